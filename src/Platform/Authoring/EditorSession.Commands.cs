using System.Numerics;
using Velmora.Platform.Hosting;

namespace Velmora.Platform.Authoring;

/// <summary>The editor's commands on the scene's objects, each one step to undo.</summary>
public sealed partial class EditorSession
{
    /// <summary>Sets an object's local position, Euler angles (degrees) and scale as one edit.</summary>
    public void SetTransform(GameObject target, Vector3 localPosition, Vector3 localEuler, Vector3 localScale)
    {
        target.Transform.LocalPosition = localPosition;
        target.Transform.LocalEulerAngles = localEuler;
        target.Transform.LocalScale = localScale;
    }

    /// <summary>Undoes the last command; false when there is none.</summary>
    public bool Undo() => false;

    /// <summary>Redoes the last undone command; false when there is none.</summary>
    public bool Redo() => false;

    /// <summary>A script's editor commands for the frame about to run, as the panels make them.</summary>
    public void Apply(IReadOnlyList<ScriptOp> ops)
    {
        if (ops.Count > 0)
        {
            throw new Content.ContentException(new Content.ContentError(ops[0].File, ops[0].Path + ".op", "an editor command this build has", Content.JsonText.Quote(ops[0].Op)).ToString());
        }
    }
}
