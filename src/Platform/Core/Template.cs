namespace Velmora.Platform;

/// <summary>
/// An object template: something that can build a fresh, detached object tree on request.
/// Content templates come from JSON; tests can make them from code.
/// </summary>
public abstract class Template
{
    protected Template(string name)
    {
        Name = name;
    }

    /// <summary>The template's name: its file name without extension for content templates.</summary>
    public string Name { get; }

    /// <summary>Where the template came from, for messages and dumps ("templates/Diver.json").</summary>
    public virtual string Source => Name;

    /// <summary>Builds a new detached object tree with every field bound.</summary>
    public abstract GameObject Build();

    public static Template FromFactory(string name, Func<GameObject> factory) => new FactoryTemplate(name, factory);

    public override string ToString() => Name;

    private sealed class FactoryTemplate(string name, Func<GameObject> factory) : Template(name)
    {
        public override GameObject Build() => factory();
    }
}
