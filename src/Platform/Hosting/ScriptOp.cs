using System.Numerics;

namespace Velmora.Platform.Hosting;

/// <summary>
/// One editor command in a script, applied as its frame starts, as the tool's panels apply it: "move", "create",
/// "delete", "duplicate", "rename", "layer", "reparent", "addComponent", "removeComponent", "select" (what the
/// inspector shows; no object: none), "undo", "redo", "save", "play", "stop". Positions, angles (Euler degrees)
/// and scales are local to the parent.
/// </summary>
[ContentRecord("an editor command")]
public sealed class ScriptOp
{
    [Authored("op", Required = true)]
    public string Op = "";

    /// <summary>The object the command is about, by its path in the scene: "Rocks/Rock 3".</summary>
    [Authored("object")]
    public string? Object;

    /// <summary>Where a created or reparented object goes: a path, or "" (or none) for the scene's root.</summary>
    [Authored("parent")]
    public string? Parent;

    /// <summary>A created object's name, or a rename's new one.</summary>
    [Authored("name")]
    public string? Name;

    /// <summary>A created primitive mesh: "Box", "Sphere", "Capsule", "Cylinder", "Cone", "Plane"; none for an empty object.</summary>
    [Authored("primitive")]
    public string? Primitive;

    /// <summary>A created instance of a template, by its content path.</summary>
    [Authored("template")]
    public string? Template;

    [Authored("position")]
    public Vector3? Position;

    [Authored("rotation")]
    public Vector3? Rotation;

    [Authored("scale")]
    public Vector3? Scale;

    /// <summary>The physics layer a "layer" command puts the object on: its name ("Rocks") or number.</summary>
    [Authored("layer")]
    public string? Layer;

    /// <summary>A component type's name, for addComponent and removeComponent.</summary>
    [Authored("component")]
    public string? Component;

    /// <summary>A reparented object's place among its new siblings; none for the end.</summary>
    [Authored("index")]
    public int? Index;

    /// <summary>Where the entry sits, for fault lines: the script file and "$[3].ops[0]".</summary>
    public string File = "";

    public string Path = "";
}
