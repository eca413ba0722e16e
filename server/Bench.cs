/*
 * Measures the replay verifier and the API with runs that the game's autopilot drives. RunAsync
 * picks one of three benchmarks: verify times replays in this process, load sends runs through a
 * real API and then times worker processes on the queue, and tamper counts how many altered runs
 * Replayer.Verify turns down. Only load uses the database. Honest and AutopilotRuns supply the
 * genuine runs, and the results go to the console as text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Npgsql;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Online;
using RampRush.Scenes.Stunts;

namespace RampRush.Server;

/// <summary>
/// The server's benchmarks, over loopback against the database of <c>--db</c> (which they empty
/// first: give them one of their own). Bounded in count; each prints the median and the range.
///   verify   replays per second per verifier core on a level of about a minute
///   load     N submissions from 50 concurrent clients: API p99, then the time until every run is verified with 1, 2 and 4 workers
///   tamper   tampered runs rejected of N tries, and every level's autopilot run with each vehicle accepted
/// </summary>
public static class Bench
{
    /// <summary>
    /// Keeps the decimal point in the printed figures, whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The result is the process's exit code: 2 for an unknown name, otherwise 0. The tamper counts
    /// do not influence it, so its printed lines have to be read.
    /// </summary>
    public static async Task<int> RunAsync(string which, string db, int count)
    {
        switch (which)
        {
            case "verify": Verify(count); return 0;
            case "load": await LoadAsync(db, count); return 0;
            case "tamper": return Tamper(count);
            default: Console.Error.WriteLine("bench: verify, load or tamper"); return 2;
        }
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. For an even count the median
    /// is the mean of the middle two: 1, 2, 4, 10 gives 3.
    /// </summary>
    private static string Spread(List<double> xs, string unit, string format = "0.0")
    {
        xs.Sort();
        double median = xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
        return string.Create(Inv, $"median {median.ToString(format, Inv)} {unit} (range {xs[0].ToString(format, Inv)}-{xs[^1].ToString(format, Inv)}, {xs.Count} rounds)");
    }

    /// <summary>
    /// The benchmarks that need one particular run cannot go on without it, so a run that does not
    /// finish becomes an exception here instead of a null.
    /// </summary>
    private static (GhostFile Ghost, int ResultMs) Honest(string level, int vehicle) =>
        AutopilotRuns.Record(level, vehicle) ?? throw new InvalidOperationException($"the autopilot did not finish {level} with vehicle {vehicle}");

    /// <summary>
    /// Records one run, then replays the same bytes in five timed rounds. The recording stays
    /// outside the stopwatch, and the loop is sequential, which is why the figures count as per
    /// core.
    /// </summary>
    private static void Verify(int runs)
    {
        const string Level = "career_09";
        var (ghost, _) = Honest(Level, 0);
        byte[] bytes = ghost.ToBytes();
        string hash = LevelHash.Of(Level)!;
        Console.WriteLine(string.Create(Inv, $"verify: {Level}, a run of {ghost.FinishSeconds:0.0} s, {runs} replays a round on one core"));
        var perSecond = new List<double>();
        var gameSpeed = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < runs; i++)
            {
                var v = Replayer.Verify(bytes, hash, 0, ghost.FinishSteps);
                // A rejected replay may have stopped early and would distort the rate, so the
                // benchmark ends at the first one.
                if (!v.Accepted)
                {
                    throw new InvalidOperationException("an honest run was rejected: " + v.Reason);
                }
            }
            double s = sw.Elapsed.TotalSeconds;
            // With 10 replays of a 60 s run in 4 s, this adds 2.5 runs per second, and the line
            // below adds 150 game seconds per wall second.
            perSecond.Add(runs / s);
            gameSpeed.Add(runs * ghost.FinishSeconds / s);
        }
        Console.WriteLine("verify: accepted runs per second per core: " + Spread(perSecond, "runs/s", "0.00"));
        Console.WriteLine("verify: game seconds replayed per wall second: " + Spread(gameSpeed, "x", "0"));
    }

    /// <summary>
    /// Works in two phases. First 50 clients fill the queue through the API while no verifier runs,
    /// so the latencies are those of the API alone. Then the API is stopped and the same stored
    /// runs are verified afresh with 1, 2 and 4 worker processes.
    /// </summary>
    private static async Task LoadAsync(string connection, int total)
    {
        const int Clients = 50;
        await using var db = NpgsqlDataSource.Create(connection);
        await Schema.MigrateAsync(db);
        // Runs after the migration, as the tables must exist. Emptying players frees the bench
        // names for registration, and emptying rate_windows clears the counts of an earlier
        // benchmark.
        await using (var wipe = db.CreateCommand("TRUNCATE board, run_attempts, rate_windows, runs, players"))
        {
            await wipe.ExecuteNonQueryAsync();
        }
        var (ghost, _) = Honest("career_01", 0);
        byte[] bytes = ghost.ToBytes();
        string hash = LevelHash.Of("career_01")!;
        // The limits are set so that they do not interfere: no client sends more than total runs,
        // and all 50 registrations come from the one loopback address.
        var limits = new ApiLimits { SubmitsPerMinute = total, ReadsPerMinute = total, RegistrationsPerHour = Clients * 2 };
        var app = ServerHost.BuildApi(db, "http://127.0.0.1:5091", limits);
        await app.StartAsync();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = new Uri("http://127.0.0.1:5091") };
        var tokens = new string[Clients];
        for (int c = 0; c < Clients; c++)
        {
            using var r = await http.PostAsJsonAsync("/v1/players", new { name = "bench" + c.ToString(Inv) });
            tokens[c] = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        }
        // Each client writes only to its own list, so no lock is needed; the failure count is
        // shared and is therefore incremented with Interlocked.
        var latencies = new List<double>[Clients];
        int failures = 0;
        var all = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async c =>
        {
            latencies[c] = [];
            // Client c takes the indexes c, c + 50, c + 100 and so on, so every submission is sent
            // exactly once. Of 120, clients 0 to 19 send three and the other thirty send two.
            for (int i = c; i < total; i += Clients)
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, $"/v1/runs?level=career_01&hash={hash}&vehicle=0&steps={ghost.FinishSteps}") { Content = new ByteArrayContent(bytes) };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[c]);
                var sw = Stopwatch.StartNew();
                using var r = await http.SendAsync(req);
                // Taken when the whole answer has arrived and before the status is checked, so
                // refused submissions are part of the latencies too.
                latencies[c].Add(sw.Elapsed.TotalMilliseconds);
                if (r.StatusCode != HttpStatusCode.Accepted)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        }));
        double seconds = all.Elapsed.TotalSeconds;
        // The percentiles are read by index from this sorted list: of 10000 values, p99 is the one
        // at index 9900. The list must not be empty, so total has to be at least 1.
        var lat = latencies.SelectMany(l => l).OrderBy(x => x).ToList();
        Console.WriteLine(string.Create(Inv, $"load: {total} submissions from {Clients} clients in {seconds:0.0} s ({total / seconds:0} a second), {failures} refused; latency p50 {lat[lat.Count / 2]:0.0} ms, p99 {lat[(int)(lat.Count * 0.99)]:0.0} ms, max {lat[^1]:0.0} ms"));
        await app.StopAsync();

        foreach (int workers in new[] { 1, 2, 4 })
        {
            // Puts every run back as if it had just been submitted. verify_count returns to 0 so
            // that the check after the round counts only this round's work, and the board is
            // rebuilt from nothing.
            await using (var again = db.CreateCommand("UPDATE runs SET state = 'queued', reason = NULL, steps = NULL, result_ms = NULL, verify_count = 0, verified_by = NULL; TRUNCATE board, run_attempts"))
            {
                await again.ExecuteNonQueryAsync();
            }
            // ToList starts the processes here. Left lazy, the query would not run until the loop
            // that closes them, and the wait in between would have no worker to empty the queue.
            var procs = Enumerable.Range(0, workers).Select(w =>
            {
                // --supervised makes the worker end when its standard input closes, so the
                // redirected input is the means of stopping it.
                var psi = WorkerProcess.StartInfo("--verifier", "--supervised", "--db", connection, "--worker-name", "bench-" + w.ToString(Inv));
                psi.RedirectStandardInput = true;
                psi.RedirectStandardOutput = true;
                return Process.Start(psi)!;
            }).ToList();
            // Starts once the processes are launched, so the time includes their start-up, which
            // weighs more when total is small.
            var sw = Stopwatch.StartNew();
            while (await ScalarAsync(db, "SELECT count(*) FROM runs WHERE state = 'queued'") > 0)
            {
                await Task.Delay(50);
            }
            double s = sw.Elapsed.TotalSeconds;
            foreach (var p in procs)
            {
                // Closing the input asks the worker to finish; it then has up to 20 seconds before
                // the benchmark moves on.
                p.StandardInput.Close();
                p.WaitForExit(20_000);
                p.Dispose();
            }
            long verified = await ScalarAsync(db, "SELECT count(*) FROM runs WHERE state = 'verified'");
            // Finds runs verified twice, as when two workers took the same one, and also runs
            // never verified, whose count is still 0.
            long twice = await ScalarAsync(db, "SELECT count(*) FROM runs WHERE verify_count <> 1");
            long board = await ScalarAsync(db, "SELECT count(*) FROM board");
            Console.WriteLine(string.Create(Inv, $"load: {workers} worker(s): all {total} verified in {s:0.0} s ({total / s:0.0} a second); {total - verified} lost or rejected, {twice} verified other than once, {board} board entries for {Clients} players"));
        }
    }

    /// <summary>
    /// For queries that give one bigint, as count(*) does. The value is unboxed as a long, so a
    /// query giving an int or no row would throw.
    /// </summary>
    private static async Task<long> ScalarAsync(NpgsqlDataSource db, string sql)
    {
        await using var cmd = db.CreateCommand(sql);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Works in two parts. Every level is first driven with every vehicle, and the runs that verify
    /// are kept; the tampered runs are then made from those, so a rejection comes from the change
    /// and not from a run that was bad already.
    /// </summary>
    private static int Tamper(int tries)
    {
        // Ordinal order and the fixed seed below make the random picks repeat from one execution
        // to the next, as long as the list of honest runs is the same.
        var levels = LevelHash.All().Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        int vehicles = Scenes.Vehicles.VehicleCatalog.Count;
        var honest = new List<(string Level, int Vehicle, GhostFile Ghost)>();
        int accepted = 0, notFinished = 0, rejectedHonest = 0;
        foreach (var level in levels)
        {
            for (int v = 0; v < vehicles; v++)
            {
                if (AutopilotRuns.Record(level, v) is not { } run)
                {
                    notFinished++;
                    Console.WriteLine($"tamper: the autopilot does not finish {level} with vehicle {v}");
                    continue;
                }
                var verdict = Replayer.Verify(run.Ghost.ToBytes(), LevelHash.Of(level)!, v, run.Ghost.FinishSteps);
                // Acceptance is not enough: the replay must also arrive at the very millisecond
                // the game scored.
                if (verdict.Accepted && verdict.ResultMs == run.ResultMs)
                {
                    accepted++;
                    honest.Add((level, v, run.Ghost));
                }
                else
                {
                    rejectedHonest++;
                    Console.WriteLine($"tamper: honest {level} vehicle {v} {(verdict.Accepted ? $"accepted with {verdict.ResultMs} ms for {run.ResultMs}" : "rejected: " + verdict.Reason)}");
                }
            }
        }
        Console.WriteLine($"tamper: honest autopilot runs accepted: {accepted} of {accepted + rejectedHonest} ({levels.Count} levels x {vehicles} vehicles; {notFinished} the autopilot did not finish)");
        var rng = new Random(29);
        // These texts are both the printed labels and the cases of the switch below. A label
        // changed in one place only would fall through to the default case and test another
        // level's ghost instead.
        foreach (var kind in new[] { "claimed time cut by 0.1 s", "one command changed", "another level's ghost" })
        {
            int rejected = 0;
            for (int i = 0; i < tries; i++)
            {
                // Picks with replacement, so a run may be used more than once; at least one honest
                // run is needed.
                var (level, v, g) = honest[rng.Next(honest.Count)];
                string hash = LevelHash.Of(level)!;
                // The first case leaves the ghost alone and lowers only the claimed steps: 6 steps
                // make 0.1 s at 60 steps a second. The other two alter the ghost and keep a claim
                // that agrees with it.
                Verdict verdict = kind switch
                {
                    "claimed time cut by 0.1 s" => Replayer.Verify(g.ToBytes(), hash, v, g.FinishSteps - 6),
                    "one command changed" => Replayer.Verify(Changed(g, rng).ToBytes(), hash, v, g.FinishSteps),
                    _ => OtherLevel(honest, level, hash, rng),
                };
                if (!verdict.Accepted)
                {
                    rejected++;
                }
            }
            Console.WriteLine(string.Create(Inv, $"tamper: {kind}: {rejected} of {tries} rejected ({100.0 * rejected / tries:0.0} %)"));
        }
        return 0;
    }

    // One command of the run, picked at random, set to a different random command; encoded afresh (a valid checksum).
    private static GhostFile Changed(GhostFile g, Random rng)
    {
        // A copy, because the honest run stays in the list and may be picked again.
        var commands = new List<VehicleCommand>(g.Commands);
        // The lead-in steps are left out: with LeadSteps 60 and 600 commands the index lies from
        // 60 to 599.
        int at = rng.Next(g.LeadSteps, commands.Count);
        var was = commands[at];
        VehicleCommand now;
        // Draws again in the unlikely case that the new command equals the old one, since the run
        // would then be unchanged and rightly accepted.
        do
        {
            now = new VehicleCommand(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle(), rng.Next(2) == 1);
        }
        while (now == was);
        commands[at] = now;
        return new GhostFile { Level = g.Level, Vehicle = g.Vehicle, StepSeconds = g.StepSeconds, FinishSteps = g.FinishSteps, LeadSteps = g.LeadSteps, Commands = commands, Poses = g.Poses };
    }

    // Another level's honest run, relabelled as this level's (its name and hash changed, its checksum mended).
    private static Verdict OtherLevel(List<(string Level, int Vehicle, GhostFile Ghost)> honest, string level, string hash, Random rng)
    {
        (string Level, int Vehicle, GhostFile Ghost) other;
        // Needs honest runs of at least two levels; with only one the loop would not end.
        do
        {
            other = honest[rng.Next(honest.Count)];
        }
        while (other.Level == level);
        var g = other.Ghost;
        var relabelled = new GhostFile { Level = level, Vehicle = g.Vehicle, StepSeconds = g.StepSeconds, FinishSteps = g.FinishSteps, LeadSteps = g.LeadSteps, Commands = g.Commands, Poses = g.Poses };
        // The vehicle and the steps are the run's own, so the level is the only false statement in
        // the claim.
        return Replayer.Verify(relabelled.ToBytes(), hash, g.Vehicle, g.FinishSteps);
    }
}
