using System.Text.Json;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora.Platform.Authoring;

/// <summary>
/// Templates and data assets opened in the tool: the project's content files, edits of the loaded template or
/// asset the level shares (saved into that file), and edits inside a scene's template instances, kept as the
/// instance's overrides or applied to the template.
/// </summary>
public sealed partial class EditorSession
{
    private readonly List<FileEdit> _fileEdits = new();

    /// <summary>Edits of templates and data assets since the last save, in order.</summary>
    internal IReadOnlyList<FileEdit> FileEdits => _fileEdits;

    /// <summary>The files edits of templates and assets wait to be saved into, in the order first edited.</summary>
    public IReadOnlyList<string> EditedFiles
    {
        get
        {
            var files = new List<string>();
            foreach (FileEdit e in _fileEdits)
            {
                if (!files.Contains(e.File))
                {
                    files.Add(e.File);
                }
            }

            return files;
        }
    }

    /// <summary>Every data asset the level's content holds, by path: what a dump in authoring mode lists.</summary>
    public IReadOnlyList<DataAsset> LoadedAssets()
    {
        var assets = new List<DataAsset>(Loader.Assets);
        assets.Sort(static (a, b) => string.CompareOrdinal(a.Source, b.Source));
        return assets;
    }

    /// <summary>The templates and data assets under content/, by folder then name, for the project panel.</summary>
    public IReadOnlyList<string> ProjectFiles()
    {
        var keys = new List<string>();
        foreach (string key in ContentScan.Take(Loader.ContentRoot, null).Files.Keys)
        {
            if ((key.StartsWith("templates/", StringComparison.Ordinal) || key.StartsWith("assets/", StringComparison.Ordinal))
                && !Path.GetFileName(key).StartsWith('.'))
            {
                keys.Add(key);
            }
        }

        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>
    /// The loaded data asset of a file, the one instance the level's components read; null with the fault when the
    /// file is not a sound data asset.
    /// </summary>
    public DataAsset? OpenAsset(string path, out string? fault)
    {
        fault = null;
        try
        {
            return Loader.LoadAsset<DataAsset>(path);
        }
        catch (ContentException e)
        {
            fault = e.Errors.Count > 0 ? e.Errors[0].ToString() : JsonText.OneLine(e.Message);
            return null;
        }
    }

    /// <summary>The loaded template of a file (later spawns are built from it); null with the fault when it does not load.</summary>
    public ContentTemplate? OpenTemplate(string path, out string? fault)
    {
        fault = null;
        try
        {
            return Loader.LoadTemplate(path);
        }
        catch (ContentException e)
        {
            fault = e.Errors.Count > 0 ? e.Errors[0].ToString() : JsonText.OneLine(e.Message);
            return null;
        }
    }

    /// <summary>A data asset's authored fields, in declared order, for the inspector.</summary>
    public static IReadOnlyList<string> AssetFields(DataAsset asset)
    {
        var names = new List<string>();
        foreach (ContentField f in ContentFields.Authored(asset.GetType()).InOrder)
        {
            names.Add(f.Name);
        }

        return names;
    }

    /// <summary>A field of a data asset in the content text form.</summary>
    public static string? AssetValue(DataAsset asset, string field) =>
        ContentFields.Authored(asset.GetType()).TryGet(field, out ContentField? f) ? Inspector.TextOf(f.Field.GetValue(asset), f.Field.FieldType) : null;

    /// <summary>
    /// The objects of a template as paths ("." its root, then "Tail", "Tail/Fin"), each with its components'
    /// type names, for the inspector. The inside of a template nested in it belongs to that file and is left out.
    /// </summary>
    public static IReadOnlyList<(string Object, IReadOnlyList<string> Components)> TemplateTree(ContentTemplate template)
    {
        var tree = new List<(string, IReadOnlyList<string>)>();
        if (template.Root is { } root)
        {
            Walk(root, ".", tree);
        }

        return tree;

        static void Walk(ObjectPlan plan, string path, List<(string, IReadOnlyList<string>)> into)
        {
            var types = new List<string>();
            foreach (ComponentPlan c in plan.Components)
            {
                types.Add(c.Type.Name);
            }

            into.Add((path, types));
            foreach (ObjectPlan child in plan.Children)
            {
                Walk(child, path == "." ? child.EffectiveName : path + "/" + child.EffectiveName, into);
            }
        }
    }

    /// <summary>Every authored field of every component of a template, in the content text form, object by object, for the inspector.</summary>
    public static IReadOnlyList<(string Object, string Component, string Field, string Text)> TemplateFields(ContentTemplate template)
    {
        var rows = new List<(string, string, string, string)>();
        foreach ((string obj, IReadOnlyList<string> components) in TemplateTree(template))
        {
            foreach (string type in components)
            {
                if (PlanOf(template, obj, type) is { } plan)
                {
                    foreach (ContentField f in ContentFields.Authored(plan.Type).InOrder)
                    {
                        rows.Add((obj, type, f.Name, TemplateValue(template, obj, type, f.Name) ?? ""));
                    }
                }
            }
        }

        return rows;
    }

    /// <summary>A field of a template's component in the content text form; null when the template has no such field.</summary>
    public static string? TemplateValue(ContentTemplate template, string objectPath, string componentType, string field)
    {
        if (PlanOf(template, objectPath, componentType) is not { } plan || !ContentFields.Authored(plan.Type).TryGet(field, out ContentField? f))
        {
            return null;
        }

        foreach ((System.Reflection.FieldInfo info, ValuePlan value) in plan.Fields)
        {
            if (info == f.Field)
            {
                return value.NeedsScope ? "(a reference inside the template)" : Inspector.TextOf(value.Produce(null), info.FieldType);
            }
        }

        // Not written in the file: the type's own default.
        return Inspector.TextOf(f.Field.GetValue(Activator.CreateInstance(plan.Type)), f.Field.FieldType);
    }

    /// <summary>
    /// Edits a data asset's field from its content text form; the asset's own checks judge it. A drag step
    /// continues the last edit of the same field as one step to undo. Null, or the fault.
    /// </summary>
    public string? EditAsset(DataAsset asset, string field, string text, bool dragStep = false) =>
        WithJson(text, field, value => EditAsset(asset, field, value, asset.Source, "$." + field, dragStep));

    /// <summary>Edits a field of a template's component ("." the root object) from its content text form. Null, or the fault.</summary>
    public string? EditTemplate(ContentTemplate template, string objectPath, string componentType, string field, string text, bool dragStep = false) =>
        WithJson(text, field, value => EditTemplate(template, objectPath, componentType, field, value, template.Source, "$." + field, dragStep));

    /// <summary>
    /// Sends an edit of a field inside a template instance (or an object spawned from a template) to the template
    /// itself: the template's plan takes the live value, to be saved into the template file. False when the
    /// component was not built from a template.
    /// </summary>
    public bool ApplyToTemplate(Component component, string field)
    {
        if (component.Origin is not { } origin || origin.Source == Scene.Source
            || !ContentFields.Authored(component.GetType()).TryGet(field, out ContentField? f))
        {
            return false;
        }

        ContentTemplate? template = OpenTemplate(origin.Source, out _);
        ComponentPlan? plan = template == null ? null : FindPlan(template.Root, origin);
        if (template == null || plan == null)
        {
            return false;
        }

        var after = new FileValue(new ConstantValue(f.Field.GetValue(component)));
        PushFile(new FileCommand(template.Source, plan, f, PlanValue(plan, f), after, spreads: false, sceneEdit: component), dragStep: false);
        return true;
    }

    /// <summary>
    /// Whether an edited field of a template instance waits on the author's choice of where it goes: kept as
    /// the instance's override (what a save does) or applied to the template.
    /// </summary>
    public bool OffersTemplateChoice(Component component, string field) =>
        _edits.Contains(new FieldEdit(component, field)) && component.Origin is { } origin && origin.Source != Scene.Source
        && OverrideSaver.InstanceOf(component, Scene.Source) != null;

    /// <summary>Keeps an edit inside a template instance as the instance's override in the scene file (what a save does by default).</summary>
    public bool KeepAsOverride(Component component, string field)
    {
        if (OverrideSaver.InstanceOf(component, Scene.Source) == null)
        {
            return false;
        }

        Record(component, field);
        return true;
    }

    private string? EditAsset(DataAsset asset, string field, JsonElement value, string file, string path, bool dragStep)
    {
        if (!ContentFields.Authored(asset.GetType()).TryGet(field, out ContentField? f))
        {
            return new ContentError(file, path, $"an authored field of {asset.GetType().Name}", JsonText.Quote(field)).ToString();
        }

        if (Read(f, value, file, path, out string? fault) is not { } plan)
        {
            return fault;
        }

        object? before = f.Field.GetValue(asset);
        object? produced = plan.Produce(null);
        f.Field.SetValue(asset, produced);
        var faults = new List<string>();
        asset.Check(new AssetFaults((p, expected, found) => faults.Add(new ContentError(file, p, expected, found).ToString())));
        if (faults.Count > 0)
        {
            f.Field.SetValue(asset, before);
            return faults[0];
        }

        PushFile(new FileCommand(asset.Source, asset, f, new FileValue(before), new FileValue(produced), spreads: false, sceneEdit: null), dragStep);
        return null;
    }

    private string? EditTemplate(ContentTemplate template, string objectPath, string componentType, string field, JsonElement value, string file, string path, bool dragStep)
    {
        if (PlanOf(template, objectPath, componentType) is not { } plan)
        {
            return new ContentError(file, path, $"a component of an object of {template.Source}", $"{JsonText.Quote(objectPath)} {componentType}").ToString();
        }

        if (!ContentFields.Authored(plan.Type).TryGet(field, out ContentField? f))
        {
            return new ContentError(file, path, $"an authored field of {plan.Type.Name}", JsonText.Quote(field)).ToString();
        }

        if (Read(f, value, file, path, out string? fault) is not { } read)
        {
            return fault;
        }

        // What was built from the template takes the value too, as a reload of the saved file would give it.
        var after = new FileValue(new ConstantValue(read.Produce(null)));
        PushFile(new FileCommand(template.Source, plan, f, PlanValue(plan, f), after, spreads: true, sceneEdit: null), dragStep);
        return null;
    }

    /// <summary>A script's edit naming a content file: a data asset by field alone, a template by object ("." its root) and component too.</summary>
    private string? ApplyFileEdit(ScriptEdit edit)
    {
        string file = edit.ContentFile!;
        string path = edit.Path;
        var paths = new ContentPaths(Loader.ContentRoot);
        if (!paths.TryResolve(file, out string key, out _) || !(key.StartsWith("assets/", StringComparison.Ordinal) || key.StartsWith("templates/", StringComparison.Ordinal)))
        {
            return new ContentError(edit.File, path + ".file", "a template or data asset file in content/", JsonText.Quote(file)).ToString();
        }

        if (key.StartsWith("assets/", StringComparison.Ordinal))
        {
            return OpenAsset(key, out string? fault) is { } asset
                ? EditAsset(asset, edit.Field, edit.Value, edit.File, path + ".value", dragStep: false)
                : new ContentError(edit.File, path + ".file", "a data asset that loads", fault ?? JsonText.Quote(file)).ToString();
        }

        if (OpenTemplate(key, out string? why) is not { } template)
        {
            return new ContentError(edit.File, path + ".file", "a template that loads", why ?? JsonText.Quote(file)).ToString();
        }

        if (edit.Object.Length == 0 || edit.Component.Length == 0)
        {
            return new ContentError(edit.File, path + (edit.Object.Length == 0 ? ".object" : ".component"), "an object (\".\" for the root) and a component of the template", "nothing").ToString();
        }

        if (PlanOf(template, edit.Object, edit.Component) is null)
        {
            return new ContentError(edit.File, path + ".component", $"a component of {edit.Object} in {key}", JsonText.Quote(edit.Component)).ToString();
        }

        return EditTemplate(template, edit.Object, edit.Component, edit.Field, edit.Value, edit.File, path + ".value", dragStep: false);
    }

    /// <summary>An edit of the live scene names its object and component; one without a file and either is refused.</summary>
    private static string NeedsObject(ScriptEdit edit) =>
        new ContentError(edit.File, edit.Path + (edit.Object.Length == 0 ? ".object" : ".component"), "a string (or a \"file\" to edit)", "nothing").ToString();

    /// <summary>A value by the same rules content is read with (object references excepted: they live in the files' trees).</summary>
    private static ValuePlan? Read(ContentField field, JsonElement value, string file, string path, out string? fault)
    {
        fault = null;
        var record = new SettingsRecord(file, "");
        ValuePlan? plan = RecordSerializer.ReadField(new ValueReader(record), value, path, field);
        if (plan == null || record.Errors.Count > 0 || plan.NeedsScope)
        {
            fault = record.Errors.Count > 0 ? record.Errors[0].ToString() : new ContentError(file, path, "a value of its type", "another").ToString();
            return null;
        }

        return plan;
    }

    private static string? WithJson(string text, string field, Func<JsonElement, string?> apply)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return apply(document.RootElement);
        }
        catch (JsonException e)
        {
            return $"{field}: expected a value in the content form, found {JsonText.Complaint(e)}";
        }
    }

    private static void SetBuilt(Transform t, ContentOrigin origin, ContentField field, object? value)
    {
        foreach (Component c in t.GameObject.Components)
        {
            if (c.Origin == origin)
            {
                field.Field.SetValue(c, value);
                c.InvokeOnValidate();
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            SetBuilt(t.GetChild(i), origin, field, value);
        }
    }

    private static ComponentPlan? PlanOf(ContentTemplate template, string objectPath, string componentType)
    {
        ObjectPlan? node = template.Root;
        foreach (string name in objectPath == "." ? [] : objectPath.Split('/'))
        {
            node = node?.Children.Find(c => c.EffectiveName == name);
        }

        return node?.Components.Find(c => c.Type.Name == componentType);
    }

    private static ComponentPlan? FindPlan(ObjectPlan? node, ContentOrigin origin)
    {
        if (node == null)
        {
            return null;
        }

        foreach (ComponentPlan c in node.Components)
        {
            if (c.Origin == origin)
            {
                return c;
            }
        }

        foreach (ObjectPlan child in node.Children)
        {
            if (FindPlan(child, origin) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A file edit as one step to undo; a drag step merges into the last step when that edited the same field.</summary>
    private void PushFile(FileCommand command, bool dragStep)
    {
        if (dragStep && _done.Count > 0 && _done[^1] is FileCommand last && last.Merge(command, this))
        {
            _undone.Clear();
            RedrawIfPaused();
            return;
        }

        Push(command);
    }

    /// <summary>What a template's plan holds for a field: its value plan, or nothing when the file leaves it out.</summary>
    private static FileValue PlanValue(ComponentPlan plan, ContentField field)
    {
        int at = plan.Fields.FindIndex(f => f.Field == field.Field);
        return new FileValue(at >= 0 ? plan.Fields[at].Value : null);
    }

    /// <summary>Saves of templates and assets so far: an undo after one can no longer drop the edit it began.</summary>
    internal int FileSaves { get; private set; }

    internal bool HasFileEdit(string file, object owner, string field) => _fileEdits.Contains(new FileEdit(file, owner, field));

    internal void ForgetFileEdit(string file, object owner, string field) => _fileEdits.Remove(new FileEdit(file, owner, field));

    /// <summary>A scene edit sent on to its template: the scene file no longer writes it.</summary>
    internal void ForgetEdit(Component component, string field) => _edits.Remove(new FieldEdit(component, field));

    /// <summary>
    /// Puts a value into a data asset, or a value plan (null: left out) into a template's component; spread, the
    /// objects built from the template take it too.
    /// </summary>
    internal void SetFileValue(object owner, ContentField field, FileValue value, bool spreads)
    {
        if (owner is DataAsset asset)
        {
            field.Field.SetValue(asset, value.Value);
            return;
        }

        var plan = (ComponentPlan)owner;
        int at = plan.Fields.FindIndex(f => f.Field == field.Field);
        if (value.Value is ValuePlan written)
        {
            if (at >= 0)
            {
                plan.Fields[at] = (field.Field, written);
            }
            else
            {
                plan.Fields.Add((field.Field, written));
            }
        }
        else if (at >= 0)
        {
            plan.Fields.RemoveAt(at);
        }

        if (!spreads || value.Value is ValuePlan { NeedsScope: true })
        {
            return;
        }

        object? produced = value.Value is ValuePlan p ? p.Produce(null) : field.Field.GetValue(Activator.CreateInstance(plan.Type));
        foreach (GameObject root in Engine.Scene.RootObjects)
        {
            SetBuilt(root.Transform, plan.Origin!, field, produced);
        }
    }

    internal void RecordFile(string file, object owner, string field)
    {
        RedrawIfPaused();
        var edit = new FileEdit(file, owner, field);
        if (!_fileEdits.Contains(edit))
        {
            _fileEdits.Add(edit);
        }
    }

    /// <summary>The file edits a save wrote are done; those of files it could not write stay.</summary>
    internal void SavedFiles(ICollection<string> kept)
    {
        _fileEdits.RemoveAll(e => !kept.Contains(e.File));
        FileSaves++;
    }
}

/// <summary>One field of a template's component or of a data asset changed in the tool; the owner holds the value.</summary>
internal readonly record struct FileEdit(string File, object Owner, string Field);
