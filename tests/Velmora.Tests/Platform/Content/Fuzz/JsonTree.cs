using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Tests.Platform.Content.Fuzz;

/// <summary>
/// A JSON tree that keeps what a parsed document cannot: repeated keys, and keys and leaves as raw text, so a
/// mutant may hold a bare NaN, an escaped half surrogate or a number no double can hold.
/// </summary>
internal abstract class Node
{
    public static Node From(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => new ObjectNode(e.EnumerateObject().Select(p => new Member(Encode(p.Name), From(p.Value))).ToList()),
        JsonValueKind.Array => new ArrayNode(e.EnumerateArray().Select(From).ToList()),
        _ => new Leaf(e.GetRawText()),
    };

    public static Node Parse(byte[] utf8)
    {
        using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return From(doc.RootElement);
    }

    /// <summary>A string as JSON text, quotes included.</summary>
    public static string Encode(string text) => JsonSerializer.Serialize(text, s_plain);

    public abstract Node Clone();

    public abstract void Write(StringBuilder sb, int indent);

    public string Text()
    {
        var sb = new StringBuilder();
        Write(sb, 0);
        return sb.Append('\n').ToString();
    }

    /// <summary>Every node below and including this one, with the slot that holds it (null for the root) and its JSON path.</summary>
    public IEnumerable<Place> Walk() => Walk(null, "$");

    private IEnumerable<Place> Walk(Slot? slot, string path)
    {
        yield return new Place(this, slot, path);
        switch (this)
        {
            case ObjectNode o:
                for (int i = 0; i < o.Properties.Count; i++)
                {
                    foreach (Place inner in o.Properties[i].Value.Walk(new Slot(o, i), path + "." + o.Properties[i].Name))
                    {
                        yield return inner;
                    }
                }

                break;
            case ArrayNode a:
                for (int i = 0; i < a.Items.Count; i++)
                {
                    foreach (Place inner in a.Items[i].Walk(new Slot(a, i), path + "[" + i + "]"))
                    {
                        yield return inner;
                    }
                }

                break;
        }
    }

    protected static void NewLine(StringBuilder sb, int indent) => sb.Append('\n').Append(' ', indent * 2);

    private static readonly JsonSerializerOptions s_plain = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}

/// <summary>A node, where it sits, and its path for a mutant's description.</summary>
internal sealed record Place(Node Node, Slot? Slot, string Path);

/// <summary>Where a node sits: an object's property or an array's item.</summary>
internal sealed record Slot(Node Parent, int Index)
{
    /// <summary>The key, decoded, when the parent is an object; null for array items.</summary>
    public string? Key => Parent is ObjectNode o ? o.Properties[Index].Name : null;

    public Node Value
    {
        get => Parent is ObjectNode o ? o.Properties[Index].Value : ((ArrayNode)Parent).Items[Index];
        set
        {
            if (Parent is ObjectNode o)
            {
                o.Properties[Index] = o.Properties[Index] with { Value = value };
            }
            else
            {
                ((ArrayNode)Parent).Items[Index] = value;
            }
        }
    }
}

/// <summary>One key and its value; the key is raw JSON text, quotes included.</summary>
internal sealed record Member(string RawKey, Node Value)
{
    /// <summary>The key as text, or the raw key when it is no valid string (a half surrogate).</summary>
    public string Name
    {
        get
        {
            try
            {
                return JsonSerializer.Deserialize<string>(RawKey) ?? RawKey;
            }
            catch (JsonException)
            {
                return RawKey;
            }
        }
    }
}

internal sealed class ObjectNode(List<Member> properties) : Node
{
    public List<Member> Properties { get; } = properties;

    public override Node Clone() => new ObjectNode(Properties.Select(p => p with { Value = p.Value.Clone() }).ToList());

    public override void Write(StringBuilder sb, int indent)
    {
        if (Properties.Count == 0)
        {
            sb.Append("{}");
            return;
        }

        sb.Append('{');
        for (int i = 0; i < Properties.Count; i++)
        {
            NewLine(sb, indent + 1);
            sb.Append(Properties[i].RawKey).Append(": ");
            Properties[i].Value.Write(sb, indent + 1);
            sb.Append(i + 1 < Properties.Count ? "," : "");
        }

        NewLine(sb, indent);
        sb.Append('}');
    }
}

internal sealed class ArrayNode(List<Node> items) : Node
{
    public List<Node> Items { get; } = items;

    public override Node Clone() => new ArrayNode(Items.Select(i => i.Clone()).ToList());

    public override void Write(StringBuilder sb, int indent)
    {
        // Arrays of leaves (vectors, colours) stay on one line, as the shipped files have them.
        if (Items.All(i => i is Leaf))
        {
            sb.Append('[').AppendJoin(", ", Items.Select(i => ((Leaf)i).RawText)).Append(']');
            return;
        }

        sb.Append('[');
        for (int i = 0; i < Items.Count; i++)
        {
            NewLine(sb, indent + 1);
            Items[i].Write(sb, indent + 1);
            sb.Append(i + 1 < Items.Count ? "," : "");
        }

        NewLine(sb, indent);
        sb.Append(']');
    }
}

/// <summary>A leaf as it stands in the file: a number, string, literal, or anything else a mutant puts there.</summary>
internal sealed class Leaf(string rawText) : Node
{
    public string RawText { get; } = rawText;

    public bool IsString => RawText.StartsWith('"');

    public bool IsNumber => RawText.Length > 0 && (char.IsAsciiDigit(RawText[0]) || RawText[0] == '-');

    /// <summary>The string's text; null when the leaf is no string.</summary>
    public string? StringValue
    {
        get
        {
            try
            {
                return IsString ? JsonSerializer.Deserialize<string>(RawText) : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }

    public override Node Clone() => this;

    public override void Write(StringBuilder sb, int indent) => sb.Append(RawText);
}
