using System.Collections;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>
/// A detached copy of a live object tree as the tool duplicates it: names, layers, placements, components with
/// their authored values; references into the copied tree lead to the copy, the rest stay where they were. A
/// template instance inside the tree is copied as a new instance of its template, so it stays a link.
/// </summary>
internal static class ObjectCopy
{
    public static GameObject Copy(GameObject source, Func<GameObject, bool> keep, Func<GameObject, GameObject?> newInstance)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        GameObject copy = Build(source, map, pairs, keep, newInstance);
        foreach ((Component from, Component to) in pairs)
        {
            foreach (ContentField field in ContentFields.Authored(from.GetType()).InOrder)
            {
                field.Field.SetValue(to, Map(field.Field.GetValue(from), map));
            }

            to.InvokeOnValidate();
        }

        return copy;
    }

    /// <summary>
    /// Gives a fresh build of a template the values a live instance of it holds (its overrides and edits), field by
    /// field over the two trees, which a template instance keeps alike.
    /// </summary>
    public static void CopyValues(GameObject from, GameObject to)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        Pair(from.Transform, to.Transform, map, pairs);
        foreach ((Component source, Component target) in pairs)
        {
            foreach (ContentField field in ContentFields.Authored(source.GetType()).InOrder)
            {
                field.Field.SetValue(target, Map(field.Field.GetValue(source), map));
            }

            target.InvokeOnValidate();
        }
    }

    private static void Pair(Transform from, Transform to, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        map[from.GameObject] = to.GameObject;
        map[from] = to;
        IReadOnlyList<Component> mine = from.GameObject.Components;
        IReadOnlyList<Component> theirs = to.GameObject.Components;
        for (int i = 0; i < mine.Count && i < theirs.Count; i++)
        {
            if (mine[i].GetType() == theirs[i].GetType())
            {
                map[mine[i]] = theirs[i];
                pairs.Add((mine[i], theirs[i]));
            }
        }

        for (int i = 0; i < from.ChildCount && i < to.ChildCount; i++)
        {
            Pair(from.GetChild(i), to.GetChild(i), map, pairs);
        }
    }

    private static GameObject Build(GameObject source, Dictionary<object, object> map, List<(Component, Component)> pairs, Func<GameObject, bool> keep, Func<GameObject, GameObject?> newInstance)
    {
        GameObject copy = source.Transform is UI.RectTransform ? GameObject.CreateUI(source.Name) : new GameObject(source.Name);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Layer = source.Layer;
        copy.SetActive(source.ActiveSelf);
        Placement.Of(source.Transform).ApplyTo(copy.Transform);
        if (source.Transform is UI.RectTransform from && copy.Transform is UI.RectTransform to)
        {
            to.AnchorMin = from.AnchorMin;
            to.AnchorMax = from.AnchorMax;
            to.Pivot = from.Pivot;
            to.AnchoredPosition = from.AnchoredPosition;
            to.SizeDelta = from.SizeDelta;
        }

        foreach (Component c in source.Components)
        {
            Component made = copy.AddComponent(c.GetType());
            map[c] = made;
            pairs.Add((c, made));
        }

        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            GameObject child = source.Transform.GetChild(i).GameObject;
            if (!keep(child))
            {
                continue;
            }

            if (newInstance(child) is { } instance)
            {
                CopyValues(child, instance);
                map[child] = instance;
                map[child.Transform] = instance.Transform;
                instance.Name = child.Name;
                instance.SetActive(child.ActiveSelf);
                Placement.Of(child.Transform).ApplyTo(instance.Transform);
                instance.Transform.SetParent(copy.Transform, worldPositionStays: false);
            }
            else
            {
                Build(child, map, pairs, keep, newInstance).Transform.SetParent(copy.Transform, worldPositionStays: false);
            }
        }

        return copy;
    }

    /// <summary>A value for the copy: references into the copied tree remapped, lists copied so the two never share one.</summary>
    internal static object? Map(object? value, Dictionary<object, object> map)
    {
        if (value == null)
        {
            return null;
        }

        if (map.TryGetValue(value, out object? mapped))
        {
            return mapped;
        }

        if (value is IList list && value.GetType().IsGenericType)
        {
            var copy = (IList)Activator.CreateInstance(value.GetType())!;
            foreach (object? item in list)
            {
                copy.Add(Map(item, map));
            }

            return copy;
        }

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                copy.SetValue(Map(copy.GetValue(i), map), i);
            }

            return copy;
        }

        return value;
    }
}
