/*
 * Reads and writes a reference to a component as the path of its object plus a component type
 * name. Reading settles the wanted type first, then finds the object in the planned tree, then
 * searches its components for a match. The result is not a component but an ObjectRefValue that
 * holds the way to the object and the component's index there. A step that fails gives null and
 * ends the read.
 */
using System.Collections;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>
/// A component of the same file's tree: <c>{ "ref": "Diver/Gun", "component": "Harpoon" }</c>; without
/// "component" the field's own type is looked for. Interface fields are component references too.
/// </summary>
internal sealed class ComponentRefSerializer : ReferenceSerializer
{
    private static readonly JsonKeySet s_keys = new("ref", "component");

    /// <summary>
    /// Collection interfaces such as IList&lt;T&gt; derive from IEnumerable and are kept out, so
    /// they aren't taken for component references.
    /// </summary>
    public override bool Handles(Type t) =>
        typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t));

    public override string Expected(Type t) => "{ \"ref\": path, \"component\": type } or null";

    /// <summary>An interface field is written only while it holds nothing or a component.</summary>
    public override bool CanWrite(object? value) => value == null || value is Component;

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (!TryReadRefObject(r, e, path, "ref", s_keys, Expected(t), out JsonKeys props, out string? refPath))
        {
            return null;
        }

        Type wanted = t;
        if (props.TryGetValue("component", out JsonElement componentElement))
        {
            string componentPath = JsonText.Child(path, "component");
            string? name = r.ReadString(componentElement, componentPath);
            if (name == null || !TryLoader(r, componentPath, "component type", componentElement, out ContentLoader? loader))
            {
                return null;
            }

            // An abstract type may be named, since the name only selects among components already
            // on the object and nothing is created from it.
            Type? named = loader.Types.Component(name, allowAbstract: true, out string? problem);
            if (named == null)
            {
                r.Error(componentPath, "a known component type", ContentTypes.Found(name, problem));
                return null;
            }

            // The named type may only narrow the field's type; one that doesn't derive from it or
            // implement it could not be stored in the field.
            if (!t.IsAssignableFrom(named))
            {
                r.Error(componentPath, "a component type that fits " + ValueSerializers.TypeName(t), JsonText.Quote(name));
                return null;
            }

            wanted = named;
        }

        if (!TryTree(r, refPath, JsonText.Child(path, "ref"), out int[] indices, out ObjectPlan? target))
        {
            return null;
        }

        // The first match in component order wins. With components Body, Gun, Gun and Gun wanted,
        // i is 1 and the second Gun is not reached. The index counts all effective components, not
        // only the matching ones, and the types passed over are kept for the error text.
        IReadOnlyList<ComponentPlan> components = target.EffectiveComponents;
        var present = new List<string>();
        for (int i = 0; i < components.Count; i++)
        {
            if (wanted.IsAssignableFrom(components[i].Type))
            {
                return new ObjectRefValue(indices, RefKind.Component, i, components[i].Type);
            }

            present.Add(components[i].Type.Name);
        }

        r.Error(path, $"a {ValueSerializers.TypeName(wanted)} component on {JsonText.Quote(refPath)}", present.Count == 0 ? "none" : string.Join(", ", present));
        return null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        // A component that is destroyed, or whose object is, goes to WriteRef with no transform,
        // so no path is taken from a dead object. The name is that of the concrete type, which may
        // be narrower than the field's.
        var c = (Component)value;
        WriteRef(w, c.IsDestroyed || c.GameObject.IsDestroyed ? null : c.Transform, c.GetType().Name);
    }
}
