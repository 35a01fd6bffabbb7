using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>Small helpers for JSON paths and for describing what a file holds, for error lines.</summary>
internal static class JsonText
{
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string Child(string path, string key)
    {
        bool plain = key.Length > 0 && (char.IsAsciiLetter(key[0]) || key[0] == '_');
        for (int i = 1; plain && i < key.Length; i++)
        {
            plain = char.IsAsciiLetterOrDigit(key[i]) || key[i] == '_';
        }

        return plain ? path + "." + key : path + "[" + Quote(key) + "]";
    }

    /// <summary>A number as a fault line quotes it, the same on every machine.</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Index(string path, int index) => path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>Longest text a fault line quotes; a longer one is cut, with its length said.</summary>
    public const int MaxQuoted = 60;

    /// <summary>Text in double quotes, escaped so it stays on one line, at most <see cref="MaxQuoted"/> characters of it.</summary>
    public static string Quote(string text)
    {
        if (text.Length > MaxQuoted)
        {
            int cut = char.IsHighSurrogate(text[MaxQuoted - 1]) ? MaxQuoted - 1 : MaxQuoted;
            return Quote(text[..cut]) + string.Create(CultureInfo.InvariantCulture, $"... ({text.Length} characters)");
        }

        var sb = new StringBuilder(text.Length + 2);
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case < ' ':
                    sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }

        return sb.Append('"').ToString();
    }

    /// <summary>What a value is, as an error line shows it: literals as written, containers by kind.</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => DescribeObject(e),
        JsonValueKind.Array => e.GetArrayLength() == 1 ? "an array of 1 item" : $"an array of {e.GetArrayLength()} items",
        JsonValueKind.String => Quote(e.GetString()!),
        _ => e.GetRawText(),
    };

    private static string DescribeObject(JsonElement e)
    {
        const int Shown = 5;
        var keys = new StringBuilder();
        int count = 0;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (count++ < Shown)
            {
                keys.Append(keys.Length == 0 ? "an object with " : ", ").Append(Quote(p.Name));
            }
        }

        if (count > Shown)
        {
            keys.Append(CultureInfo.InvariantCulture, $" and {count - Shown} more keys");
        }

        return keys.Length == 0 ? "an empty object" : keys.ToString();
    }

    /// <summary>The reader's complaint, on one line and short, without the position it appends (the error line carries that).</summary>
    public static string Complaint(JsonException e)
    {
        string message = e.Message;
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return OneLine((at >= 0 ? message[..at] : message).TrimEnd('.', ' '));
    }

    /// <summary>A message cut at its first line break and to a readable length, for a fault line.</summary>
    public static string OneLine(string message)
    {
        const int Longest = 160;
        int end = message.AsSpan().IndexOfAny('\r', '\n');
        string line = end >= 0 ? message[..end] : message;
        return line.Length > Longest ? line[..Longest] + "..." : line;
    }

    public static string Location(JsonException e) =>
        string.Create(CultureInfo.InvariantCulture, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}");
}
