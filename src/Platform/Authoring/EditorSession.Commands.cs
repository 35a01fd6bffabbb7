using System.Numerics;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Authoring;

/// <summary>The editor's commands on the scene's objects, each one step to undo.</summary>
public sealed partial class EditorSession
{
    private readonly List<IEditorCommand> _done = new();
    private readonly List<IEditorCommand> _undone = new();

    // What commands touched since the last save: a save compares exactly these with the file.
    private readonly HashSet<GameObject> _touchedObjects = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> _touchedComponents = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _touchedChildren = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, (string Name, int Layer, Placement Placement)> _baseline = new(ReferenceEqualityComparer.Instance);

    // Made in the tool and not yet saved: written whole into the file.
    private readonly HashSet<GameObject> _created = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Component> _addedComponents = new(ReferenceEqualityComparer.Instance);

    /// <summary>Stands for the scene's root list among the touched child lists.</summary>
    private static readonly object s_rootList = new();

    public bool CanUndo => _done.Count > 0;

    public bool CanRedo => _undone.Count > 0;

    /// <summary>Sets an object's local position, Euler angles (degrees) and scale as one edit (a handle drag or a typed value).</summary>
    public void SetTransform(GameObject target, Vector3 localPosition, Vector3 localEuler, Vector3 localScale)
    {
        Check(target, "object", structure: false);
        var before = Placement.Of(target.Transform);
        var after = new Placement(localPosition, localEuler, localScale);
        if (before != after)
        {
            Push(new TransformCommand(target.Transform, before, after));
        }
    }

    /// <summary>Undoes the last command; false when there is none.</summary>
    public bool Undo()
    {
        if (_done.Count == 0)
        {
            return false;
        }

        IEditorCommand command = _done[^1];
        _done.RemoveAt(_done.Count - 1);
        command.Undo(this);
        _undone.Add(command);
        RedrawIfPaused();
        return true;
    }

    /// <summary>Redoes the last undone command; false when there is none.</summary>
    public bool Redo()
    {
        if (_undone.Count == 0)
        {
            return false;
        }

        IEditorCommand command = _undone[^1];
        _undone.RemoveAt(_undone.Count - 1);
        command.Do(this);
        _done.Add(command);
        RedrawIfPaused();
        return true;
    }

    /// <summary>
    /// A script's editor commands for the frame about to run, in order, through the same commands the panels use.
    /// One that is not a command, lacks a field it needs, or names no object, component type or template stops
    /// the run with its line.
    /// </summary>
    public void Apply(IReadOnlyList<ScriptOp> ops)
    {
        foreach (ScriptOp op in ops)
        {
            Apply(op);
        }
    }

    private void Apply(ScriptOp op)
    {
        try
        {
            ApplyOne(op);
        }
        catch (NotEditableException e)
        {
            throw Fault(op, e.Key, "an object the scene file holds", JsonText.Quote((e.Key == "parent" ? op.Parent : op.Object) ?? "") + ", " + e.Message);
        }
    }

