namespace Velmora.Platform.Content;

/// <summary>A validated scene file; <see cref="Build"/> makes its root objects anew, every field bound.</summary>
public sealed class SceneAsset
{
    private readonly ObjectPlan[] _roots;

    internal SceneAsset(string name, string source, ObjectPlan[] roots)
    {
        Name = name;
        Source = source;
        _roots = roots;
    }

    public string Name { get; }

    /// <summary>Content-relative path of the scene file.</summary>
    public string Source { get; }

    /// <summary>Fresh detached roots in file order, ready for <see cref="Engine.LoadScene"/>.</summary>
    public IReadOnlyList<GameObject> Build() => ObjectPlan.BuildTree(_roots);

    internal IReadOnlyList<ObjectPlan> Roots => _roots;

    public override string ToString() => Name;
}
