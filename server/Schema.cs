/*
 * Brings a PostgreSQL database up to the version given by the length of the Steps array.
 * MigrateAsync reads the highest number recorded in schema_version, runs the scripts beyond it and
 * records a row for each, all in one transaction. A script is known only by its position: the one
 * at index v produces version v + 1, so inserting or reordering scripts would make existing
 * databases skip or repeat work. Worker queries the runs, board and run_attempts tables made here,
 * so migration has to finish before it starts taking runs.
 */
using Npgsql;

namespace RampRush.Server;

/// <summary>
/// The database's tables, created or brought up to date when a server or a worker starts. Each
/// step runs once, in order, under an advisory lock, so processes starting together migrate once.
/// </summary>
public static class Schema
{
    // Append new steps; never edit one that has shipped.
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE players (
            id          uuid PRIMARY KEY,
            name        text NOT NULL,
            token_hash  bytea NOT NULL UNIQUE,
            created     timestamptz NOT NULL DEFAULT now()
        );
        CREATE UNIQUE INDEX players_name ON players (lower(name));

        CREATE TABLE runs (
            id            bigserial PRIMARY KEY,
            player_id     uuid NOT NULL REFERENCES players (id),
            level         text NOT NULL,
            level_hash    text NOT NULL,
            vehicle       int NOT NULL,
            claimed_steps int NOT NULL,
            ghost         bytea NOT NULL,
            state         text NOT NULL DEFAULT 'queued' CHECK (state IN ('queued', 'verified', 'rejected')),
            reason        text,
            steps         int,
            verify_count  int NOT NULL DEFAULT 0,
            verified_by   text,
            submitted     timestamptz NOT NULL DEFAULT now(),
            verified      timestamptz
        );
        CREATE INDEX runs_queue ON runs (id) WHERE state = 'queued';
        CREATE INDEX runs_player ON runs (player_id, id);

        CREATE TABLE board (
            level_hash  text NOT NULL,
            player_id   uuid NOT NULL REFERENCES players (id),
            run_id      bigint NOT NULL REFERENCES runs (id),
            steps       int NOT NULL,
            achieved    timestamptz NOT NULL,
            PRIMARY KEY (level_hash, player_id)
        );
        CREATE INDEX board_order ON board (level_hash, steps, achieved, run_id);

        -- Claims of a run by workers, counted outside their transaction: a ghost that kills the
        -- worker replaying it is given up after a few tries instead of killing every worker.
        CREATE TABLE run_attempts (
            run_id  bigint PRIMARY KEY,
            n       int NOT NULL
        );

        CREATE TABLE rate_windows (
            key     text NOT NULL,
            win     bigint NOT NULL,
            count   int NOT NULL,
            PRIMARY KEY (key, win)
        );
        """,
        // The board ranks by the game's result (raw clock − style + penalties), kept in milliseconds.
        """
        ALTER TABLE runs ADD COLUMN result_ms int;
        ALTER TABLE board ADD COLUMN result_ms int;
        UPDATE board SET result_ms = round(steps * 1000 / 60.0);
        ALTER TABLE board ALTER COLUMN result_ms SET NOT NULL;
        DROP INDEX board_order;
        CREATE INDEX board_order ON board (level_hash, result_ms, achieved, run_id);
        """,
    ];

    /// <summary>The schema version this build writes.</summary>
    public static int Version => Steps.Length;

    /// <summary>
    /// A failure or cancellation before the commit rolls back the whole upgrade, version rows
    /// included, so the next start resumes from the old version. A step must therefore be SQL that
    /// PostgreSQL allows inside a transaction, which rules out CREATE INDEX CONCURRENTLY.
    /// </summary>
    public static async Task MigrateAsync(NpgsqlDataSource db, CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // Taken before the version is read: a second process waits here, then sees the rows the
        // first one committed. The lock belongs to the transaction, so commit or rollback releases
        // it without an unlock call.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7262629)", conn, tx))
        {
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        await using (var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_version (version int NOT NULL)", conn, tx))
        {
            await create.ExecuteNonQueryAsync(ct);
        }
        int current;
        // The table gains a row per step, so the highest is the current version; an empty table
        // gives 0.
        await using (var read = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version", conn, tx))
        {
            current = Convert.ToInt32(await read.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        }
        if (current > Steps.Length)
        {
            throw new InvalidOperationException($"the database's schema is version {current}, newer than this server's {Steps.Length}");
        }
        // A new database starts at 0 and runs both scripts, recording 1 and 2; one at version 1
        // runs only Steps[1]; one at 2 runs nothing.
        for (int v = current; v < Steps.Length; v++)
        {
            await using var step = new NpgsqlCommand(Steps[v], conn, tx);
            await step.ExecuteNonQueryAsync(ct);
            await using var mark = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES ($1)", conn, tx);
            mark.Parameters.AddWithValue(v + 1);
            await mark.ExecuteNonQueryAsync(ct);
        }
        // Publishes the table changes and their version rows together.
        await tx.CommitAsync(ct);
    }
}