    private void ApplyOne(ScriptOp op)
    {
        switch (op.Op)
        {
            case "move":
                {
                    GameObject go = Target(op, op.Object, "object");
                    if (op.Position == null && op.Rotation == null && op.Scale == null)
                    {
                        throw Fault(op, "position", "a position, rotation or scale to move to", "none of them");
                    }

                    Transform t = go.Transform;
                    SetTransform(go, op.Position ?? t.LocalPosition, op.Rotation ?? t.LocalEulerAngles, op.Scale ?? t.LocalScale);
                    break;
                }

            case "create":
                {
                    GameObject? parent = string.IsNullOrEmpty(op.Parent) ? null : Target(op, op.Parent, "parent");
                    string name = op.Name ?? throw Fault(op, "name", "the created object's name", "nothing");
                    if (op.Primitive != null && op.Template != null)
                    {
                        throw Fault(op, "template", "a primitive or a template, not both", JsonText.Quote(op.Template));
                    }

                    if (op.Template != null)
                    {
                        try
                        {
                            CreateInstance(parent, op.Template, name);
                        }
                        catch (ContentException e)
                        {
                            throw Fault(op, "template", "the content path of a template that loads", JsonText.Quote(op.Template) + " (" + JsonText.OneLine(e.Message) + ")");
                        }
                    }
                    else if (op.Primitive == null)
                    {
                        Create(parent, name);
                    }
                    else if (Enum.TryParse(op.Primitive, ignoreCase: false, out PrimitiveMesh mesh) && Enum.IsDefined(mesh) && !char.IsDigit(op.Primitive[0]))
                    {
                        Create(parent, name, mesh);
                    }
                    else
                    {
                        throw Fault(op, "primitive", "one of " + string.Join(", ", Enum.GetNames<PrimitiveMesh>()), JsonText.Quote(op.Primitive));
                    }

                    break;
                }

            case "delete":
                Delete(Target(op, op.Object, "object"));
                break;
            case "duplicate":
                Duplicate(Target(op, op.Object, "object"));
                break;
            case "rename":
                {
                    GameObject go = Target(op, op.Object, "object");
                    Rename(go, op.Name is { Length: > 0 } name ? name : throw Fault(op, "name", "the new name", op.Name == null ? "nothing" : "\"\""));
                    break;
                }

            case "layer":
                {
                    GameObject go = Target(op, op.Object, "object");
                    string named = op.Layer ?? throw Fault(op, "layer", "a layer name or number", "nothing");
                    int layer = int.TryParse(named, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n < Physics.Layers.Count
                        ? n : Engine.Context.Physics.NameToLayer(named);
                    SetLayer(go, layer >= 0 ? layer : throw Fault(op, "layer", "a layer name or a number from 0 to 31", JsonText.Quote(named)));
                    break;
                }

            case "reparent":
                {
                    GameObject go = Target(op, op.Object, "object");
                    GameObject? parent = string.IsNullOrEmpty(op.Parent) ? null : Target(op, op.Parent, "parent");
                    for (Transform? p = parent?.Transform; p != null; p = p.Parent)
                    {
                        if (p == go.Transform)
                        {
                            throw Fault(op, "parent", $"an object outside {op.Object}", JsonText.Quote(op.Parent!));
                        }
                    }

                    if (op.Index is < 0)
                    {
                        throw Fault(op, "index", "a place among the siblings, 0 or more", op.Index.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    }

                    Reparent(go, parent, op.Index ?? int.MaxValue);
                    break;
                }

            case "addComponent":
                {
                    GameObject go = Target(op, op.Object, "object");
                    string name = op.Component ?? throw Fault(op, "component", "a component type name", "nothing");
                    Type type = ComponentType(name) ?? throw Fault(op, "component", "a component type content can name", JsonText.Quote(name));
                    AddComponent(go, type);
                    break;
                }

            case "removeComponent":
                {
                    GameObject go = Target(op, op.Object, "object");
                    string name = op.Component ?? throw Fault(op, "component", "a component type name", "nothing");
                    Component? found = null;
                    foreach (Component c in go.Components)
                    {
                        found ??= c.GetType().Name == name ? c : null;
                    }

                    RemoveComponent(found ?? throw Fault(op, "component", $"a component of {op.Object}", JsonText.Quote(name)));
                    break;
                }

            case "select":
                Selection = string.IsNullOrEmpty(op.Object) ? null : Target(op, op.Object, "object");
                break;
            case "undo":
                Undo();
                break;
            case "redo":
                Redo();
                break;
            case "save":
                if (!Save())
                {
                    throw Fault(op, "op", "a save that writes the scene file", JsonText.Quote(Status));
                }

                break;
            case "play":
                Play();
                break;
            case "stop":
                Stop();
                break;
            default:
                throw Fault(op, "op", "an editor command: move, create, delete, duplicate, rename, layer, reparent, addComponent, removeComponent, select, undo, redo, save, play or stop", JsonText.Quote(op.Op));
        }
    }

    /// <summary>
    /// Why the scene file cannot hold a change to the object, or null when it can. Objects made at run time and the
    /// inside of template instances are not the scene file's; nor (for <paramref name="structure"/>: children,
    /// components) is what an instance's template holds.
    /// </summary>
    public string? WhyNotEditable(GameObject? go, bool structure)
    {
        if (go == null)
        {
            return null;
        }

        if (!Owned(go))
        {
            return go.Origin == null && go.InstanceOrigin == null
                ? "made at run time, not by the scene file"
                : $"inside an instance of {go.Origin?.Source}, which stays a link; edit that template file";
        }

        return structure && TemplateOf(go) is { } template ? $"an instance of {template}, whose children and components are the template's" : null;
    }

    private void Check(GameObject? go, string key, bool structure)
    {
        if (WhyNotEditable(go, structure) is { } why)
        {
            throw new NotEditableException(key, $"{go!.Transform.GetPath()} is {why}");
        }
    }

    /// <summary>A command the scene file could not hold; <see cref="Key"/> says which of its objects (the object or the parent).</summary>
    public sealed class NotEditableException(string key, string message) : InvalidOperationException(message)
    {
        public string Key { get; } = key;
    }

    private GameObject Target(ScriptOp op, string? path, string key)
    {
        if (path == null)
        {
            throw Fault(op, key, "the path of an object in the scene", "nothing");
        }

        return Engine.Scene.Find(path) is { Scene: not null } go ? go : throw Fault(op, key, "the path of an object in the scene", JsonText.Quote(path));
    }

    private static ContentException Fault(ScriptOp op, string key, string expected, string found) =>
        new(new ContentError(op.File, JsonText.Child(op.Path, key), expected, found).ToString());

    /// <summary>Creates an empty object (or, with <paramref name="primitive"/>, one with a <see cref="MeshRenderer"/> of that mesh only) as the parent's last child; null parent: a root.</summary>
    public GameObject Create(GameObject? parent, string name, PrimitiveMesh? primitive = null)
    {
        Check(parent, "parent", structure: true);
        var go = new GameObject(name);
        if (primitive is { } mesh)
        {
            go.AddComponent<MeshRenderer>().Mesh = mesh;
        }

        return Place(go, parent);
    }

    /// <summary>Creates an instance of a template (by content path) as the parent's last child; the loader's fault when the template does not load.</summary>
    public GameObject CreateInstance(GameObject? parent, string templatePath, string? name = null)
    {
        Check(parent, "parent", structure: true);
        GameObject go = Loader.LoadTemplate(templatePath).Build();
        if (name != null)
        {
            go.Name = name;
        }

        return Place(go, parent);
    }

    /// <summary>Deletes an object and its subtree; undo puts it back where it was with the same components and values.</summary>
    public void Delete(GameObject target)
    {
        Check(target, "object", structure: false);
        Transform? parent = target.Transform.Parent;
        Push(new PlaceCommand(target, parent, target.Transform.GetSiblingIndex(), removes: true));
    }

    /// <summary>Copies an object and its subtree next to it, named "Rock 3 (1)" with the next free number among its siblings.</summary>
    public GameObject Duplicate(GameObject source)
    {
        Check(source, "object", structure: false);
        GameObject copy;
        if (TemplateOf(source) is { } template)
        {
            copy = Loader.LoadTemplate(template).Build();
            ObjectCopy.CopyValues(source, copy);
        }
        else
        {
            copy = ObjectCopy.Copy(source, Owned, go => TemplateOf(go) is { } nested ? Loader.LoadTemplate(nested).Build() : null);
        }

        Placement.Of(source.Transform).ApplyTo(copy.Transform);
        copy.SetActive(source.ActiveSelf);
        copy.Name = CopyName(source);
        Transform? parent = source.Transform.Parent;
        return Place(copy, parent?.GameObject, source.Transform.GetSiblingIndex() + 1);
    }

    /// <summary>Renames an object.</summary>
    public void Rename(GameObject target, string name)
    {
        Check(target, "object", structure: false);
        if (target.Name != name)
        {
            Push(new RenameCommand(target, target.Name, name));
        }
    }

    /// <summary>Why the object's layer cannot be set here; null when it can.</summary>
    public string? WhyNoLayer(GameObject go) =>
        WhyNotEditable(go, structure: false)
        // An instance's entry holds no layer: it has its template's.
        ?? (TemplateOf(go) is { } template ? $"an instance of {template}, whose layer is the template's" : null);

    /// <summary>Puts an object on another physics layer (0 to 31).</summary>
    public void SetLayer(GameObject target, int layer)
    {
        if (WhyNoLayer(target) is { } why)
        {
            throw new NotEditableException("object", $"{target.Transform.GetPath()} is {why}");
        }

        if (layer is < 0 or >= Physics.Layers.Count)
        {
            throw new InvalidOperationException($"layer {layer} is not one of 0 to {Physics.Layers.Count - 1}");
        }

        if (target.Layer != layer)
        {
            Push(new LayerCommand(target, target.Layer, layer));
        }
    }

    /// <summary>
    /// Moves an object under another parent (null: the scene's root) at a sibling index (past the end: last), keeping
    /// its world placement, so an object on the diver's plane stays on it.
    /// </summary>
    public void Reparent(GameObject target, GameObject? parent, int index = int.MaxValue)
    {
        Check(target, "object", structure: false);
        Check(parent, "parent", structure: true);
        Transform t = target.Transform;
        for (Transform? p = parent?.Transform; p != null; p = p.Parent)
        {
            if (p == t)
            {
                throw new InvalidOperationException($"{t.GetPath()} cannot go under its own child {parent!.Transform.GetPath()}");
            }
        }

        Transform? from = t.Parent;
        int fromIndex = t.GetSiblingIndex();
        var fromPlacement = Placement.Of(t);
        Matrix4x4 world = t.LocalToWorldMatrix;
        Placement toPlacement = fromPlacement;
        if (parent?.Transform != from)
        {
            Matrix4x4 parentWorld = parent?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out Matrix4x4 inverse);
            Matrix4x4.Decompose(world * inverse, out Vector3 scale, out Quaternion rotation, out Vector3 position);
            toPlacement = new Placement(position, Euler.FromQuaternion(rotation), scale);
            toPlacement = toPlacement with { Euler = Same(toPlacement.Euler, fromPlacement.Euler), Scale = Same(toPlacement.Scale, fromPlacement.Scale) };
        }

        int siblings = parent != null ? parent.Transform.ChildCount : Engine.Scene.RootObjects.Count;
        siblings -= parent?.Transform == from ? 1 : 0;
        int toIndex = Math.Clamp(index, 0, siblings);
        if (parent?.Transform == from && toIndex == fromIndex)
        {
            return;
        }

        Push(new ReparentCommand(t, from, fromIndex, fromPlacement, parent?.Transform, toIndex, toPlacement));
    }

    /// <summary>Adds a component of a type content may name to an object; it wakes as added in the running engine.</summary>
    public Component AddComponent(GameObject target, Type type)
    {
        Check(target, "object", structure: true);
        if (ComponentType(type.Name) != type)
        {
            throw new ArgumentException($"{type.Name} is not a component type content can name", nameof(type));
        }

        Component component = target.AddComponent(type);
        _addedComponents.Add(component);
        _done.Add(new ComponentCommand(target, component, target.Components.Count - 1, removes: false));
        _undone.Clear();
        TouchComponents(target);
        RedrawIfPaused();
        return component;
    }

    /// <summary>Removes a component from its object; undo puts it back in its place with its values.</summary>
    public void RemoveComponent(Component component)
    {
        GameObject target = component.GameObject;
        Check(target, "object", structure: true);
        int index = -1;
        for (int i = 0; i < target.Components.Count; i++)
        {
            index = target.Components[i] == component ? i : index;
        }

        if (index >= 0)
        {
            Push(new ComponentCommand(target, component, index, removes: true));
        }
    }

    /// <summary>The component types an object may be given, as content names them: concrete, by name.</summary>
    public IReadOnlyList<Type> ComponentTypes => _componentTypes ??= ListComponentTypes();

    private IReadOnlyList<Type>? _componentTypes;

    private List<Type> ListComponentTypes()
    {
        var types = new List<Type>();
        foreach (System.Reflection.Assembly assembly in Loader.Assemblies)
        {
            foreach (Type type in assembly.GetTypes())
            {
                if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && Loader.Types.Component(type.Name, false, out _) == type)
                {
                    types.Add(type);
                }
            }
        }

        types.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return types;
    }

