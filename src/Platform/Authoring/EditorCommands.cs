using System.Numerics;
using Velmora.Platform.Content;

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

    /// <summary>
    /// Takes the next step of a drag of the same field (the first field of each) into this one: the values
    /// before stay, the ones after are the step's. False when the step edits something else.
    /// </summary>
    public bool Merge(FieldCommand next)
    {
        if (next.Component != Component || Moves.Count > 0 || next.Moves.Count > 0 || Fields.Count == 0 || next.Fields.Count == 0
            || Fields[0].Field.Name != next.Fields[0].Field.Name)
        {
            return false;
        }

        foreach ((InspectedField field, object? before, object? after) in next.Fields)
        {
            int at = Fields.FindIndex(f => f.Field.Name == field.Name);
            if (at >= 0)
            {
                Fields[at] = (Fields[at].Field, Fields[at].Before, after);
            }
            else
            {
                Fields.Add((field, before, after));
            }
        }

        return true;
    }

    public Component Component => component;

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

/// <summary>A component's inspected fields as they were before an edit: copies of the values and their text, to tell what changed.</summary>
internal sealed class FieldValues
{
    private readonly string[] _texts;

    private FieldValues(IReadOnlyList<InspectedField> fields, string[] texts, object?[] values)
    {
        Fields = fields;
        _texts = texts;
        Values = values;
    }

    public IReadOnlyList<InspectedField> Fields { get; }

    public object?[] Values { get; }

    public static FieldValues Of(Component component)
    {
        IReadOnlyList<InspectedField> fields = Inspector.Fields(component.GetType());
        string[] texts = new string[fields.Count];
        object?[] values = new object?[fields.Count];
        for (int i = 0; i < fields.Count; i++)
        {
            texts[i] = Inspector.TextOf(fields[i].ValueOf(component), fields[i].Type);
            values[i] = ObjectCopy.Map(fields[i].ValueOf(component), new(ReferenceEqualityComparer.Instance));
        }

        return new FieldValues(fields, texts, values);
    }

    public bool Changed(Component component, int i) => Inspector.TextOf(Fields[i].ValueOf(component), Fields[i].Type) != _texts[i];
}

/// <summary>
/// A field of a data asset or of a template's component set in the tool (or a scene edit sent to its template),
/// as one step. Undone, the value goes back, and when the step began the file's edit since the last save, that
/// edit goes too, so the save writes nothing for it.
/// </summary>
internal sealed class FileCommand(string file, object owner, ContentField content, FileValue before, FileValue after, bool spreads, Component? sceneEdit) : IEditorCommand
{
    private bool _began;
    private int _saves;

    public object Owner => owner;

    public string Field => content.Name;

    public FileValue After { get; private set; } = after;

    public void Do(EditorSession session)
    {
        _began = !session.HasFileEdit(file, owner, content.Name);
        _saves = session.FileSaves;
        session.SetFileValue(owner, content, After, spreads);
        session.RecordFile(file, owner, content.Name);
        if (sceneEdit != null)
        {
            session.ForgetEdit(sceneEdit, content.Name);
        }
    }

    public void Undo(EditorSession session)
    {
        session.SetFileValue(owner, content, before, spreads);
        if (_began && _saves == session.FileSaves)
        {
            session.ForgetFileEdit(file, owner, content.Name);
        }
        else
        {
            session.RecordFile(file, owner, content.Name);
        }

        if (sceneEdit != null)
        {
            session.Record(sceneEdit, content.Name);
        }
    }

    /// <summary>A later step of a drag of the same field: this step now ends at its value.</summary>
    public bool Merge(FileCommand next, EditorSession session)
    {
        if (next.Owner != owner || next.Field != content.Name || sceneEdit != null)
        {
            return false;
        }

        After = next.After;
        session.SetFileValue(owner, content, After, spreads);
        return true;
    }
}

/// <summary>A data asset's field value, or for a template's component the value plan its file gives (null: the file leaves the field out).</summary>
internal readonly record struct FileValue(object? Value);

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

internal sealed class LayerCommand(GameObject target, int before, int after) : IEditorCommand
{
    public void Do(EditorSession session)
    {
        session.TouchObject(target);
        target.Layer = after;
    }

    public void Undo(EditorSession session)
    {
        session.TouchObject(target);
        target.Layer = before;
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
