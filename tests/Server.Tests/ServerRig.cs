/*
 * Starts the API in the test process over a newly created and migrated database, and wraps the
 * HTTP calls and SQL queries that tests make against it. A test awaits StartAsync, registers a
 * player, passes the returned token to the submit and read calls, and disposes the rig when done.
 * Submitting only queues a run: the verdict comes from a worker, either the rig's own or a
 * separate process given the connection string. Runs supplies the ghosts to submit, holding each
 * recorded level and vehicle pair in a static cache.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Npgsql;
using RampRush.Scenes.Online;
using RampRush.Scenes.Stunts;

namespace RampRush.Server.Tests;

/// <summary>
/// One server on a fresh database of the cluster: its API on a free loopback port, in this
/// process, and a worker that verifies the queue when the test says so.
/// </summary>
public sealed class ServerRig : IAsyncDisposable
{
    private readonly WebApplication _app;

    public NpgsqlDataSource Db { get; }
    /// <summary>
    /// Kept beside Db because a worker in another process cannot share the data source and takes
    /// this string on its command line.
    /// </summary>
    public string ConnectionString { get; }
    public HttpClient Http { get; }
    public Uri Address { get; }
    public Worker Worker { get; }

    private ServerRig(string connection, NpgsqlDataSource db, WebApplication app, Uri address)
    {
        ConnectionString = connection;
        Db = db;
        _app = app;
        Address = address;
        Http = new HttpClient { BaseAddress = address };
        Worker = new Worker(db, "test-worker");
    }

    public static async Task<ServerRig> StartAsync(PostgresCluster pg, ApiLimits? limits = null)
    {
        string conn = pg.NewDatabase();
        var db = NpgsqlDataSource.Create(conn);
        // The new database is empty, so its tables have to exist before the API can take a
        // request.
        await Schema.MigrateAsync(db);
        int port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}");
        var app = ServerHost.BuildApi(db, address.ToString().TrimEnd('/'), limits ?? new ApiLimits());
        await app.StartAsync();
        return new ServerRig(conn, db, app, address);
    }

    /// <summary>
    /// The order matters: the API stops while its data source is still open, and the data source
    /// goes last. The database itself stays until the cluster's folder is deleted.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Db.DisposeAsync();
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port. The listener is closed on return, which
        // lets the API bind that number.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Registers a player; their token.</summary>
    public async Task<string> RegisterAsync(string name)
    {
        using var r = await Http.PostAsJsonAsync("/v1/players", new { name });
        Assert.True(r.StatusCode == HttpStatusCode.Created, $"register {name}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>
    /// What is left null is taken from the ghost, so the claim matches the recording; overriding
    /// one value makes the two disagree. The default hash follows ghost.Level even when another
    /// level is given.
    /// </summary>
    public Task<HttpResponseMessage> SubmitAsync(string token, GhostFile ghost, int? steps = null, string? hash = null, string? level = null) =>
        SubmitAsync(token, ghost.ToBytes(), level ?? ghost.Level, hash ?? LevelHash.Of(ghost.Level)!, ghost.Vehicle, steps ?? ghost.FinishSteps);

    /// <summary>
    /// Returns the response whatever its status, so tests can submit refused claims too; the caller
    /// disposes it.
    /// </summary>
    public async Task<HttpResponseMessage> SubmitAsync(string token, byte[] body, string level, string hash, int vehicle, int steps)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, $"/v1/runs?level={level}&hash={hash}&vehicle={vehicle}&steps={steps}")
        {
            Content = new ByteArrayContent(body),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(req);
    }

    /// <summary>Submits and expects the run queued; its id.</summary>
    public async Task<long> QueueAsync(string token, GhostFile ghost, int? steps = null, string? hash = null)
    {
        using var r = await SubmitAsync(token, ghost, steps, hash);
        Assert.True(r.StatusCode == HttpStatusCode.Accepted, $"submit: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetInt64();
    }

    /// <summary>
    /// Body stays default (ValueKind Undefined) unless the reply starts with '{', so an empty or
    /// plain text answer does not throw here and the status can still be checked.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(string token, string path)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var r = await Http.SendAsync(req);
        string text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length > 0 && text[0] == '{' ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    public async Task<JsonElement> RunAsync(string token, long id)
    {
        var (status, body) = await GetAsync(token, $"/v1/runs/{id}");
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    public async Task<JsonElement> BoardAsync(string token, string levelKey)
    {
        // Boards are addressed by level hash, so a key such as "career_01" is converted first.
        var (status, body) = await GetAsync(token, $"/v1/boards/{LevelHash.Of(levelKey)}");
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    /// <summary>
    /// The arguments are unnamed and fill $1, $2 and so on in order. T must be the exact type
    /// returned: count(*) is a bigint, so it needs long, and int would fail in the cast.
    /// </summary>
    public async Task<T> ScalarAsync<T>(string sql, params object[] args)
    {
        await using var cmd = Db.CreateCommand(sql);
        foreach (var a in args)
        {
            cmd.Parameters.AddWithValue(a);
        }
        return (T)(await cmd.ExecuteScalarAsync())!;
    }
}

/// <summary>Honest runs recorded once per test process (the autopilot drives them).</summary>
public static class Runs
{
    private static readonly Dictionary<(string, int), (GhostFile Ghost, int ResultMs)> Cache = [];

    /// <summary>
    /// Callers asking for the same pair get the same cached object, so a test that needs a
    /// different run should make a copy through With.
    /// </summary>
    public static GhostFile Honest(string level = "career_01", int vehicle = 0) => Recorded(level, vehicle).Ghost;

    /// <summary>The result the game gave the honest run, in seconds.</summary>
    public static double HonestResultSeconds(string level = "career_01", int vehicle = 0) => Recorded(level, vehicle).ResultMs / 1000.0;

    private static (GhostFile Ghost, int ResultMs) Recorded(string level, int vehicle)
    {
        // The lock is held while recording, so a second caller waits for the result instead of
        // driving the level again. A failed recording throws before anything is cached, and the
        // next call tries again.
        lock (Cache)
        {
            if (!Cache.TryGetValue((level, vehicle), out var g))
            {
                g = AutopilotRuns.Record(level, vehicle) ?? throw new InvalidOperationException($"the autopilot did not finish {level} with vehicle {vehicle}");
                Cache[(level, vehicle)] = g;
            }
            return g;
        }
    }

    /// <summary>A copy of a run with some of it changed, encoded afresh (a valid checksum).</summary>
    public static GhostFile With(GhostFile g, Func<List<Platform.Vehicle.VehicleCommand>, List<Platform.Vehicle.VehicleCommand>>? commands = null, string? level = null, int? vehicle = null, int? poses = null) => new()
    {
        Level = level ?? g.Level,
        Vehicle = vehicle ?? g.Vehicle,
        StepSeconds = g.StepSeconds,
        FinishSteps = g.FinishSteps,
        LeadSteps = g.LeadSteps,
        Commands = commands?.Invoke([.. g.Commands]) ?? [.. g.Commands],
        Poses = [.. g.Poses.Take(poses ?? g.Poses.Count)],
    };
}
