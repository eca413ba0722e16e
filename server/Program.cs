/*
 * Starts the server program in one of three roles: a benchmark, a single verifier worker, or the
 * API with its worker processes. ServerOptions turns the command line into settings, ServerHost
 * builds the web application, and WorkerProcess starts this same program again as verifier
 * children. One cancellation source in Main ties the shutdown together: Ctrl+C, the host's
 * stopping, process exit and, in a supervised worker, the closing of standard input all cancel it.
 * The schema is migrated before either server role begins its work.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace RampRush.Server;

/// <summary>What the command line asked for.</summary>
public sealed class ServerOptions
{
    public string Db { get; set; } = "";
    public string Listen { get; set; } = "http://127.0.0.1:5080";
    /// <summary>
    /// Used only when the API runs; a process started with --verifier is itself one worker and
    /// starts no others.
    /// </summary>
    public int Workers { get; set; } = 1;
    public bool VerifierOnly { get; set; }
    /// <summary>
    /// When null, Main makes a name from the machine and the process id.
    /// </summary>
    public string? WorkerName { get; set; }
    /// <summary>
    /// Says that standard input is a pipe held by a parent process, whose closing means stop.
    /// WorkerProcess and the load benchmark pass it to their children.
    /// </summary>
    public bool Supervised { get; set; }
    public ApiLimits Limits { get; } = new();

    public const string Usage = """
        RampRush online boards server

          --db CONNECTION       PostgreSQL connection string (required), e.g. "Host=/var/run/postgresql;Database=ramprush"
          --listen URL          address to serve HTTP on (default http://127.0.0.1:5080; put TLS in a reverse proxy)
          --workers N           verifier worker processes to run beside the API (default 1; 0: API only)
          --verifier            be one verifier worker only, no API (for more workers on other machines)
          --submit-limit N      runs one player may submit a minute (default 20)
          --read-limit N        reads one player may make a minute (default 240)
          --register-limit N    players one address may register an hour (default 20)
        """;

    /// <summary>The options, or null with the problem in <paramref name="error"/>.</summary>
    public static ServerOptions? Parse(string[] args, out string? error)
    {
        // Options may come in any order, and a repeated one overwrites the earlier value. An
        // unknown option ends the parsing at once, while values are checked together at the end,
        // where the first problem found is the one reported.
        var o = new ServerOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves the loop's own i past it, so that the
            // value is not read as an option next. Null means the command line ended.
            string? Value()
            {
                if (i + 1 >= args.Length)
                {
                    return null;
                }
                return args[++i];
            }
            // Gives null for a missing value, a sign, other text or a number under min. The
            // callers turn null into -1, which the check after the loop reports: "--workers 0" is
            // valid, "--read-limit 0" is not.
            int? Count(int min)
            {
                string? v = Value();
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min ? n : null;
            }
            switch (a)
            {
                case "--db": o.Db = Value() ?? ""; break;
                case "--listen": o.Listen = Value() ?? ""; break;
                case "--workers": o.Workers = Count(0) ?? -1; break;
                case "--verifier": o.VerifierOnly = true; break;
                case "--worker-name": o.WorkerName = Value(); break;
                case "--supervised": o.Supervised = true; break;
                case "--submit-limit": o.Limits.SubmitsPerMinute = Count(1) ?? -1; break;
                case "--read-limit": o.Limits.ReadsPerMinute = Count(1) ?? -1; break;
                case "--register-limit": o.Limits.RegistrationsPerHour = Count(1) ?? -1; break;
                case "--help": error = ""; return null;
                default: error = "unknown option " + a; return null;
            }
        }
        if (o.Db.Length == 0)
        {
            error = "--db CONNECTION is required";
        }
        else if (o.Workers < 0 || o.Limits.SubmitsPerMinute < 0 || o.Limits.ReadsPerMinute < 0 || o.Limits.RegistrationsPerHour < 0)
        {
            error = "a count must be a whole number (workers from 0, limits from 1)";
        }
        else if (!Uri.TryCreate(o.Listen, UriKind.Absolute, out _))
        {
            error = "--listen needs an address such as http://127.0.0.1:5080";
        }
        return error == null ? o : null;
    }
}

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // dotnet run --project server -c Release -- bench verify|load|tamper --db CONNECTION [--count N]
        if (args.Length >= 2 && args[0] == "bench")
        {
            // Takes the argument that follows the first --db; the bench options do not pass
            // through ServerOptions.
            string benchDb = args.SkipWhile(a => a != "--db").Skip(1).FirstOrDefault() ?? "";
            int count = int.TryParse(args.SkipWhile(a => a != "--count").Skip(1).FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
            // A count that is missing, unreadable or 0 falls back to the benchmark's own: 10
            // replays a round, 10000 submissions or 1000 tries of each kind.
            return await Bench.RunAsync(args[1], benchDb, count > 0 ? count : args[1] switch { "verify" => 10, "load" => 10_000, _ => 1000 });
        }
        var o = ServerOptions.Parse(args, out var error);
        if (o == null)
        {
            // An error with text is printed on its own with status 2; without text the usage is
            // shown and the status is 0.
            Console.Error.WriteLine(error is { Length: > 0 } ? "ramprush-server: " + error : ServerOptions.Usage);
            return error is { Length: > 0 } ? 2 : 0;
        }
        // not disposed: the process-exit handler may still cancel it as the process ends
        var cts = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so that the orderly shutdown
            // further down can run.
            e.Cancel = true;
            cts.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cts.Cancel();
        await using var db = NpgsqlDataSource.Create(o.Db);
        try
        {
            // Runs in each server and each worker, so a worker started on its own also finds the
            // tables it needs.
            await Schema.MigrateAsync(db, cts.Token);
        }
        catch (NpgsqlException e)
        {
            Console.Error.WriteLine("ramprush-server: cannot reach the database: " + e.Message);
            return 1;
        }
        if (o.VerifierOnly)
        {
            if (o.Supervised)
            {
                // Run by a server: its end (the pipe closes) is ours too, however it ends.
                _ = Task.Run(() =>
                {
                    // Read gives -1 when the pipe is closed, which also happens when the parent
                    // dies without a word; anything written to the pipe is ignored.
                    while (Console.In.Read() >= 0)
                    {
                    }
                    cts.Cancel();
                });
            }
            var worker = new Worker(db, o.WorkerName ?? $"{Environment.MachineName}-{Environment.ProcessId}");
            Console.WriteLine($"verifier {worker.Name}: waiting for runs");
            await worker.RunAsync(cts.Token);
            return 0;
        }
        var app = ServerHost.BuildApi(db, o.Listen, o.Limits);
        await app.StartAsync(cts.Token);
        // SIGTERM and Ctrl+C reach the host first: its stopping is ours.
        app.Lifetime.ApplicationStopping.Register(cts.Cancel);
        Console.WriteLine($"ramprush-server: schema version {Schema.Version}, listening on {o.Listen}, {o.Workers} verifier worker(s)");
        // ToArray starts the supervisors now; a lazy query would wait until Task.WhenAll, which
        // comes only at shutdown. The index in the name tells the workers of one server apart, as
        // in host-4242-0.
        var workers = Enumerable.Range(0, o.Workers).Select(i => WorkerProcess.Supervise(o.Db, $"{Environment.MachineName}-{Environment.ProcessId}-{i}", cts.Token)).ToArray();
        try
        {
            await Task.Delay(Timeout.Infinite, cts.Token);
        }
        catch (OperationCanceledException)
        {
        }
        // The shared token is already cancelled here and would cut the graceful stop short, hence
        // None.
        await app.StopAsync(CancellationToken.None);
        // Waits for the supervisors, so the server does not end before its children have stopped
        // or been killed.
        await Task.WhenAll(workers);
        return 0;
    }
}

/// <summary>Builds the API of one process.</summary>
public static class ServerHost
{
    /// <summary>
    /// Builds the application without starting it; Main and the load benchmark start and stop it
    /// themselves and keep ownership of db.
    /// </summary>
    public static WebApplication BuildApi(NpgsqlDataSource db, string listen, ApiLimits limits)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(listen);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The largest body any request may have; each endpoint caps its own lower.
            k.Limits.MaxRequestBodySize = RampRush.Scenes.Stunts.GhostFile.MaxBytes;
            k.AddServerHeader = false;
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        Api.Map(app, db, limits);
        return app;
    }
}

/// <summary>A verifier worker as a child process of the server, started again if it dies.</summary>
public static class WorkerProcess
{
    /// <summary>The command that starts this program again: the app host, or dotnet with the assembly.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, so the assembly must come first
        // among the arguments; an app host needs only the options.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        }
        // ArgumentList quotes each entry by itself, so a connection string with spaces arrives as
        // one argument.
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return psi;
    }

    /// <summary>
    /// Keeps one worker running until ct is cancelled. Any exit before that, even with status 0,
    /// leads to a new start under the same name.
    /// </summary>
    public static async Task Supervise(string db, string name, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var psi = StartInfo("--verifier", "--supervised", "--db", db, "--worker-name", name);
            // The server writes nothing to this pipe; holding it open is what tells the child that
            // its parent lives.
            psi.RedirectStandardInput = true;
            using var p = Process.Start(psi)!;
            try
            {
                await p.WaitForExitAsync(ct);
            }
            catch (OperationCanceledException)
            {
                // Closing the pipe makes the child cancel its own work and finish. It is killed
                // only if it is still running after 10 seconds, which bounds how long a shutdown
                // can take.
                p.StandardInput.Close();
                if (!p.WaitForExit(10_000))
                {
                    p.Kill();
                }
                return;
            }
            Console.Error.WriteLine($"verifier {name} exited with status {p.ExitCode}; starting it again");
            try
            {
                // The pause keeps a worker that fails at once, for instance while the database is
                // unreachable, from being restarted in a tight loop.
                await Task.Delay(1000, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
