using Velmora.Platform;

namespace Velmora.Tests.Platform.Core;

/// <summary>The log's lines while it is open, for tests that read what the game said.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<string> _lines = new();

    public LogLines() => Log.LineWritten += Add;

    public IReadOnlyList<string> Lines => _lines;

    public void Dispose() => Log.LineWritten -= Add;

    private void Add(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}