    /// <summary>A component type by the name content uses, or null.</summary>
    public Type? ComponentType(string name)
    {
        foreach (Type type in ComponentTypes)
        {
            if (type.Name == name)
            {
                return type;
            }
        }

        return null;
    }

    private GameObject Place(GameObject go, GameObject? parent, int index = int.MaxValue)
    {
        Engine.Scene.Add(go, parent?.Transform);
        go.Transform.SetSiblingIndex(index);
        MarkCreated(go);
        _done.Add(new PlaceCommand(go, parent?.Transform, go.Transform.GetSiblingIndex(), removes: false));
        _undone.Clear();
        TouchChildren(parent?.Transform);
        RedrawIfPaused();
        return go;
    }

    private void MarkCreated(GameObject go)
    {
        _created.Add(go);
        go.Origin = TemplateOf(go) == null ? null : go.Origin;
        foreach (Component c in go.Components)
        {
            c.Origin = TemplateOf(go) == null ? null : c.Origin;
        }

        if (TemplateOf(go) == null)
        {
            for (int i = 0; i < go.Transform.ChildCount; i++)
            {
                MarkCreated(go.Transform.GetChild(i).GameObject);
            }
        }
    }

    private void Push(IEditorCommand command)
    {
        command.Do(this);
        _done.Add(command);
        _undone.Clear();
        RedrawIfPaused();
    }

