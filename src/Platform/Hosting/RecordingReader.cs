using Velmora.Platform.Content;

namespace Velmora.Platform.Hosting;

/// <summary>
/// A recording read a line at a time as it is replayed, so a long one costs what its played frames cost, not
/// its size. Opening it checks the header and counts the whole lines (the replay's length) without reading
/// them; each frame's line is read and checked when the replay reaches it. The writer's layout is "[", the
/// header, one entry per line, "]" (see <see cref="InputRecorder"/>); a file without its "]" was cut short and
/// plays to its last whole line.
/// </summary>
internal sealed class RecordingReader : IDisposable
{
    private readonly SettingsRecord _record;
    private readonly FileStream _file;
    private readonly long _length;
    private byte[] _buffer = new byte[1 << 16];
    private int _start;
    private int _end;
    private long _consumed;
    private int _read;

    private RecordingReader(SettingsRecord record, FileStream file, long length, int frames, bool cutShort)
    {
        (_record, _file, _length, Frames, CutShort) = (record, file, length, frames, cutShort);
    }

    /// <summary>The number of whole frame lines after the header: the recording's length.</summary>
    public int Frames { get; }

    public bool CutShort { get; }

    /// <summary>
    /// Counts the lines of a file opened at its start and reads its header; null after recording the fault
    /// (the file is then closed).
    /// </summary>
    public static (RecordingReader Reader, ScriptFrame Header)? Open(SettingsRecord record, FileStream file, long maxBytes)
    {
        RecordingReader? reader = Count(record, file, maxBytes);
        if (reader == null)
        {
            file.Dispose();
            return null;
        }

        reader.NextLine(); // the "[" of the list
        ScriptFrame? header = reader.Parse(0, reader.NextLine());
        if (header != null)
        {
            ScriptInput.CheckEntry(record, header, 0, recording: true);
        }

        if (header?.Recording == null && record.Errors.Count == 0)
        {
            record.Error("$[0].recording", "a recording's header", "an entry without one");
        }

        if (record.Errors.Count > 0)
        {
            reader.Dispose();
            return null;
        }

        return (reader, header!);
    }

    /// <summary>The line of the given frame, the one after the last read; throws a content exception with its fault.</summary>
    public ScriptFrame Next(int frame)
    {
        _record.Errors.Clear();
        ScriptFrame? entry = Parse(frame, frame == _read + 1 ? NextLine() : null);
        _read = frame;
        if (entry != null)
        {
            ScriptInput.CheckEntry(_record, entry, frame, recording: true);
            ScriptInput.Place(entry, _record.Key, frame);
        }

        ContentFile.ThrowIfFaulty(_record);
        return entry!;
    }

    public void Dispose() => _file.Dispose();

    /// <summary>One pass over the file counting line ends: nothing is kept but the count.</summary>
    private static RecordingReader? Count(SettingsRecord record, FileStream file, long maxBytes)
    {
        byte[] chunk = new byte[1 << 16];
        long newlines = 0;
        long trailingNewlines = 0;
        long length = 0;
        byte last = 0;
        try
        {
            for (int n; (n = file.Read(chunk, 0, chunk.Length)) > 0;)
            {
                length += n;
                if (length > maxBytes)
                {
                    record.Error("$", $"a file of at most {maxBytes / (1024 * 1024)} MB", "one that grew past it while it was read");
                    return null;
                }

                ReadOnlySpan<byte> span = chunk.AsSpan(0, n);
                newlines += span.Count((byte)'\n');
                int text = span.LastIndexOfAnyExcept(" \t\r\n"u8);
                if (text >= 0)
                {
                    last = span[text];
                    trailingNewlines = span[(text + 1)..].Count((byte)'\n');
                }
                else
                {
                    trailingNewlines += span.Count((byte)'\n');
                }
            }

            file.Position = 0;
        }
        catch (IOException e)
        {
            record.Error("$", "a readable file", JsonText.OneLine(e.Message));
            return null;
        }

        // Line ends before the header's and after it: "[", the header, then one per whole frame.
        bool cutShort = last != (byte)']';
        long frameLines = (cutShort ? newlines : newlines - trailingNewlines) - 2;
        if (frameLines < 0)
        {
            record.Error("$[0]", "a recording's header whole", "the recording cut short inside it");
            return null;
        }

        if (frameLines > int.MaxValue)
        {
            record.Error("$", "a recording of fewer frames", $"{frameLines} lines");
            return null;
        }

        return new RecordingReader(record, file, length, (int)frameLines, cutShort);
    }

    /// <summary>A line of the file (without its line end) valid until the next call; null at the end of what was counted.</summary>
    private ReadOnlyMemory<byte>? NextLine()
    {
        while (true)
        {
            int end = _buffer.AsSpan(_start, _end - _start).IndexOf((byte)'\n');
            if (end >= 0)
            {
                var line = new ReadOnlyMemory<byte>(_buffer, _start, end);
                _start += end + 1;
                return line;
            }

            if (_start > 0)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                (_end, _start) = (_end - _start, 0);
            }

            if (_end == _buffer.Length)
            {
                Array.Resize(ref _buffer, _buffer.Length * 2);
            }

            // Never past what was counted: a file that grows meanwhile adds nothing.
            int wanted = (int)Math.Min(_buffer.Length - _end, _length - _consumed);
            int n = wanted > 0 ? _file.Read(_buffer, _end, wanted) : 0;
            if (n == 0)
            {
                return null;
            }

            _end += n;
            _consumed += n;
        }
    }

    /// <summary>A line as the entry it holds, the comma the writer puts after each one allowed.</summary>
    private ScriptFrame? Parse(int index, ReadOnlyMemory<byte>? line)
    {
        string at = JsonText.Index("$", index);
        if (line is not { } bytes)
        {
            _record.Error(at, "a recording's line", "the end of the file");
            return null;
        }

        ReadOnlySpan<byte> span = bytes.Span;
        int text = span.LastIndexOfAnyExcept(" \t\r"u8);
        int end = text >= 0 && span[text] == (byte)',' ? text : text + 1;
        return ContentFile.Read<ScriptFrame>(_record, bytes[..end], at);
    }
}
