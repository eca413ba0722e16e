using Npgsql;

namespace RampRush.Server;

/// <summary>
/// A verifier: takes the oldest queued run nobody else holds (<c>FOR UPDATE SKIP LOCKED</c>),
/// replays it and writes the verdict, and the board entry of an accepted run, in the same
/// transaction. A worker that dies mid-replay rolls back and the run goes back to the queue; any
/// number of workers on any machines share the one database.
/// </summary>
public sealed class Worker(NpgsqlDataSource db, string name)
{
    /// <summary>Tries of one run before it is given up as one that kills its verifier.</summary>
    public const int MaxAttempts = 3;

    private readonly NpgsqlDataSource _db = db;

    public string Name { get; } = name;

    /// <summary>Runs this worker has verified.</summary>
    public int Verified { get; private set; }

    /// <summary>Takes and verifies runs until the queue is empty; how many it verified.</summary>
    public async Task<int> DrainAsync(CancellationToken ct = default)
    {
        int n = 0;
        while (!ct.IsCancellationRequested && await VerifyNextAsync(ct))
        {
            n++;
        }
        return n;
    }

    /// <summary>Verifies runs as they come, until cancelled; waits a little while the queue is empty.</summary>
    public async Task RunAsync(CancellationToken ct)
    {
        var idle = TimeSpan.FromMilliseconds(20);
        while (!ct.IsCancellationRequested)
        {
            bool worked;
            try
            {
                worked = await VerifyNextAsync(ct);
            }
            catch (NpgsqlException e)
            {
                Console.Error.WriteLine($"verifier {Name}: database error: {e.Message}");
                worked = false;
                idle = TimeSpan.FromSeconds(2);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            if (worked)
            {
                idle = TimeSpan.FromMilliseconds(20);
                continue;
            }
            try
            {
                await Task.Delay(idle, ct);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            idle = TimeSpan.FromMilliseconds(Math.Min(500, idle.TotalMilliseconds * 2));
        }
    }

    /// <summary>Verifies the next queued run; false when there is none free.</summary>
    public async Task<bool> VerifyNextAsync(CancellationToken ct = default)
    {
        await using var conn = await _db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        long id;
        Guid player;
        string level, hash;
        int vehicle, claimed;
        byte[] ghost;
        await using (var take = new NpgsqlCommand(
            "SELECT id, player_id, level, level_hash, vehicle, claimed_steps, ghost FROM runs WHERE state = 'queued' ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED", conn, tx))
        await using (var r = await take.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct))
            {
                return false;
            }
            id = r.GetInt64(0);
            player = r.GetGuid(1);
            level = r.GetString(2);
            hash = r.GetString(3);
            vehicle = r.GetInt32(4);
            claimed = r.GetInt32(5);
            ghost = (byte[])r.GetValue(6);
        }

        Verdict verdict;
        if (await CountAttemptAsync(id, ct) > MaxAttempts)
        {
            verdict = Verdict.Reject("damaged ghost: its replay stopped the verifier");
        }
        else if (Replayer.LevelOf(hash) is { } known && known != level)
        {
            verdict = Verdict.Reject($"unknown level hash for {level}");
        }
        else
        {
            verdict = Replayer.Verify(ghost, hash, vehicle, claimed);
        }

        await using (var done = new NpgsqlCommand(
            "UPDATE runs SET state = $2, reason = $3, steps = $4, result_ms = $6, verify_count = verify_count + 1, verified_by = $5, verified = now() WHERE id = $1", conn, tx))
        {
            done.Parameters.AddWithValue(id);
            done.Parameters.AddWithValue(verdict.Accepted ? "verified" : "rejected");
            done.Parameters.AddWithValue((object?)verdict.Reason ?? DBNull.Value);
            done.Parameters.AddWithValue(verdict.Steps > 0 ? verdict.Steps : DBNull.Value);
            done.Parameters.AddWithValue(Name);
            done.Parameters.AddWithValue(verdict.Accepted ? verdict.ResultMs : DBNull.Value);
            await done.ExecuteNonQueryAsync(ct);
        }
        if (verdict.Accepted)
        {
            // A player's entry is their best accepted run; an equal time keeps the earlier one.
            await using var best = new NpgsqlCommand(
                """
                INSERT INTO board (level_hash, player_id, run_id, steps, result_ms, achieved) VALUES ($1, $2, $3, $4, $5, now())
                ON CONFLICT (level_hash, player_id) DO UPDATE SET run_id = excluded.run_id, steps = excluded.steps, result_ms = excluded.result_ms, achieved = excluded.achieved
                WHERE excluded.result_ms < board.result_ms
                """, conn, tx);
            best.Parameters.AddWithValue(hash);
            best.Parameters.AddWithValue(player);
            best.Parameters.AddWithValue(id);
            best.Parameters.AddWithValue(verdict.Steps);
            best.Parameters.AddWithValue(verdict.ResultMs);
            await best.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        Verified++;
        return true;
    }

    // On a connection of its own, so the count stands even when this worker dies mid-replay.
    private async Task<int> CountAttemptAsync(long id, CancellationToken ct)
    {
        await using var conn = await _db.OpenConnectionAsync(ct);
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO run_attempts (run_id, n) VALUES ($1, 1) ON CONFLICT (run_id) DO UPDATE SET n = run_attempts.n + 1 RETURNING n", conn);
        cmd.Parameters.AddWithValue(id);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }
}
