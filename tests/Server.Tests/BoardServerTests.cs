/*
 * Exercises the leaderboard server over HTTP with its database behind it. A test starts a
 * ServerRig on the shared cluster, registers players to get their tokens, submits runs, and calls
 * Worker.DrainAsync to have the queue verified before it reads the run or the board. Direct SQL is
 * used to check what was stored, and in the ordering test to put accepted runs in place without
 * replays. Several tests count whole tables or expect the first run to have id 1, so a rig has to
 * start with empty tables.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Online;

namespace RampRush.Server.Tests;

/// <summary>The server end to end against a real PostgreSQL: players, submissions, verification, boards, limits.</summary>
[Collection(PostgresGroup.Name)]
public sealed class BoardServerTests(PostgresCluster pg)
{
    /// <summary>
    /// The lengths sit on both sides of each limit: 3 and 16 characters pass, 2 and 17 do not. The
    /// accented letter is refused too, so only plain ASCII letters count.
    /// </summary>
    [Theory]
    [InlineData("abc", HttpStatusCode.Created)]
    [InlineData("Speed_Demon-16ch", HttpStatusCode.Created)]
    [InlineData("ab", HttpStatusCode.BadRequest)]
    [InlineData("seventeen_chars_x", HttpStatusCode.BadRequest)]
    [InlineData("bad name", HttpStatusCode.BadRequest)]
    [InlineData("na\u00EFve", HttpStatusCode.BadRequest)]
    [InlineData("'; DROP TABLE--", HttpStatusCode.BadRequest)]
    public async Task A_display_name_is_3_to_16_letters_digits_underscores_or_dashes(string name, HttpStatusCode expected)
    {
        await using var s = await ServerRig.StartAsync(pg);
        // The serializer escapes quotes and other special characters, so the request is valid JSON
        // and a refusal is about the name itself.
        using var r = await s.Http.PostAsync("/v1/players", new StringContent(System.Text.Json.JsonSerializer.Serialize(new { name }), Encoding.UTF8, "application/json"));
        Assert.Equal(expected, r.StatusCode);
    }

    [Fact]
    public async Task Registering_gives_a_secret_token_the_server_keeps_only_as_its_hash_and_a_name_once()
    {
        await using var s = await ServerRig.StartAsync(pg);
        string token = await s.RegisterAsync("Alice");
        // The token is URL-safe base64 without padding. 32 bytes make 43 characters, so restoring
        // the two swapped symbols and adding one "=" gives text that FromBase64String accepts.
        Assert.True(Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length == 32, "a 32-byte token");
        // The hash is taken over the token's text as sent, not over the 32 bytes it decodes to.
        Assert.Equal(1L, await s.ScalarAsync<long>("SELECT count(*) FROM players WHERE token_hash = $1", SHA256.HashData(Encoding.UTF8.GetBytes(token))));
        // nothing but the name and the hash: the token itself is nowhere in the table
        Assert.Equal(0L, await s.ScalarAsync<long>("SELECT count(*) FROM players WHERE position($1 in name || encode(token_hash, 'escape')) > 0", token));
        // Differs from the registered name in case alone, so the conflict shows that names are
        // unique regardless of case.
        using var again = await s.Http.PostAsync("/v1/players", new StringContent("{\"name\":\"alice\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        // a client's own token: asked twice (an answer lost), the same player; with another token, taken
        string own = new('A', 43);
        // Registers with a token chosen by the client and returns just the status. Name and token
        // go into the JSON unescaped, so callers must pass plain characters.
        async Task<HttpStatusCode> Register(string name, string token)
        {
            using var r = await s.Http.PostAsync("/v1/players", new StringContent($"{{\"name\":\"{name}\",\"token\":\"{token}\"}}", Encoding.UTF8, "application/json"));
            return r.StatusCode;
        }
        Assert.Equal(HttpStatusCode.Created, await Register("Bob", own));
        Assert.Equal(HttpStatusCode.Created, await Register("Bob", own));
        Assert.Equal(HttpStatusCode.Conflict, await Register("Bob", new string('B', 43)));
        Assert.Equal(HttpStatusCode.BadRequest, await Register("Bobby", "short"));
        // Two requests answered Created but one row exists: the repeat found the existing player
        // and did not add a second.
        Assert.Equal(1L, await s.ScalarAsync<long>("SELECT count(*) FROM players WHERE name = 'Bob'"));
        var (status, _) = await s.GetAsync("not-a-token", $"/v1/boards/{LevelHash.Of("career_01")}");
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task An_honest_run_is_queued_then_verified_by_its_replay_and_stands_on_the_board_with_the_replayed_time()
    {
        var ghost = Runs.Honest();
        await using var s = await ServerRig.StartAsync(pg);
        string token = await s.RegisterAsync("honest");
        long id = await s.QueueAsync(token, ghost);
        // Relies on nothing being verified until DrainAsync is called below; a worker running by
        // itself could change the state before this check and the empty board after it.
        Assert.Equal("queued", (await s.RunAsync(token, id)).GetProperty("status").GetString());
        Assert.Equal(0, (await s.BoardAsync(token, "career_01")).GetProperty("entries").GetArrayLength());

        Assert.Equal(1, await s.Worker.DrainAsync());
        // The verified step count comes from the server's replay and not from the claim, so it is
        // allowed to lie one step either side of the ghost's own figure.
        var run = await s.RunAsync(token, id);
        Assert.Equal("verified", run.GetProperty("status").GetString());
        Assert.InRange(run.GetProperty("steps").GetInt32(), ghost.FinishSteps - 1, ghost.FinishSteps + 1);
        // the board's time is the game's own result of the replay, as the finish panel showed it
        Assert.Equal((int)Math.Round(Runs.HonestResultSeconds() * 1000), run.GetProperty("ms").GetInt32());

        var board = await s.BoardAsync(token, "career_01");
        var top = board.GetProperty("entries")[0];
        Assert.Equal("honest", top.GetProperty("name").GetString());
        Assert.Equal(run.GetProperty("steps").GetInt32(), top.GetProperty("steps").GetInt32());
        Assert.Equal(1, board.GetProperty("you").GetProperty("rank").GetInt32());
        // the stored ghost comes back byte for byte, for racing the record
        var (status, _) = await s.GetAsync(token, $"/v1/runs/{top.GetProperty("run").GetInt64()}/ghost");
        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// Pairs the name of a tampering with a piece of the reason expected for it. The name selects a
    /// case in the switch of the test below, so a new row needs a case there, or the test throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Tampered => new()
    {
        { "claimed 0.1 s faster", "different finish step" },
        { "one command changed", "different" },
        { "another level's ghost", "recorded on" },
        { "another level's ghost renamed", "" },
        { "another vehicle claimed", "vehicle" },
        { "unknown level hash", "unknown level hash" },
        { "garbage", "damaged ghost: not a ghost file" },
        { "one byte flipped", "damaged ghost" },
        { "a huge command count", "damaged ghost" },
        { "NaN commands", "damaged ghost: command" },
        { "never finishes", "never finishes" },
    };

    /// <summary>
    /// Follows a bad run the whole way: the upload is accepted, because its contents are judged
    /// later by the worker, and the verdict and its reason are then read from the run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tampered))]
    public async Task A_tampered_or_hostile_run_is_rejected_with_its_reason_and_never_reaches_the_board(string tamper, string reason)
    {
        var ghost = Runs.Honest();
        await using var s = await ServerRig.StartAsync(pg);
        string token = await s.RegisterAsync("cheater");
        string hash = LevelHash.Of("career_01")!;
        byte[] honest = ghost.ToBytes();
        // Gives the body, claimed steps, level hash and vehicle to submit, departing from the
        // honest run in one respect per case. Six steps are 0.1 s at 60 a second. Cases that go
        // through Runs.With and ToBytes are encoded afresh, so the fault is in the content; the
        // flipped byte damages the encoded file itself. The shortened run keeps half its commands
        // and poses but still claims the full finish step.
        var (body, steps, submittedHash, vehicle) = tamper switch
        {
            "claimed 0.1 s faster" => (honest, ghost.FinishSteps - 6, hash, 0),
            "one command changed" => (Runs.With(ghost, c => { c[c.Count / 2] = new VehicleCommand(-1, 1, 1, true); return c; }).ToBytes(), ghost.FinishSteps, hash, 0),
            "another level's ghost" => (Runs.Honest("gt_01").ToBytes(), Runs.Honest("gt_01").FinishSteps, hash, 0),
            "another level's ghost renamed" => (Runs.With(Runs.Honest("gt_01"), level: "career_01").ToBytes(), Runs.Honest("gt_01").FinishSteps, hash, 0),
            "another vehicle claimed" => (honest, ghost.FinishSteps, hash, 1),
            "unknown level hash" => (honest, ghost.FinishSteps, new string('0', 64), 0),
            "garbage" => (RandomNumberGenerator.GetBytes(5000), 900, hash, 0),
            "one byte flipped" => (Flip(honest, honest.Length / 2), ghost.FinishSteps, hash, 0),
            "a huge command count" => (HugeCount(ghost), ghost.FinishSteps, hash, 0),
            "NaN commands" => (Runs.With(ghost, c => [.. c.Select(x => x with { Throttle = float.NaN })]).ToBytes(), ghost.FinishSteps, hash, 0),
            "never finishes" => (Runs.With(ghost, c => [.. c.Take(c.Count / 2)], poses: ghost.Poses.Count / 2).ToBytes(), ghost.FinishSteps, hash, 0),
            _ => throw new ArgumentException(tamper),
        };
        using (var r = await s.SubmitAsync(token, body, "career_01", submittedHash, vehicle, steps))
        {
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        }
        Assert.Equal(1, await s.Worker.DrainAsync());
        // The submission just made is the first in this rig's database, hence id 1.
        var run = await s.RunAsync(token, 1);
        Assert.Equal("rejected", run.GetProperty("status").GetString());
        Assert.Contains(reason, run.GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Equal(0L, await s.ScalarAsync<long>("SELECT count(*) FROM board"));
    }

    // Sends a request's headers only, announcing a body of that length, and reads the status the server answers with.
    private static async Task<string> StatusOfHeadersOnlyAsync(ServerRig s, string token, string path, long length)
    {
        // Uses a bare socket because HttpClient would go on to send the body it announces. Here no
        // body follows, so an answer proves that the server decided on the headers alone.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(s.Address.Host, s.Address.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\nContent-Length: {length}\r\n\r\n"));
        var buffer = new byte[64];
        int n = await stream.ReadAsync(buffer);
        // The reply opens with a status line such as "HTTP/1.1 413 ...", so the second word is the
        // code, and 64 bytes are enough to hold it.
        return Encoding.ASCII.GetString(buffer, 0, n).Split(' ')[1];
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays intact. XOR with a single bit changes the byte
    /// whatever its value was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    // A ghost whose header claims a million commands it does not hold, with a valid checksum.
    private static byte[] HugeCount(Scenes.Stunts.GhostFile g)
    {
        using var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, Encoding.UTF8, leaveOpen: true))
        {
            // The fields must be written in the order and with the types the ghost reader expects,
            // or the file would be refused before the reader reaches the count.
            w.Write(g.Level); w.Write(g.Vehicle); w.Write(g.StepSeconds); w.Write(g.FinishSteps); w.Write(0);
            w.Write(999_999);
            // One command's worth of data, three floats and a flag, is all that follows the
            // claimed 999,999.
            w.Write(0.5f); w.Write(0f); w.Write(0f); w.Write(false);
        }
        using var file = new MemoryStream();
        file.Write("RRGH"u8);
        file.Write(BitConverter.GetBytes(1));
        // The deflate stream has to be disposed before the file is read, since that writes out its
        // last block; leaveOpen keeps the memory stream usable after that.
        using (var z = new System.IO.Compression.DeflateStream(file, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }
        var body = file.ToArray();
        // This is 64-bit FNV-1a: XOR a byte in, then multiply, letting the product wrap at 64
        // bits. It runs over the prefix and the compressed data together, and the 8 bytes go at
        // the end. With the sum correct, the count is what has to give the file away.
        ulong h = 14695981039346656037UL;
        foreach (byte x in body)
        {
            h = (h ^ x) * 1099511628211UL;
        }
        return [.. body, .. BitConverter.GetBytes(h)];
    }

    [Fact]
    public async Task Bodies_over_their_caps_and_malformed_submissions_are_refused_before_they_are_stored()
    {
        await using var s = await ServerRig.StartAsync(pg);
        string token = await s.RegisterAsync("hostile");
        string hash = LevelHash.Of("career_01")!;
        // One byte over the cap for small bodies, the smallest size that must be refused.
        using (var big = await s.Http.PostAsync("/v1/players", new ByteArrayContent(new byte[Api.SmallBodyBytes + 1])))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        }
        // a body one byte over a ghost's cap: refused on its length, before it is read
        Assert.Equal("413", await StatusOfHeadersOnlyAsync(s, token, $"/v1/runs?level=career_01&hash={hash}&vehicle=0&steps=900", Scenes.Stunts.GhostFile.MaxBytes + 1));
        // Each case spoils one value and leaves the others valid, so the refusal can be traced to
        // that value. Escaping them keeps quotes, spaces and slashes inside their own query
        // parameter instead of altering the URL.
        foreach (var (level, h, steps) in new[] { ("career_01; --", hash, 900), ("career_01", "' OR 1=1 --", 900), ("career_01", hash, -5), ("../etc", hash, 900) })
        {
            using var r = await s.SubmitAsync(token, [1, 2, 3], Uri.EscapeDataString(level), Uri.EscapeDataString(h), 0, steps);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        }
        using (var none = await s.SubmitAsync("", [1, 2, 3], "career_01", hash, 0, 900))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        }
        // Checked once at the end, so it covers the refused requests above together.
        Assert.Equal(0L, await s.ScalarAsync<long>("SELECT count(*) FROM runs"));
    }

    [Fact]
    public async Task The_board_orders_by_result_shares_a_rank_on_a_tie_keeps_the_earlier_first_and_each_player_once_at_their_best()
    {
        await using var s = await ServerRig.StartAsync(pg);
        string hash = LevelHash.Of("career_02")!;
        var tokens = new Dictionary<string, string>();
        foreach (var n in new[] { "dan", "amy", "bob", "cat" })
        {
            tokens[n] = await s.RegisterAsync(n);
        }
        // accepted runs as a worker leaves them: (player, steps), in the order they were verified
        foreach (var (name, steps) in new[] { ("dan", 1300), ("amy", 1250), ("bob", 1250), ("cat", 1400), ("dan", 1200), ("dan", 1500) })
        {
            // Writes the run and its board row in one statement. On a repeat by the same player
            // the row is replaced only by a smaller result: dan's 1200 steps replace his 1300, and
            // his 1500 change nothing. The achieved time comes from clock_timestamp(), so the
            // order of the loop decides who was earlier in a tie.
            await using var cmd = s.Db.CreateCommand(
                """
                WITH run AS (INSERT INTO runs (player_id, level, level_hash, vehicle, claimed_steps, ghost, state, steps)
                             SELECT id, 'career_02', $2, 0, $3, '\x00', 'verified', $3 FROM players WHERE name = $1 RETURNING id, player_id, steps)
                INSERT INTO board (level_hash, player_id, run_id, steps, result_ms, achieved) SELECT $2, player_id, id, steps, $4, clock_timestamp() FROM run
                ON CONFLICT (level_hash, player_id) DO UPDATE SET run_id = excluded.run_id, steps = excluded.steps, result_ms = excluded.result_ms, achieved = excluded.achieved
                WHERE excluded.result_ms < board.result_ms
                """);
            // Parameters are positional: name, hash, steps and result become $1 to $4 in the order
            // they are added. The result is whole milliseconds by integer division: 1200 steps
            // give 20000, equal to cat's, and 1250 give 20833.
            cmd.Parameters.AddWithValue(name);
            cmd.Parameters.AddWithValue(hash);
            cmd.Parameters.AddWithValue(steps);
            // the result: the raw clock, but for cat, whose style takes the longest raw run to dan's best result
            cmd.Parameters.AddWithValue(name == "cat" ? 20_000 : steps * 1000 / 60);
            await cmd.ExecuteNonQueryAsync();
        }
        var board = await s.BoardAsync(tokens["cat"], "career_02");
        var rows = board.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString(), e.GetProperty("steps").GetInt32())).ToList();
        // by result; equal results share a rank, the one set first listed first
        Assert.Equal([(1, "cat", 1400), (1, "dan", 1200), (3, "amy", 1250), (3, "bob", 1250)], rows);
        // Two players share rank 1, so the next rank is 3 and not 2. The rank under "you" follows
        // the token that asks, which is why bob's is read with his own.
        Assert.Equal(1, board.GetProperty("you").GetProperty("rank").GetInt32());
        Assert.Equal(3, (await s.BoardAsync(tokens["bob"], "career_02")).GetProperty("you").GetProperty("rank").GetInt32());
        // Counts players on the board, not runs: six runs were inserted for four players.
        Assert.Equal(4L, board.GetProperty("total").GetInt64());
        var (_, limited) = await s.GetAsync(tokens["amy"], $"/v1/boards/{hash}?limit=2");
        Assert.Equal(2, limited.GetProperty("entries").GetArrayLength());
        // a level nobody has finished: an empty board, no rank
        var empty = await s.BoardAsync(tokens["amy"], "gt_05");
        Assert.Equal(0, empty.GetProperty("entries").GetArrayLength());
        // A player without a result gets a JSON null for "you", not a rank of zero.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, empty.GetProperty("you").ValueKind);
    }

    [Fact]
    public async Task Each_token_has_its_own_minute_of_submissions_and_reads()
    {
        // Small limits let the test pass them in a few requests; they differ, so mixing up the two
        // counters would show.
        await using var s = await ServerRig.StartAsync(pg, new ApiLimits { SubmitsPerMinute = 3, ReadsPerMinute = 5 });
        string a = await s.RegisterAsync("rapid"), b = await s.RegisterAsync("patient");
        string hash = LevelHash.Of("career_01")!;
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            // Three bytes are no ghost, but the upload is still accepted, because contents are not
            // examined at this point. It therefore uses up the allowance like a real run.
            using var r = await s.SubmitAsync(a, [1, 2, 3], "career_01", hash, 0, 900);
            codes.Add(r.StatusCode);
        }
        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Accepted, (HttpStatusCode)429], codes);
        using (var other = await s.SubmitAsync(b, [1, 2, 3], "career_01", hash, 0, 900))
        {
            Assert.Equal(HttpStatusCode.Accepted, other.StatusCode);
        }
        // The first player has already used up the submissions, yet five reads still succeed and
        // the sixth is refused, so the two kinds are counted apart.
        var reads = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
        {
            reads.Add((await s.GetAsync(a, $"/v1/boards/{hash}")).Status);
        }
        Assert.Equal((HttpStatusCode)429, reads[^1]);
        Assert.All(reads[..5], c => Assert.Equal(HttpStatusCode.OK, c));
        // The second player's read succeeds right after the first was refused, so the limit
        // belongs to the token and not to the address both share.
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync(b, $"/v1/boards/{hash}")).Status);
    }
}
