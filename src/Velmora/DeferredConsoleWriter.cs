using System.Text;

namespace Velmora;

/// <summary>
/// The console's output or error, opened on the first write: opening it costs several milliseconds of the start,
/// and a headless run that says nothing never needs it.
/// </summary>
internal sealed class DeferredConsoleWriter(Func<TextWriter> open) : TextWriter
{
    private TextWriter? _inner;

    private TextWriter Inner => _inner ??= open();

    public override Encoding Encoding => Inner.Encoding;

    public override void Write(char value) => Inner.Write(value);

    public override void Write(string? value) => Inner.Write(value);

    public override void Write(char[] buffer, int index, int count) => Inner.Write(buffer, index, count);

    public override void Write(ReadOnlySpan<char> buffer) => Inner.Write(buffer);

    public override void WriteLine() => Inner.WriteLine();

    public override void WriteLine(string? value) => Inner.WriteLine(value);

    public override void WriteLine(ReadOnlySpan<char> buffer) => Inner.WriteLine(buffer);

    public override void Flush() => _inner?.Flush();
}