    /// <summary>An edit or action already made on a component, kept as one step; nothing when it changed nothing.</summary>
    internal void Pushed(FieldCommand command, bool changed)
    {
        if (changed)
        {
            _done.Add(command);
            _undone.Clear();
        }
    }

    /// <summary>Fields of made instances a save could not write as overrides, one line each; the saver reports them.</summary>
    internal List<string> OverrideRefusals { get; } = new();

    /// <summary>
    /// What a template instance the tool made holds in place of its template (a field edited on it, or a copy's
    /// values), written with its entry as overrides; empty for any other object.
    /// </summary>
    internal IReadOnlyList<string> OverridesOf(GameObject go)
    {
        if (!_created.Contains(go) || TemplateOf(go) is not { } template)
        {
            return [];
        }

        return OverrideSaver.Differences(go, Loader.LoadTemplate(template).Build(), OverrideRefusals);
    }

    /// <summary>The template an object is a link to: one made from a template by the tool, or linked by this scene file.</summary>
    internal string? TemplateOf(GameObject go)
    {
        if (go.Origin is not { JsonPath: "$" } origin || origin.Source == SceneKey)
        {
            return null;
        }

        return go.InstanceOrigin != null || _created.Contains(go) ? origin.Source : null;
    }

    /// <summary>The next free "Name (n)" among the object's siblings.</summary>
    private string CopyName(GameObject source)
    {
        string name = source.Name;
        int open = name.LastIndexOf(" (", StringComparison.Ordinal);
        if (open > 0 && name.EndsWith(')') && int.TryParse(name.AsSpan(open + 2, name.Length - open - 3), out _))
        {
            name = name[..open];
        }

        var taken = new HashSet<string>(StringComparer.Ordinal);
        Transform? parent = source.Transform.Parent;
        int count = parent?.ChildCount ?? Engine.Scene.RootObjects.Count;
        for (int i = 0; i < count; i++)
        {
            taken.Add(parent != null ? parent.GetChild(i).Name : Engine.Scene.RootObjects[i].Name);
        }

        int n = 1;
        while (taken.Contains($"{name} ({n})"))
        {
            n++;
        }

        return $"{name} ({n})";
    }

