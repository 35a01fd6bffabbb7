using Velmora.Platform;

namespace Velmora.Tests.Platform.Core;

/// <summary>The log's lines while it is open, for tests that read what the game said.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly List<(LogLevel Level, string Text)> _entries = new();
    private readonly Action<LogLevel, string>? _onLine;

    /// <param name="onLine">Called as each line is written, for a test that reads the game's state at that moment.</param>
    public LogLines(Action<LogLevel, string>? onLine = null)
    {
        _onLine = onLine;
        Log.LineWritten += Add;
    }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The lines with their levels.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Entries => _entries;

    /// <summary>The text of the error lines alone.</summary>
    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Dispose() => Log.LineWritten -= Add;

    private void Add(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
            _entries.Add((level, line));
        }

        _onLine?.Invoke(level, line);
    }
}
