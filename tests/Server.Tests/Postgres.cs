using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

// The game's scenes live in statics and every test database is made by the one cluster: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace RampRush.Server.Tests;

/// <summary>
/// A real PostgreSQL cluster of the tests' own: initdb and pg_ctl in a temporary folder on a free
/// port (as the postgres user when the tests run as root, who may not run initdb), stopped and
/// deleted at the end. Each test class asks for a fresh database of it.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string _root;
    private readonly string _data;
    private readonly string _bin;
    private readonly bool _asPostgres;
    private int _databases;

    public int Port { get; }

    public PostgresCluster()
    {
        _bin = FindBin() ?? throw new InvalidOperationException("PostgreSQL is not installed (apt-get install -y postgresql)");
        _asPostgres = Environment.UserName == "root";
        _root = Path.Combine(Path.GetTempPath(), "ramprush-pg-" + Guid.NewGuid().ToString("N"));
        _data = Path.Combine(_root, "data");
        Directory.CreateDirectory(_root);
        if (_asPostgres)
        {
            Run("chown", "postgres", _root);
        }
        Port = FreePort();
        Run(Tool("initdb"), "-D", _data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8");
        Run(Tool("pg_ctl"), "-D", _data, "-l", Path.Combine(_root, "log"), "-w", "-t", "60", "-o",
            $"-p {Port} -k {_root} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200", "start");
    }

    /// <summary>A connection string to a new, empty database of this cluster.</summary>
    public string NewDatabase()
    {
        string name = "ramprush_test_" + Interlocked.Increment(ref _databases);
        using (var conn = new NpgsqlConnection(Connection("postgres")))
        {
            conn.Open();
            // a name of our own making, not outside input: CREATE DATABASE takes no parameters
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
            cmd.ExecuteNonQuery();
        }
        return Connection(name);
    }

    private string Connection(string database) => $"Host={_root};Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=60";

    public void Dispose()
    {
        try
        {
            Run(Tool("pg_ctl"), "-D", _data, "-m", "immediate", "-w", "stop");
        }
        finally
        {
            Directory.Delete(_root, true);
        }
    }

    private string Tool(string name) => Path.Combine(_bin, name);

    private static string? FindBin() => Directory.Exists("/usr/lib/postgresql")
        ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderByDescending(d => d, StringComparer.Ordinal).FirstOrDefault()
        : null;

    private void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(_asPostgres && exe != "chown" ? "runuser" : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (_asPostgres && exe != "chown")
        {
            foreach (var a in new[] { "-u", "postgres", "--", exe })
            {
                psi.ArgumentList.Add(a);
            }
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}{output.Result}");
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresGroup : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}
