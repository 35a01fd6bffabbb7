namespace Velmora.Platform.Content;

/// <summary>A field's value, converted at load; references and collections are made anew for each build.</summary>
internal abstract class ValuePlan
{
    public abstract object? Produce(BuildScope? scope);

    /// <summary>Whether producing it needs the built tree (it holds a reference to an object in it).</summary>
    public virtual bool NeedsScope => false;
}
