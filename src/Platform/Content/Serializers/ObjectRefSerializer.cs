/*
 * Turns a path into a plan that points at an object by its indices in the file's tree, and writes
 * a live object back as its path. Read goes through the base class in two steps, first the shape
 * of the reference object, then the path's target, and stops with null at the first that fails.
 */
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>An object or transform of the same file's tree: <c>{ "ref": "Diver/Gun" }</c>.</summary>
internal sealed class ObjectRefSerializer : ReferenceSerializer
{
    private static readonly JsonKeySet s_keys = new("ref");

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

        // Any other Transform field takes every resolved object; a RectTransform field also needs
        // the target to be a UI one.
        if (t == typeof(UI.RectTransform) && !target.EffectiveIsRect)
        {
            r.Error(refJsonPath, "a path to a UI object (one with \"rect\")", JsonText.Quote(refPath));
            return null;
        }

        return new ObjectRefValue(indices, t == typeof(GameObject) ? RefKind.GameObject : RefKind.Transform, 0);
    }

    public override void Write(ValueWriter w, object value, Type t)
    {
        Transform transform = value is GameObject go ? go.Transform : (Transform)value;
        // A destroyed object has no path to name, so it is written as null.
        WriteRef(w, transform.GameObject.IsDestroyed ? null : transform, null);
    }
}
