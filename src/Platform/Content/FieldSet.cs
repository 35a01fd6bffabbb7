namespace Velmora.Platform.Content;

/// <summary>A type's content fields in declaration order, base classes first, and by key.</summary>
internal sealed class FieldSet
{
    private readonly Dictionary<string, ContentField> _byName;

    public FieldSet(IReadOnlyList<ContentField> inOrder)
    {
        InOrder = inOrder;
        _byName = new Dictionary<string, ContentField>(StringComparer.Ordinal);
        foreach (ContentField f in inOrder)
        {
            _byName[f.Name] = f;
            HasPairs |= f.Range?.AboveField != null;
        }

        Names = string.Join(", ", _byName.Keys);
    }

    /// <summary>Whether a field must stay above another (a far plane above the near one).</summary>
    public bool HasPairs { get; }

    public IReadOnlyList<ContentField> InOrder { get; }

    /// <summary>The keys, for fault lines.</summary>
    public string Names { get; }

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ContentField? field) =>
        _byName.TryGetValue(name, out field);
}
