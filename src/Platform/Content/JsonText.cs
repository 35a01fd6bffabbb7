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

    public static string Index(string path, int index) => path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    public static string Quote(string text)
    {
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
        var keys = new StringBuilder();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            keys.Append(keys.Length == 0 ? "an object with " : ", ").Append(Quote(p.Name));
        }

        return keys.Length == 0 ? "an empty object" : keys.ToString();
    }

    /// <summary>The reader's complaint without the position it appends (the error line carries that).</summary>
    public static string Complaint(JsonException e)
    {
        string message = e.Message;
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).TrimEnd('.', ' ');
    }

    public static string Location(JsonException e) =>
        string.Create(CultureInfo.InvariantCulture, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}");
}