    /// <summary>A decomposed value that only differs by rounding keeps the authored one.</summary>
    private static Vector3 Same(Vector3 worked, Vector3 authored) => Vector3.DistanceSquared(worked, authored) < 1e-8f ? authored : worked;

    internal string SceneKey
    {
        get
        {
            if (_sceneKey.Source != Scene.Source)
            {
                _sceneKey = (Scene.Source, new ContentPaths(Loader.ContentRoot).TryResolve(Scene.Source, out string key, out _) ? key : Scene.Source);
            }

            return _sceneKey.Key;
        }
    }

    private (string? Source, string Key) _sceneKey = (null, "");

    /// <summary>Whether the scene file holds the object (or will, once saved): not one made at run time.</summary>
    internal bool Owned(GameObject go) =>
        _created.Contains(go) || (go.InstanceOrigin?.Source ?? go.Origin?.Source) == SceneKey;

    internal void TouchObject(GameObject go)
    {
        _baseline.TryAdd(go, (go.Name, go.Layer, Placement.Of(go.Transform)));
        _touchedObjects.Add(go);
    }

    internal void TouchComponents(GameObject go) => _touchedComponents.Add(go);

    internal void TouchChildren(Transform? parent) => _touchedChildren.Add(parent?.GameObject ?? s_rootList);

