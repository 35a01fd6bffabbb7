/*
 * Holds the steps that reference serializers share: checking the object's shape, getting the
 * loader or the tree that a reference needs, and writing a reference out. The Try methods return
 * false when the caller must give up with a null plan, and their out values are usable only after
 * true.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>Shared reading of <c>{ "key": "text", ... }</c> reference objects.</summary>
internal abstract class ReferenceSerializer : ValueSerializer
{
    /// <summary>
    /// Unknown or repeated keys are recorded by Keys but do not make this return false; only a
    /// wrong shape or a key whose value is not a string does.
    /// </summary>
    protected static bool TryReadRefObject(
        ValueReader r,
        JsonElement e,
        string path,
        string key,
        JsonKeySet allowed,
        string shape,
        out JsonKeys props,
        [NotNullWhen(true)] out string? text)
    {
        props = default;
        text = null;
        // The kind is tested first because TryGetProperty throws on anything but an object. Past
        // this point the key is known to be present.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out _))
        {
            r.Error(path, shape, e);
            return false;
        }

        props = r.Keys(e, path, "a reference", allowed);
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
    /// Resolves a path against the file's own tree; without a tree the fault is recorded here and
    /// indices stays empty.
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
    /// A null target becomes JSON null, which ObjectRefSerializer reads back as null. The component
    /// key is written only when a name is given.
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
