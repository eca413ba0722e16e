/*
 * Serves registration, run submission, run status, ghost downloads and boards over HTTP. Map binds
 * the routes to handlers, and apart from the health check a handler identifies its caller, counts
 * the request in RateLimit, checks its input, runs SQL and answers with JSON, ghost bytes or an
 * error object. Registration is counted by address, as its caller has no account yet. Submit only
 * stores a run as queued and answers 202; the outcome is read later through RunStatus. The reading
 * handlers go through ReadingCaller, which leaves the reason for a refusal on the HttpContext for
 * Refused to turn into an answer.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;
using Npgsql;
using RampRush.Scenes.Stunts;

namespace RampRush.Server;

/// <summary>The limits of one API process (every process of a deployment should be given the same).</summary>
public sealed class ApiLimits
{
    /// <summary>Runs one player may submit a minute.</summary>
    public int SubmitsPerMinute { get; set; } = 20;

    /// <summary>Board, run and ghost reads one player may make a minute.</summary>
    public int ReadsPerMinute { get; set; } = 240;

    /// <summary>Players one address may register an hour.</summary>
    public int RegistrationsPerHour { get; set; } = 20;
}

/// <summary>
/// The HTTP API. Stateless: every request reads and writes PostgreSQL only, so any number of
/// these processes can stand behind one address. Every statement is parameterised; every body
/// has a cap; tokens are kept as their SHA-256 only.
/// </summary>
public static partial class Api
{
    /// <summary>The cap of a JSON body (a registration).</summary>
    public const int SmallBodyBytes = 1024;

    /// <summary>
    /// Tests length and alphabet together: "Ann_1" passes, "ab" is too short and "a b" holds a
    /// space.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{3,16}$")]
    private static partial Regex NameRule();

    /// <summary>
    /// Lower-case digits only, so a hash has a single spelling and the SQL can compare level_hash
    /// by plain equality.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex HashRule();

    /// <summary>
    /// Checks the form only: "career_09" and "gt_12" pass, "career_9" does not. Whether such a
    /// level exists is not asked here.
    /// </summary>
    [GeneratedRegex("^(career|gt)_[0-9]{2}$")]
    private static partial Regex LevelRule();

    /// <summary>
    /// Null counts as invalid, so a registration body without a name gets the same 400 as a
    /// malformed name.
    /// </summary>
    public static bool ValidName(string? name) => name != null && NameRule().IsMatch(name);

    /// <summary>
    /// Register stores this value and Caller looks players up by it, so both must keep using the
    /// same function: a change here would leave the stored hashes unmatched and their tokens
    /// unknown.
    /// </summary>
    public static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    public static void Map(WebApplication app, NpgsqlDataSource db, ApiLimits limits)
    {
        // The cast to Delegate matters for the two POST routes. A lambda taking only an
        // HttpContext and returning a Task also fits the RequestDelegate overload, which would
        // ignore the IResult and send an empty answer. The GET handlers with a route value take
        // two parameters and cannot be mistaken for it.
        app.MapPost("/v1/players", (Delegate)((HttpContext c) => Register(c, db, limits)));
        app.MapPost("/v1/runs", (Delegate)((HttpContext c) => Submit(c, db, limits)));
        // The long constraint is part of route matching: an id that is not a whole number matches
        // no route and never reaches the handler.
        app.MapGet("/v1/runs/{id:long}", (HttpContext c, long id) => RunStatus(c, db, limits, id));
        app.MapGet("/v1/runs/{id:long}/ghost", (HttpContext c, long id) => Ghost(c, db, limits, id));
        app.MapGet("/v1/boards/{hash}", (HttpContext c, string hash) => Board(c, db, limits, hash));
        // Needs no token and does not touch the database, so it tells only that the process
        // answers HTTP.
        app.MapGet("/v1/health", () => Results.Text("ok"));
    }

    /// <summary>
    /// Gives refusals one shape, an object with a single error text, whatever the status.
    /// </summary>
    private static IResult Problem(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    // A client may bring its own token (32 random bytes, base64url), kept before it asks: a
    // registration whose answer was lost is then asked again and answered the same.
    private sealed record Registration(string? Name, string? Token);

    /// <summary>
    /// 32 bytes take 44 base64 characters, the last being padding; without it 43 remain, which is
    /// also the length Base64Url produces.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{43}$")]
    private static partial Regex TokenRule();

    /// <summary>
    /// Creates a player, or confirms one when the same name and token are sent again. The attempt
    /// is counted after the name check but before the token check, so a malformed name costs
    /// nothing and a malformed token uses up one registration of the address.
    /// </summary>
    private static async Task<IResult> Register(HttpContext c, NpgsqlDataSource db, ApiLimits limits)
    {
        var body = await ReadBodyAsync(c, SmallBodyBytes);
        if (body == null)
        {
            return Problem(413, $"body over {SmallBodyBytes} bytes");
        }
        Registration? reg;
        try
        {
            reg = JsonSerializer.Deserialize<Registration>(body, JsonOptions);
        }
        catch (JsonException)
        {
            return Problem(400, "not a JSON object with a name");
        }
        // The JSON text null deserialises to a null record without an exception, hence the ?.
        // here; past this check both reg and its name are known to be set.
        if (!ValidName(reg?.Name))
        {
            return Problem(400, "a name is 3 to 16 letters, digits, _ or -");
        }
        // Callers whose connection has no remote address share the one key "unknown", and so one
        // allowance.
        string address = c.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!await RateLimit.TakeAsync(db, "register:" + address, 3600, limits.RegistrationsPerHour))
        {
            return Problem(429, "too many registrations from this address; try again later");
        }
        if (reg!.Token != null && !TokenRule().IsMatch(reg.Token))
        {
            return Problem(400, "a token is 32 random bytes in base64url (43 characters)");
        }
        var id = Guid.NewGuid();
        string token = reg.Token ?? Base64Url(RandomNumberGenerator.GetBytes(32));
        // The insert itself is the test for a taken name, so two simultaneous requests cannot both
        // pass a check made beforehand. ON CONFLICT DO NOTHING turns a clash into 0 affected rows
        // instead of an exception, and 1 row means the player is new.
        await using (var cmd = db.CreateCommand("INSERT INTO players (id, name, token_hash) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING"))
        {
            cmd.Parameters.AddWithValue(id);
            cmd.Parameters.AddWithValue(reg.Name!);
            cmd.Parameters.AddWithValue(HashToken(token));
            if (await cmd.ExecuteNonQueryAsync() == 1)
            {
                // Only the hash is stored, so a generated token reaches its owner through this
                // answer and cannot be read back from the database later.
                return Results.Json(new { id, name = reg.Name, token }, statusCode: 201);
            }
        }
        // Asked again with the token it was made with: the same player.
        await using var again = db.CreateCommand("SELECT id FROM players WHERE token_hash = $1 AND name = $2");
        again.Parameters.AddWithValue(HashToken(token));
        again.Parameters.AddWithValue(reg.Name!);
        // Name and token hash must both match. A token generated just above finds no row here, so
        // a client that sent none gets the 409 for a name in use.
        return await again.ExecuteScalarAsync() is Guid known
            ? Results.Json(new { id = known, name = reg.Name, token }, statusCode: 201)
            : Problem(409, "that name is taken");
    }

    /// <summary>
    /// Stores a run for later verification. The level, hash, vehicle and steps come from the query
    /// string and are the client's claim; the body is the ghost itself. The cheap checks and the
    /// rate limit come first, so a refused request does not have its body read here.
    /// </summary>
    private static async Task<IResult> Submit(HttpContext c, NpgsqlDataSource db, ApiLimits limits)
    {
        if (await Caller(c, db) is not { } player)
        {
            return Problem(401, "a player token is needed (Authorization: Bearer ...)");
        }
        var q = c.Request.Query;
        string level = q["level"].ToString();
        string hash = q["hash"].ToString();
        // NumberStyles.None accepts digits alone, so a sign, a space or a missing value fails to
        // parse and both numbers are at least 0 without a separate test. Values too large for an
        // int fail the same way.
        if (!LevelRule().IsMatch(level) || !HashRule().IsMatch(hash)
            || !int.TryParse(q["vehicle"], NumberStyles.None, CultureInfo.InvariantCulture, out int vehicle) || vehicle > 1000
            || !int.TryParse(q["steps"], NumberStyles.None, CultureInfo.InvariantCulture, out int steps) || steps > Replayer.MaxRunSteps)
        {
            return Problem(400, "level, hash, vehicle and steps are needed: level career_NN or gt_NN, hash 64 hex digits, vehicle and steps whole numbers");
        }
        if (!await RateLimit.TakeAsync(db, "submit:" + player.Id, 60, limits.SubmitsPerMinute))
        {
            return Problem(429, "too many runs submitted this minute; try again later");
        }
        var ghost = await ReadBodyAsync(c, GhostFile.MaxBytes);
        if (ghost == null)
        {
            return Problem(413, $"a ghost is at most {GhostFile.MaxBytes} bytes");
        }
        if (ghost.Length == 0)
        {
            return Problem(400, "the body is the ghost file");
        }
        // The state column is left to the table's default; the id returned here is what the client
        // passes to RunStatus.
        await using var cmd = db.CreateCommand(
            "INSERT INTO runs (player_id, level, level_hash, vehicle, claimed_steps, ghost) VALUES ($1, $2, $3, $4, $5, $6) RETURNING id");
        cmd.Parameters.AddWithValue(player.Id);
        cmd.Parameters.AddWithValue(level);
        cmd.Parameters.AddWithValue(hash);
        cmd.Parameters.AddWithValue(vehicle);
        cmd.Parameters.AddWithValue(steps);
        cmd.Parameters.AddWithValue(ghost);
        long id = (long)(await cmd.ExecuteScalarAsync())!;
        return Results.Json(new { id, status = "queued" }, statusCode: 202);
    }

    /// <summary>
    /// Reports one run to the player who submitted it. The player id is part of the WHERE clause,
    /// so another player's run gives the same 404 as an id that does not exist.
    /// </summary>
    private static async Task<IResult> RunStatus(HttpContext c, NpgsqlDataSource db, ApiLimits limits, long id)
    {
        if (await ReadingCaller(c, db, limits) is not { } player)
        {
            return Refused(c);
        }
        await using var cmd = db.CreateCommand("SELECT state, reason, steps, level, result_ms FROM runs WHERE id = $1 AND player_id = $2");
        cmd.Parameters.AddWithValue(id);
        cmd.Parameters.AddWithValue(player.Id);
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
        {
            return Problem(404, "no run of yours with that id");
        }
        // The steps, result and reason columns may be NULL, and IsDBNull must be asked first
        // because the typed getters throw on NULL.
        int? steps = r.IsDBNull(2) ? null : r.GetInt32(2);
        // A null ms carries through the division below, so seconds is null too; 61234 ms gives
        // 61.234 s.
        int? ms = r.IsDBNull(4) ? null : r.GetInt32(4);
        return Results.Json(new
        {
            id,
            status = r.GetString(0),
            reason = r.IsDBNull(1) ? null : r.GetString(1),
            steps,
            ms,
            seconds = ms / 1000.0,
            level = r.GetString(3),
        });
    }

    /// <summary>
    /// Any caller with a known token may download, not only the run's owner; the join with board is
    /// what limits which runs can be fetched.
    /// </summary>
    private static async Task<IResult> Ghost(HttpContext c, NpgsqlDataSource db, ApiLimits limits, long id)
    {
        if (await ReadingCaller(c, db, limits) is null)
        {
            return Refused(c);
        }
        // Only a run that stands on a board is anyone's to download.
        await using var cmd = db.CreateCommand("SELECT r.ghost FROM runs r JOIN board b ON b.run_id = r.id WHERE r.id = $1");
        cmd.Parameters.AddWithValue(id);
        // ExecuteScalarAsync gives null when no row matches, and the type pattern turns that into
        // the 404.
        if (await cmd.ExecuteScalarAsync() is not byte[] ghost)
        {
            return Problem(404, "no board entry with that run");
        }
        return Results.Bytes(ghost, "application/octet-stream");
    }

    /// <summary>
    /// Answers with the top of one level's board, the caller's own entry even when it lies below
    /// the cut, and the number of entries. A well-formed hash without entries is not an error: the
    /// list is empty, you is null and total is 0.
    /// </summary>
    private static async Task<IResult> Board(HttpContext c, NpgsqlDataSource db, ApiLimits limits, string hash)
    {
        if (await ReadingCaller(c, db, limits) is not { } player)
        {
            return Refused(c);
        }
        if (!HashRule().IsMatch(hash))
        {
            return Problem(400, "a board is named by its level's hash: 64 hex digits");
        }
        // A missing or unreadable limit means 100, and a readable one is clamped: 0 becomes 1, 25
        // stays, 500 becomes 100.
        int limit = int.TryParse(c.Request.Query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out int l) ? Math.Clamp(l, 1, 100) : 100;
        var entries = new List<object>();
        // rank() gives equal times the same rank and then skips: 60000, 60000 and 61000 ms rank 1,
        // 1 and 3. It is computed before LIMIT cuts the rows. The order by achieved and run_id
        // settles only the sequence among equal times.
        await using (var cmd = db.CreateCommand(
            """
            SELECT rank() OVER (ORDER BY b.result_ms), p.name, b.steps, b.run_id, b.player_id = $3, b.result_ms
            FROM board b JOIN players p ON p.id = b.player_id
            WHERE b.level_hash = $1 ORDER BY b.result_ms, b.achieved, b.run_id LIMIT $2
            """))
        {
            cmd.Parameters.AddWithValue(hash);
            cmd.Parameters.AddWithValue(limit);
            cmd.Parameters.AddWithValue(player.Id);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                int ms = r.GetInt32(5);
                entries.Add(new { rank = r.GetInt64(0), name = r.GetString(1), steps = r.GetInt32(2), ms, seconds = ms / 1000.0, run = r.GetInt64(3), you = r.GetBoolean(4) });
            }
        }
        object? you = null;
        // One more than the number of strictly faster entries, which is the rank that rank() gives
        // above, ties included. Both queries must keep the same notion of rank, or a player would
        // see two different ones.
        await using (var mine = db.CreateCommand(
            """
            SELECT b.steps, b.run_id, (SELECT count(*) FROM board o WHERE o.level_hash = $1 AND o.result_ms < b.result_ms) + 1, b.result_ms
            FROM board b WHERE b.level_hash = $1 AND b.player_id = $2
            """))
        {
            mine.Parameters.AddWithValue(hash);
            mine.Parameters.AddWithValue(player.Id);
            await using var r = await mine.ExecuteReaderAsync();
            if (await r.ReadAsync())
            {
                int ms = r.GetInt32(3);
                you = new { rank = r.GetInt64(2), name = player.Name, steps = r.GetInt32(0), ms, seconds = ms / 1000.0, run = r.GetInt64(1), you = true };
            }
        }
        long total;
        await using (var count = db.CreateCommand("SELECT count(*) FROM board WHERE level_hash = $1"))
        {
            count.Parameters.AddWithValue(hash);
            total = (long)(await count.ExecuteScalarAsync())!;
        }
        return Results.Json(new { hash, level = Replayer.LevelOf(hash), total, entries, you });
    }

    /// <summary>A caller as the token names them.</summary>
    private sealed record Player(Guid Id, string Name);

    /// <summary>
    /// Finds the player by the hash of the bearer token, or gives null for a missing, oversized or
    /// unknown one. The length test comes before the hashing and the query, so an overlong header
    /// costs neither.
    /// </summary>
    private static async Task<Player?> Caller(HttpContext c, NpgsqlDataSource db)
    {
        string header = c.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 200)
        {
            return null;
        }
        await using var cmd = db.CreateCommand("SELECT id, name FROM players WHERE token_hash = $1");
        cmd.Parameters.AddWithValue(HashToken(header["Bearer ".Length..].Trim()));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(r.GetGuid(0), r.GetString(1)) : null;
    }

    // A reader: a known token within its minute's reads (the refusal is kept on the context).
    private static async Task<Player?> ReadingCaller(HttpContext c, NpgsqlDataSource db, ApiLimits limits)
    {
        var player = await Caller(c, db);
        if (player == null)
        {
            c.Items["refusal"] = 401;
            return null;
        }
        // The key holds the player's id, so the status, ghost and board routes draw on one shared
        // allowance.
        if (!await RateLimit.TakeAsync(db, "read:" + player.Id, 60, limits.ReadsPerMinute))
        {
            c.Items["refusal"] = 429;
            return null;
        }
        return player;
    }

    /// <summary>
    /// Meant for use straight after ReadingCaller returned null; anything but a stored 429 is
    /// answered as 401.
    /// </summary>
    private static IResult Refused(HttpContext c) => c.Items["refusal"] is 429
        ? Problem(429, "too many requests this minute; try again later")
        : Problem(401, "a player token is needed (Authorization: Bearer ...)");

    /// <summary>The body, or null when it is longer than <paramref name="cap"/> bytes (read no further than the cap).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext c, int cap)
    {
        // ContentLength is null for a chunked body, and null > cap is false, so such a body goes
        // on to be counted in the loop below.
        if (c.Request.ContentLength > cap)
        {
            return null;
        }
        // The server's limit is lowered to the endpoint's own cap. It becomes read-only once
        // reading has begun, so this has to come before the first read.
        if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = cap;
        }
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = await c.Request.Body.ReadAsync(buffer)) > 0)
            {
                // Checked before the write, so the stream never holds more than cap bytes. With a
                // cap of 1024, 1000 bytes followed by 24 fit, and 1000 followed by 25 give null.
                if (ms.Length + n > cap)
                {
                    return null;
                }
                ms.Write(buffer, 0, n);
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Without this, the lower-case "name" and "token" of a client would not bind to the record's
    /// Name and Token.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Swaps the two characters that have a meaning in URLs and drops the padding, which gives the
    /// alphabet TokenRule accepts.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>Fixed-window request counts in the database, so every API process sees the same counts.</summary>
public static class RateLimit
{
    /// <summary>Counts one request of <paramref name="key"/>; false when the window already had <paramref name="max"/>.</summary>
    public static async Task<bool> TakeAsync(NpgsqlDataSource db, string key, int windowSeconds, int max)
    {
        // The window is named by its start: at epoch second 125 a 60-second window is 120, and it
        // changes to 180 at second 180. Insert and increment are one statement, so simultaneous
        // requests each get a different count. The key does not hold the window's length, so a
        // prefix such as "read:" should keep to one length.
        await using var cmd = db.CreateCommand(
            """
            INSERT INTO rate_windows (key, win, count) VALUES ($1, (floor(extract(epoch FROM now()) / $2) * $2)::bigint, 1)
            ON CONFLICT (key, win) DO UPDATE SET count = rate_windows.count + 1 RETURNING count
            """);
        cmd.Parameters.AddWithValue(key);
        cmd.Parameters.AddWithValue(windowSeconds);
        int count = (int)(await cmd.ExecuteScalarAsync())!;
        // Refused requests are counted as well. With a max of 20 the 20th request passes, and the
        // 21st gets count 21 and is refused until the next window.
        return count <= max;
    }

    /// <summary>Drops the windows over a day old.</summary>
    public static async Task PruneAsync(NpgsqlDataSource db)
    {
        // win is a window's start, so this drops only finished windows as long as none lasts
        // longer than a day; the ones used here last a minute or an hour.
        await using var cmd = db.CreateCommand("DELETE FROM rate_windows WHERE win < extract(epoch FROM now()) - 86400");
        await cmd.ExecuteNonQueryAsync();
    }
}
