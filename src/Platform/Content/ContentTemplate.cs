namespace Velmora.Platform.Content;

/// <summary>A template loaded from a content file; every <see cref="Build"/> makes a fresh, fully bound tree.</summary>
public sealed class ContentTemplate : Template
{
    private ObjectPlan[] _roots = [];

    internal ContentTemplate(string source)
        : base(Path.GetFileNameWithoutExtension(source))
    {
        Source = source;
    }

    public override string Source { get; }

    /// <summary>Null until the file has been read.</summary>
    internal ObjectPlan? Root { get; private set; }

    /// <summary>Set once this template and everything it reaches loaded without a fault.</summary>
    internal bool Ready { get; set; }

    public override GameObject Build()
    {
        if (!Ready)
        {
            throw new InvalidOperationException($"Template '{Source}' did not load; it cannot be built.");
        }

        return ObjectPlan.BuildTree(_roots)[0];
    }

    internal void SetRoot(ObjectPlan root)
    {
        Root = root;
        _roots = [root];
    }
}
