/*
 * Reads and writes the JSON forms of references: to objects and components in the same file's
 * tree, and to template and asset files. Each Read maps JSON null to ConstantValue.Null, while a
 * null return means the value was refused, so callers must keep the two apart. Other values go
 * through TryReadRefObject for shape and text. Tree references then resolve through TryTree into
 * an ObjectRefValue of indices, whereas file references take the loader from TryLoader and end as
 * a ConstantValue in Refer. Write turns a live value back into the same keys.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>Shared reading of <c>{ "key": "text", ... }</c> reference objects.</summary>
internal abstract class ReferenceSerializer : ValueSerializer
{
    /// <summary>
    /// Gives the caller both the named text and the remaining properties, so a serializer with an
    /// optional second key can look it up in props. The key must also be in allowed, because props
    /// is filled from that list and then indexed by key.
    /// </summary>
    protected static bool TryReadRefObject(
        ValueReader r,
        JsonElement e,
        string path,
        string key,
        string[] allowed,
        string shape,
        [NotNullWhen(true)] out Dictionary<string, JsonElement>? props,
        [NotNullWhen(true)] out string? text)
    {
        props = null;
        text = null;
        // The kind is tested first because TryGetProperty throws on anything but an object. A
        // missing key is reported as a wrong shape for the whole value, at path rather than at the
        // key.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out _))
        {
            r.Error(path, shape, e);
            return false;
        }

        props = r.Keys(e, path, "a reference", allowed);
        // The key is known to be present by now, so what can still fail is its value. That is read
        // under the child path, so a fault points at the key itself.
        text = r.ReadString(props[key], JsonText.Child(path, key));
        return text != null;
    }

    /// <summary>The loader, for files that may name other files; settings files and scripts may not.</summary>
    protected static bool TryLoader(ValueReader r, string path, string what, JsonElement e, [NotNullWhen(true)] out ContentLoader? loader)
    {
        loader = r.Loader;
        if (loader == null)
        {
            r.Error(path, $"no {what} (this file names no other content)", e);
        }

        return loader != null;
    }

    /// <summary>
    /// Succeeds only where the reader has a tree. On success, indices is the resolved position that
    /// goes into the plan, and target is the planned object, which callers inspect for its type or
    /// components before accepting the reference.
    /// </summary>
    protected static bool TryTree(ValueReader r, string refPath, string jsonPath, out int[] indices, [NotNullWhen(true)] out ObjectPlan? target)
    {
        indices = [];
        target = null;
        if (r.Tree == null)
        {
            r.Error(jsonPath, "no object reference (only scenes and templates hold objects)", JsonText.Quote(refPath));
            return false;
        }

        return r.Tree.TryResolveRef(refPath, jsonPath, out indices, out target);
    }

    /// <summary>
    /// A null target becomes JSON null, which every Read here accepts. A null component leaves that
    /// key out, giving the plain object form.
    /// </summary>
    protected static void WriteRef(ValueWriter w, Transform? target, string? component)
    {
        if (target == null)
        {
            w.Json.WriteNullValue();
            return;
        }

        w.Json.WriteStartObject();
        w.Json.WriteString("ref", target.GetPath());
        if (component != null)
        {
            w.Json.WriteString("component", component);
        }

        w.Json.WriteEndObject();
    }
}

/// <summary>An object or transform of the same file's tree: <c>{ "ref": "Diver/Gun" }</c>.</summary>
internal sealed class ObjectRefSerializer : ReferenceSerializer
{
    private static readonly string[] s_keys = ["ref"];

    /// <summary>
    /// Covers Transform and its subclasses. The registry asks this serializer before
    /// ComponentRefSerializer, so transform fields get the form without a "component" key.
    /// </summary>
    public override bool Handles(Type t) => t == typeof(GameObject) || typeof(Transform).IsAssignableFrom(t);

    public override string Expected(Type t) => "{ \"ref\": path } or null";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (!TryReadRefObject(r, e, path, "ref", s_keys, Expected(t), out _, out string? refPath))
        {
            return null;
        }

        string refJsonPath = JsonText.Child(path, "ref");
        if (!TryTree(r, refPath, refJsonPath, out int[] indices, out ObjectPlan? target))
        {
            return null;
        }

        // Checked on the plan, since no object exists yet. Only a field declared exactly as
        // RectTransform needs this; a plain Transform field accepts either kind of object.
        if (t == typeof(UI.RectTransform) && !target.EffectiveIsRect)
        {
            r.Error(refJsonPath, "a path to a UI object (one with \"rect\")", JsonText.Quote(refPath));
            return null;
        }

        // The last argument is the slot that ComponentRefSerializer fills with a component's
        // index; an object or transform reference has none and passes 0.
        return new ObjectRefValue(indices, t == typeof(GameObject) ? RefKind.GameObject : RefKind.Transform, 0);
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        Transform transform = value is GameObject go ? go.Transform : (Transform)value;
        // A reference to a destroyed object is written as null, so no path is asked of it.
        WriteRef(w, transform.GameObject.IsDestroyed ? null : transform, null);
    }
}

/// <summary>
/// A component of the same file's tree: <c>{ "ref": "Diver/Gun", "component": "Harpoon" }</c>; without
/// "component" the field's own type is looked for. Interface fields are component references too.
/// </summary>
internal sealed class ComponentRefSerializer : ReferenceSerializer
{
    private static readonly string[] s_keys = ["ref", "component"];

    /// <summary>
    /// Interfaces that extend IEnumerable, such as IList&lt;T&gt;, are left out, so a field of that
    /// kind is not taken for a component reference.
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

        if (!TryReadRefObject(r, e, path, "ref", s_keys, Expected(t), out Dictionary<string, JsonElement>? props, out string? refPath))
        {
            return null;
        }

        // Starts as the field's type and is only ever narrowed to a type assignable to it, so
        // whatever the search below finds fits the field.
        Type wanted = t;
        if (props.TryGetValue("component", out JsonElement componentElement))
        {
            string componentPath = JsonText.Child(path, "component");
            string? name = r.ReadString(componentElement, componentPath);
            // The loader is needed only to look up a type name. A reference without "component"
            // gets by with the tree alone.
            if (name == null || !TryLoader(r, componentPath, "component type", componentElement, out ContentLoader? loader))
            {
                return null;
            }

            // Abstract types are allowed because the name only filters existing components;
            // nothing is created from it.
            Type? named = loader.Types.Component(name, allowAbstract: true, out string? problem);
            if (named == null)
            {
                r.Error(componentPath, "a known component type", ContentTypes.Found(name, problem));
                return null;
            }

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

        // The plan stores a position in this list, so the index is only meaningful against the
        // same component order. With types Sprite and Harpoon and Harpoon wanted, i is 1; if
        // several fit, the first wins.
        IReadOnlyList<ComponentPlan> components = target.EffectiveComponents;
        var present = new List<string>();
        for (int i = 0; i < components.Count; i++)
        {
            if (wanted.IsAssignableFrom(components[i].Type))
            {
                return new ObjectRefValue(indices, RefKind.Component, i, components[i].Type);
            }

            // Collected only for the fault line, which lists what the object does have when
            // nothing fits.
            present.Add(components[i].Type.Name);
        }

        r.Error(path, $"a {ValueSerializers.TypeName(wanted)} component on {JsonText.Quote(refPath)}", present.Count == 0 ? "none" : string.Join(", ", present));
        return null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        var c = (Component)value;
        // Writes the runtime type, not the field's, so an interface or base-class field still
        // names the concrete component. Null is written if either the component or its object is
        // destroyed.
        WriteRef(w, c.IsDestroyed || c.GameObject.IsDestroyed ? null : c.Transform, c.GetType().Name);
    }
}

/// <summary>Another content file named by path, <c>{ "key": "folder/File.json" }</c>, read and checked with this one.</summary>
internal abstract class FileRefSerializer(string key, string what) : ReferenceSerializer
{
    private readonly string[] _keys = [key];

    public override string Expected(Type t) => $"{{ \"{key}\": path }} or null";

    public override ValuePlan? Read(ValueReader r, JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (!TryReadRefObject(r, e, path, key, _keys, Expected(t), out _, out string? source))
        {
            return null;
        }

        string keyPath = JsonText.Child(path, key);
        // The shape is checked before the loader, so a malformed reference is reported as such
        // even where no other content may be named. Refer runs only with a loader and a non-null
        // source.
        return TryLoader(r, keyPath, what, e, out ContentLoader? loader) ? Refer(r, loader, source, keyPath, t) : null;
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        w.Json.WriteStartObject();
        w.Json.WriteString(key, SourceOf(value));
        w.Json.WriteEndObject();
    }

    /// <summary>The named file's value, or null after recording why not.</summary>
    protected abstract ValuePlan? Refer(ValueReader r, ContentLoader loader, string source, string keyPath, Type t);

    /// <summary>
    /// Must return the path that Refer can read again, since Write stores it unchanged under the
    /// key.
    /// </summary>
    protected abstract string SourceOf(object value);
}

/// <summary>An object template file: <c>{ "template": "templates/Fish_Red.json" }</c>.</summary>
internal sealed class TemplateRefSerializer() : FileRefSerializer("template", "template")
{
    public override bool Handles(Type t) => t == typeof(Template) || t == typeof(ContentTemplate);

    /// <summary>
    /// The plan holds the record's template itself, not an object built from it. A null record
    /// makes the whole read fail.
    /// </summary>
    protected override ValuePlan? Refer(ValueReader r, ContentLoader loader, string source, string keyPath, Type t) =>
        loader.ReferTemplate(r.Record, keyPath, source, asInstance: false) is { } record ? new ConstantValue(record.Template) : null;

    protected override string SourceOf(object value) => ((Template)value).Source;
}

/// <summary>A data asset file: <c>{ "asset": "assets/fish/Red.json" }</c>; one shared instance per file.</summary>
internal sealed class AssetRefSerializer() : FileRefSerializer("asset", "data asset")
{
    public override bool Handles(Type t) => typeof(DataAsset).IsAssignableFrom(t);

    protected override ValuePlan? Refer(ValueReader r, ContentLoader loader, string source, string keyPath, Type t)
    {
        // Fails both when no record comes back and when the record carries no asset.
        if (loader.ReferAsset(r.Record, keyPath, source) is not { Asset: { } asset })
        {
            return null;
        }

        // ReferAsset is not told the field's type, so the fit is checked here, against the loaded
        // asset's runtime type. A subclass of t passes; an asset of an unrelated class is refused
        // with its type named.
        if (!t.IsInstanceOfType(asset))
        {
            r.Error(keyPath, "a data asset that fits " + ValueSerializers.TypeName(t), $"{JsonText.Quote(source)}, a {asset.GetType().Name}");
            return null;
        }

        return new ConstantValue(asset);
    }

    protected override string SourceOf(object value) => ((DataAsset)value).Source;
}