    internal bool IsTouched(GameObject go) => _touchedObjects.Contains(go);

    internal bool ComponentsTouched(GameObject go) => _touchedComponents.Contains(go);

    internal bool ChildrenTouched(GameObject? parent) => _touchedChildren.Contains(parent ?? s_rootList);

    internal bool IsCreated(GameObject go) => _created.Contains(go);

    internal bool IsAdded(Component c) => _addedComponents.Contains(c);

    /// <summary>Whether a save writes the component whole (it or its object made in the tool), not field by field.</summary>
    internal bool WrittenWhole(Component c)
    {
        if (_addedComponents.Contains(c))
        {
            return true;
        }

        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            if (_created.Contains(t.GameObject))
            {
                return true;
            }
        }

        return false;
    }

    internal (string Name, int Layer, Placement Placement)? Baseline(GameObject go) => _baseline.TryGetValue(go, out (string Name, int Layer, Placement Placement) b) ? b : null;

    /// <summary>Every object, component and list a save might have to write: the touched ones and those above them.</summary>
    internal HashSet<GameObject> TouchedTrees()
    {
        var trees = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        void Up(GameObject? go)
        {
            for (Transform? t = go?.Transform; t != null && trees.Add(t.GameObject); t = t.Parent)
            {
            }
        }

        foreach (GameObject go in _touchedObjects)
        {
            Up(go);
        }

        foreach (GameObject go in _touchedComponents)
        {
            Up(go);
        }

        foreach (object o in _touchedChildren)
        {
            Up(o as GameObject);
        }

        foreach (FieldEdit edit in _edits)
        {
            Up(edit.Component.GameObject);
        }

        return trees;
    }

    /// <summary>A level rebuilt from its changed file holds none of the objects the commands were about.</summary>
    private void ForgetCommands()
    {
        // Unsaved object changes (moves, names, lists) are not carried over like field edits: said lost.
        _lostEdits += _touchedObjects.Count + _touchedComponents.Count + _touchedChildren.Count;
        _done.Clear();
        _undone.Clear();
        _remembered.Clear();
        StructureSaved();
    }

    /// <summary>The file now holds the touched objects as they are: nothing stays touched, made objects are the file's own.</summary>
    /// <summary>The file's own text of objects and components taken out by the last saves, for an undo to put back byte for byte.</summary>
    private readonly Dictionary<object, (string Text, string Indent)> _remembered = new(ReferenceEqualityComparer.Instance);

    internal (string Text, string Indent)? Remembered(object item) => _remembered.TryGetValue(item, out (string, string) r) ? r : null;

    /// <summary>Objects and components the undo stack holds out of the scene.</summary>
    internal void Detached(List<GameObject> objects, List<Component> components)
    {
        foreach (List<IEditorCommand> stack in (List<IEditorCommand>[])[_done, _undone])
        {
            foreach (IEditorCommand command in stack)
            {
                if (command is PlaceCommand { Target: { Scene: null } gone })
                {
                    objects.Add(gone);
                }
                else if (command is ComponentCommand { On: false } off)
                {
                    components.Add(off.Component);
                }
            }
        }
    }

    internal void StructureSaved(Dictionary<object, (string Text, string Indent)>? remembered = null)
    {
        foreach ((object item, (string, string) text) in remembered ?? [])
        {
            _remembered[item] = text;
        }

        _touchedObjects.Clear();
        _touchedComponents.Clear();
        _touchedChildren.Clear();
        _baseline.Clear();
        _created.Clear();
        _addedComponents.Clear();

        // What an undo or redo could bring back is no longer in the file (or no longer where it was): written whole then.
        var objects = new List<GameObject>();
        var components = new List<Component>();
        Detached(objects, components);
        foreach (GameObject gone in objects)
        {
            MarkCreated(gone);
        }

        foreach (Component off in components)
        {
            _addedComponents.Add(off);
        }

        var back = new List<object>();
        foreach (object item in _remembered.Keys)
        {
            if (item is GameObject { Scene: not null } || (item is Component c && c.GameObject.Scene != null && !components.Contains(c)))
            {
                back.Add(item);
            }
        }

        foreach (object item in back)
        {
            _remembered.Remove(item);
        }
    }
}
