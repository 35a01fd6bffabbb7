using System.Numerics;

namespace Velmora.Platform.Authoring;

/// <summary>
/// One reversible editor command on the undo stack. Both directions tell the session what they touched, so a
/// save looks at exactly those objects, components and child lists and writes what differs from the file.
/// </summary>
internal interface IEditorCommand
{
    void Do(EditorSession session);

    void Undo(EditorSession session);
}

/// <summary>An object's local placement: position, Euler angles (degrees) and scale.</summary>
internal readonly record struct Placement(Vector3 Position, Vector3 Euler, Vector3 Scale)
{
    public static Placement Of(Transform t) => new(t.LocalPosition, t.LocalEulerAngles, t.LocalScale);

    public void ApplyTo(Transform t)
    {
        t.LocalPosition = Position;
        t.LocalEulerAngles = Euler;
        t.LocalScale = Scale;
    }
}

/// <summary>Fields of one component set by an edit or an action, and the objects an action moved, as one step.</summary>
internal sealed class FieldCommand(Component component) : IEditorCommand
{
    public readonly List<(InspectedField Field, object? Before, object? After)> Fields = new();

    public readonly List<(Transform Transform, Placement Before, Placement After)> Moves = new();

    public void Do(EditorSession session) => Set(session, after: true);

    public void Undo(EditorSession session) => Set(session, after: false);

    private void Set(EditorSession session, bool after)
    {
        foreach ((InspectedField field, object? before, object? now) in Fields)
        {
            Inspector.Set(component, field, after ? now : before);
            session.Record(component, field.Name);
        }

        foreach ((Transform t, Placement before, Placement now) in Moves)
        {
            session.TouchObject(t.GameObject);
            (after ? now : before).ApplyTo(t);
        }
    }
}

internal sealed class TransformCommand(Transform transform, Placement before, Placement after) : IEditorCommand
{
    public void Do(EditorSession session)
    {
        session.TouchObject(transform.GameObject);
        after.ApplyTo(transform);
    }

    public void Undo(EditorSession session)
    {
        session.TouchObject(transform.GameObject);
        before.ApplyTo(transform);
    }
}

internal sealed class RenameCommand(GameObject target, string before, string after) : IEditorCommand
{
    public void Do(EditorSession session)
    {
        session.TouchObject(target);
        target.Name = after;
    }

    public void Undo(EditorSession session)
    {
        session.TouchObject(target);
        target.Name = before;
    }
}

/// <summary>An object put into the scene (created, duplicated) or, with <c>removes</c>, taken out (deleted), at a parent and index.</summary>
internal sealed class PlaceCommand(GameObject target, Transform? parent, int index, bool removes) : IEditorCommand
{
    public GameObject Target => target;

    public void Do(EditorSession session) => Set(session, !removes);

    public void Undo(EditorSession session) => Set(session, removes);

    private void Set(EditorSession session, bool inScene)
    {
        session.TouchChildren(parent);
        if (inScene)
        {
            if (target.Scene == null)
            {
                session.Engine.Scene.Reattach(target, parent, index);
            }
        }
        else if (target.Scene != null)
        {
            if (session.Selection == target)
            {
                session.Selection = null;
            }

            session.Engine.Scene.Detach(target);
        }
    }
}

/// <summary>An object moved to another parent or place among its siblings; the placement to keep is worked out once.</summary>
internal sealed class ReparentCommand(Transform target, Transform? fromParent, int fromIndex, Placement fromPlacement, Transform? toParent, int toIndex, Placement toPlacement) : IEditorCommand
{
    public void Do(EditorSession session) => Move(session, toParent, toIndex, toPlacement);

    public void Undo(EditorSession session) => Move(session, fromParent, fromIndex, fromPlacement);

    private void Move(EditorSession session, Transform? parent, int index, Placement placement)
    {
        session.TouchChildren(target.Parent);
        session.TouchChildren(parent);
        session.TouchObject(target.GameObject);
        target.SetParent(parent, worldPositionStays: false);
        target.SetSiblingIndex(index);
        placement.ApplyTo(target);
    }
}

/// <summary>A component put on an object (added) or, with <c>removes</c>, taken off, at its index.</summary>
internal sealed class ComponentCommand(GameObject target, Component component, int index, bool removes) : IEditorCommand
{
    public Component Component => component;

    /// <summary>Whether the component is on its object now.</summary>
    public bool On => Contains();

    public void Do(EditorSession session) => Set(session, !removes);

    public void Undo(EditorSession session) => Set(session, removes);

    private void Set(EditorSession session, bool on)
    {
        session.TouchComponents(target);
        if (on && component.GameObject == target && !Contains())
        {
            target.ReattachComponent(component, index);
        }
        else if (!on && Contains())
        {
            target.DetachComponent(component);
        }
    }

    private bool Contains()
    {
        foreach (Component c in target.Components)
        {
            if (c == component)
            {
                return true;
            }
        }

        return false;
    }
}
