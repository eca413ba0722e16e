/*
 * Runs ghost submission and board printing from the command line, on a headless host instead of a
 * played game. Main first checks the stored opt-in, name and server, then handles the ghost file
 * and after it the board, so one call can do both. Each request goes to the shared client, is
 * waited for, and is then read back from the client's state. The result is 0 on success, 1 when
 * the server gave no usable or no favourable answer, and 2 when settings or arguments stop the
 * work.
 */
using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Storage;
using RampRush.Scenes.Stunts;

namespace RampRush.Scenes.Online;

/// <summary>
/// The headless online commands for scripts and tests: <c>--submit-ghost FILE</c> sends a ghost
/// file to the board and waits for its verdict; <c>--board LEVEL</c> prints a level's top 10 and
/// the player's rank. Both use the data folder's settings and player, like the game.
/// </summary>
public static class OnlineCommands
{
    public const string SubmitOption = "submit-ghost";
    public const string BoardOption = "board";
    public const string NameOption = "online-name";

    /// <summary>Whether the command line asks for one of these commands.</summary>
    public static bool Requested(EngineOptions o) => o.Get<GameSettings>() is { SubmitGhost: not null } or { Board: not null };

    /// <summary>"career_01" from "career_01", "career:1" or "gt:12"; null when it is neither.</summary>
    public static string? LevelKey(string v)
    {
        if (LevelChoice.Parse(v) is { } pick)
        {
            // Two digits match the keys the level board builds: "career:1" becomes "career_01" and
            // "gt:12" becomes "gt_12".
            v = pick.ModeWord + "_" + pick.Number.ToString("00", CultureInfo.InvariantCulture);
        }
        return LevelHash.Of(v) != null ? v : null;
    }

    public static int Main(IGame game, EngineOptions options, TextWriter output)
    {
        options.Headless = true;
        options.EchoLog = false;
        // Built before any setting is read, because OnlineSettings goes through Engine.Current and
        // falls back to off and empty values without one.
        using var host = new HeadlessHost(game, options);
        if (!OnlineSettings.OptedIn || !OnlineSettings.ValidName(OnlineSettings.Name))
        {
            output.WriteLine("online boards are off: turn them on in the settings, or give --online-name NAME");
            return 2;
        }
        if (!OnlineSettings.ValidServer(OnlineSettings.Server))
        {
            output.WriteLine("no server: give --server URL");
            return 2;
        }
        var client = OnlineBoards.Client!;
        var wait = TimeSpan.FromSeconds(90);
        if (options.Get<GameSettings>().SubmitGhost is { } file)
        {
            // Parse runs only after a successful read within the size limit, and the bytes that
            // parsed are the ones submitted.
            if (SafeFile.TryRead(file, GhostFile.MaxBytes, out var bytes) != SafeFile.Outcome.Read || GhostFile.Parse(bytes, out var problem) is not { } ghost)
            {
                output.WriteLine($"{file}: not a ghost file we can send");
                return 2;
            }
            client.Submit(ghost.Level, ghost.Vehicle, ghost.FinishSteps, bytes);
            client.WaitIdle(wait);
            var status = client.StatusOf(ghost.Level, ghost.FinishSteps);
            output.WriteLine($"{ghost.Level} {RunClock.Format(ghost.FinishSeconds)}: {(status?.State == RunState.Verified ? "verified " + RunClock.Format(status.Milliseconds / 1000f) : status?.State == RunState.Rejected ? "rejected: " + status.Reason : "no answer yet (" + (client.Problem ?? "queued") + ")")}");
            // Rejected and unanswered runs both end here, so a board asked for in the same call is
            // not printed.
            if (status?.State != RunState.Verified)
            {
                return 1;
            }
        }
        if (options.Get<GameSettings>().Board is { } which)
        {
            if (LevelKey(which) is not { } level)
            {
                output.WriteLine($"--board {which}: no such level (career_01, career:1, gt:12 ...)");
                return 2;
            }
            // This call only starts the refresh; the board is read by the second call, after the
            // wait.
            client.Board(level, refresh: true);
            client.WaitIdle(wait);
            var board = client.Board(level);
            if (board == null || board.Problem != null)
            {
                output.WriteLine($"{level}: {board?.Problem ?? client.Problem ?? "no answer"}");
                return 1;
            }
            output.WriteLine($"{level}: {board.Total} on the board");
            foreach (var e in board.Entries)
            {
                // The name column is 16 wide, the longest name ValidName accepts, so times line
                // up.
                output.WriteLine($"{e.Rank,3}. {e.Name,-16} {RunClock.Format(e.Milliseconds / 1000f)}{(e.You ? "  (you)" : "")}");
            }
            output.WriteLine(board.You is { } you ? $"you: rank {you.Rank} of {board.Total}, {RunClock.Format(you.Milliseconds / 1000f)}" : "you: not on this board");
        }
        return 0;
    }
}
