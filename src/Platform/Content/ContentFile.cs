using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;

namespace Velmora.Platform.Content;

/// <summary>Reading a content file: the one place bytes become JSON, and settings files become records.</summary>
internal static class ContentFile
{
    /// <summary>No content file is bigger than this; a larger one (or an endless device) is refused unread.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>The file's JSON, or null after recording why it could not be read or parsed. Only regular files with something in them are opened.</summary>
    public static JsonDocument? Parse(FileRecord record)
    {
        byte[]? bytes = ReadBytes(record, MaxFileBytes);
        return bytes == null ? null : Parse(record, bytes);
    }

    /// <summary>The file's bytes, or null after recording why not: only a regular file of 1 to <paramref name="maxBytes"/> bytes is read.</summary>
    public static byte[]? ReadBytes(FileRecord record, long maxBytes)
    {
        using FileStream? stream = Open(record, maxBytes);
        return stream == null ? null : ReadRest(record, stream, maxBytes, []);
    }

    /// <summary>
    /// The file opened for reading, or null after recording why not: only a regular file of 1 to
    /// <paramref name="maxBytes"/> bytes is opened.
    /// </summary>
    public static FileStream? Open(FileRecord record, long maxBytes)
    {
        try
        {
            // Pipes and devices report no length: refusing empty files keeps the loader from waiting on one for ever.
            // A link is judged by what it finally leads to, not by its own length.
            var link = new FileInfo(record.FullPath);
            FileSystemInfo target = link.LinkTarget == null ? link : link.ResolveLinkTarget(returnFinalTarget: true) ?? link;
            if (target is not FileInfo { Exists: true } info)
            {
                record.Error("$", "an existing file", "nothing");
                return null;
            }

            if (info.Length == 0)
            {
                record.Error("$", "a file of JSON", "an empty file, a pipe or a device");
                return null;
            }

            if (info.Length > maxBytes)
            {
                record.Error("$", TooBig(maxBytes), string.Create(CultureInfo.InvariantCulture, $"{info.Length} bytes"));
                return null;
            }

            return new FileStream(record.FullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            record.Error("$", "a readable file", JsonText.OneLine(e.Message));
            return null;
        }
    }

    /// <summary>
    /// The rest of an opened file after the bytes already read, or null after recording why not. The limit holds
    /// for what is read, not for the length the file had when it was opened: one that grows meanwhile is refused.
    /// </summary>
    public static byte[]? ReadRest(FileRecord record, FileStream stream, long maxBytes, ReadOnlySpan<byte> head)
    {
        try
        {
            long length = Math.Min(Math.Max(stream.Length, head.Length), maxBytes);
            byte[] bytes = new byte[length];
            head.CopyTo(bytes);
            int filled = head.Length;
            for (int n; filled < bytes.Length && (n = stream.Read(bytes, filled, bytes.Length - filled)) > 0;)
            {
                filled += n;
            }

            if (filled == bytes.Length && stream.ReadByte() >= 0)
            {
                record.Error("$", TooBig(maxBytes), "one that grew past it while it was read");
                return null;
            }

            return filled == bytes.Length ? bytes : bytes[..filled];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            record.Error("$", "a readable file", JsonText.OneLine(e.Message));
            return null;
        }
    }

    private static string TooBig(long maxBytes) => string.Create(CultureInfo.InvariantCulture, $"a file of at most {maxBytes / (1024 * 1024)} MB");

    /// <summary>JSON from bytes said to come from the record's file: UTF-8 throughout, every string and key decodable.</summary>
    public static JsonDocument? Parse(FileRecord record, byte[] bytes) => Parse(record, bytes, at: null);

    /// <summary>
    /// JSON from bytes of the record's file; <paramref name="at"/> names where in the file they stand (a line of a
    /// recording is "$[12]"), null for the whole file, whose faults are placed by line and column.
    /// </summary>
    public static JsonDocument? Parse(FileRecord record, ReadOnlyMemory<byte> json, string? at)
    {
        // Editors on some systems start UTF-8 files with a byte order mark; the reader does not skip it.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        if (FirstBadUtf8(json.Span) is int bad)
        {
            record.Error(at ?? Location(json.Span[..bad]), "UTF-8 text", "bytes that are not UTF-8");
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, JsonText.DocumentOptions);
        }
        catch (JsonException e)
        {
            record.Errors.Add(new ContentError(record.Key, at ?? JsonText.Location(e), "valid JSON", JsonText.Complaint(e)));
            return null;
        }

        // A quick walk first, which makes no strings; only a file that fails it is walked again to place the fault.
        if (!Decodable(document.RootElement) && !Decodable(document.RootElement, at ?? "$", record))
        {
            document.Dispose();
            return null;
        }

        return document;
    }

