using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>
/// How one kind of value is read from content (into a plan, every fault recorded) and written back (saves and
/// dumps). The registry, <see cref="ValueSerializers"/>, is the one list of value types content knows: the
/// loader, the scene writer, the settings files and input scripts all go through it.
/// </summary>
internal abstract class ValueSerializer
{
    public abstract bool Handles(Type t);

    /// <summary>What a value of <paramref name="t"/> looks like in a file, as a fault line says it.</summary>
    public abstract string Expected(Type t);

    public abstract ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path);

    /// <summary>Writes a value that is not null.</summary>
    public abstract void Write(ValueWriter w, object value, Type t);

    /// <summary>Whether this value can be written at all (an interface field holding something other than a component cannot).</summary>
    public virtual bool CanWrite(object? value) => true;
}
