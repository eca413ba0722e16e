using System.Collections.Concurrent;
using System.Text;
using RampRush.Platform.Storage;

namespace RampRush.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's debug log. Safe to call from any thread: lines are kept in memory (for QA
/// expectations) and handed to a background writer for stderr and the log file, so that
/// logging never waits on I/O inside a frame.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly BlockingCollection<(string Line, bool Console)> _pending = new(new ConcurrentQueue<(string, bool)>());
    private readonly Thread? _writer;
    // appended to by every copy of the game at once: each line goes in one write at the file's end
    private readonly Stream? _file;
    private byte[] _lineBytes = new byte[512];
    private readonly bool _echo;
    private readonly bool _echoInfo;

    /// <summary>Raised on the writing thread for each line (level, text).</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <param name="logFilePath">File to append to, or null for none.</param>
    /// <param name="echoToStderr">Whether warnings and errors go to standard error.</param>
    /// <param name="echoInfo">Whether plain lines go to standard error too (--verbose); the file always has every line.</param>
    public DebugLog(string? logFilePath = null, bool echoToStderr = true, bool echoInfo = false)
    {
        _echo = echoToStderr;
        _echoInfo = echoInfo;
        if (logFilePath != null)
        {
            try
            {
                _file = SafeFile.OpenAppend(logFilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] log file unavailable ({e.Message}); logging to stderr only");
            }
        }
        if (_echo || _file != null)
        {
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "log-writer" };
            _writer.Start();
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add(message);
        }
        LineWritten?.Invoke(level, message);
        if (_writer != null && !_pending.IsAddingCompleted)
        {
            string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
            try
            {
                _pending.Add((prefix + message, level != LogLevel.Info || _echoInfo));
            }
            catch (InvalidOperationException)
            {
                // closed while shutting down
            }
        }
    }

    /// <summary>Whether any line written so far contains the text.</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var l in _lines)
            {
                if (l.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>A copy of every line written so far.</summary>
    public List<string> Snapshot()
    {
        lock (_gate)
        {
            return new List<string>(_lines);
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _lines.Count;
            }
        }
    }

    private void WriterLoop()
    {
        foreach (var (line, console) in _pending.GetConsumingEnumerable())
        {
            try
            {
                if (_echo && console)
                {
                    Console.Error.WriteLine(line);
                }
                if (_file != null)
                {
                    int n = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
                    if (_lineBytes.Length < n)
                    {
                        _lineBytes = new byte[n];
                    }
                    int len = Encoding.UTF8.GetBytes(line, _lineBytes);
                    _lineBytes[len++] = (byte)'\n';
                    _file.Write(_lineBytes, 0, len);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Flushes every pending line and closes the file.</summary>
    public void Dispose()
    {
        _pending.CompleteAdding();
        _writer?.Join(2000);
        _file?.Dispose();
    }
}