    /// <summary>
    /// A settings file or script read whole into a record of type T (<see cref="ContentRecordAttribute"/>, or a
    /// list of them); null after recording every fault.
    /// </summary>
    /// <param name="accept">A quick look at the JSON before it is read whole; false (after recording why) stops there.</param>
    public static T? Read<T>(FileRecord record, byte[]? bytes = null, Func<JsonElement, bool>? accept = null)
        where T : class
    {
        using JsonDocument? doc = bytes == null ? Parse(record) : Parse(record, bytes);
        if (doc == null || (accept != null && !accept(doc.RootElement)))
        {
            return null;
        }

        return new ValueReader(record).Read(doc.RootElement, typeof(T), "$")?.Produce(null) as T;
    }

    /// <summary>A record of type T from a part of the record's file that stands at <paramref name="at"/>; null after recording every fault.</summary>
    public static T? Read<T>(FileRecord record, ReadOnlyMemory<byte> json, string at)
        where T : class
    {
        using JsonDocument? doc = Parse(record, json, at);
        return doc == null ? null : new ValueReader(record).Read(doc.RootElement, typeof(T), at)?.Produce(null) as T;
    }

    /// <summary>Where the first byte that is not UTF-8 stands, or null; checked in pieces, so a big file needs no text copy of itself.</summary>
    private static int? FirstBadUtf8(ReadOnlySpan<byte> bytes)
    {
        Span<char> text = stackalloc char[1024];
        int done = 0;
        while (done < bytes.Length)
        {
            OperationStatus status = Utf8.ToUtf16(bytes[done..], text, out int read, out _, replaceInvalidSequences: false);
            done += read;
            if (status is OperationStatus.InvalidData or OperationStatus.NeedMoreData)
            {
                return done;
            }
        }

        return null;
    }

    /// <summary>Whether every string and key decodes; only those with an escape in them are decoded to see.</summary>
    private static bool Decodable(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return !Escaped(JsonMarshal.GetRawUtf8Value(e)) || Decodes(e);
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    if (!Decodable(item))
                    {
                        return false;
                    }
                }

                return true;
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if ((Escaped(JsonMarshal.GetRawUtf8PropertyName(p)) && !Decodes(p)) || !Decodable(p.Value))
                    {
                        return false;
                    }
                }

                return true;
            default:
                return true;
        }
    }

    private static bool Escaped(ReadOnlySpan<byte> raw) => raw.IndexOf((byte)'\\') >= 0;

    private static bool Decodes(JsonElement e)
    {
        try
        {
            _ = e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Decodes(JsonProperty p)
    {
        try
        {
            _ = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// JSON lets a string hold an escaped half of a surrogate pair ("\udc00"), which no text can hold: find the
    /// first such string or key before any reader trips over it.
    /// </summary>
    private static bool Decodable(JsonElement e, string path, FileRecord record)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    _ = e.GetString();
                    break;
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (JsonElement item in e.EnumerateArray())
                    {
                        if (!Decodable(item, JsonText.Index(path, i++), record))
                        {
                            return false;
                        }
                    }

                    break;
                case JsonValueKind.Object:
                    foreach (JsonProperty p in e.EnumerateObject())
                    {
                        string name;
                        try
                        {
                            name = p.Name;
                        }
                        catch (InvalidOperationException)
                        {
                            record.Error(path, "keys of valid text", "a key with half a surrogate pair (an escape such as \\udc00)");
                            return false;
                        }

                        if (!Decodable(p.Value, JsonText.Child(path, name), record))
                        {
                            return false;
                        }
                    }

                    break;
            }

            return true;
        }
        catch (InvalidOperationException)
        {
            record.Error(path, "a string of valid text", "half a surrogate pair (an escape such as \\udc00)");
            return false;
        }
    }

    /// <summary>"line L, column C" just after the given text.</summary>
    private static string Location(ReadOnlySpan<byte> before)
    {
        int line = 1;
        int column = 1;
        foreach (byte b in before)
        {
            if (b == (byte)'\n')
            {
                line++;
                column = 1;
            }
            else
            {
                column++;
            }
        }

        return string.Create(CultureInfo.InvariantCulture, $"line {line}, column {column}");
    }

    /// <summary>Throws a content exception with the record's faults, if it has any.</summary>
    public static void ThrowIfFaulty(FileRecord record)
    {
        if (record.Errors.Count > 0)
        {
            throw new ContentException(record.Errors);
        }
    }
}
