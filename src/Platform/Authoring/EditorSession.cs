using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora.Platform.Authoring;

/// <summary>
/// Authoring mode around a running engine: play, pause and single steps; the selection; edits of fields and
/// editor actions (kept so a save writes exactly what was edited); saving; the create-asset menu; and the
/// faults of the last content reload. Hosts draw it; tests drive it headless.
/// </summary>
public sealed partial class EditorSession
{
    private readonly List<FieldEdit> _edits = new();
    private readonly List<(string Object, string Component, string Field, string Text)> _carried = new();
    private int _lostEdits;
    private readonly ContentReloader _reloader;
    private bool _stepOnce;

    public EditorSession(Engine engine, ContentLoader loader, SceneAsset scene)
    {
        Engine = engine;
        engine.Context.IsEditor = true;

        // The level opens stopped, as authored.
        engine.Editing = true;
        engine.Context.Gizmos.PassEnabled = true;
        _reloader = new ContentReloader(engine, loader, scene);
        _reloader.Reported += status =>
        {
            Status = _lostEdits > 0 ? $"{status}; {_lostEdits} unsaved edit(s) found nothing to go to" : status;
            _lostEdits = 0;
        };
        _reloader.LevelReloading += CarryEdits;
        _reloader.LevelReloaded += ReapplyEdits;
    }

    public Engine Engine { get; }

    public ContentLoader Loader => _reloader.Loader;

    /// <summary>The scene file being edited, as last loaded.</summary>
    public SceneAsset Scene => _reloader.Scene;

    /// <summary>Watches the content files and applies changes.</summary>
    public ContentReloader Reloader => _reloader;

    /// <summary>While playing and paused no frame runs but a single step; the view and the debug drawing still update. Stopped, nothing runs anyway.</summary>
    public bool Paused { get; set; }

    public GameObject? Selection { get; set; }

    /// <summary>Edits since the last save, in order.</summary>
    public IReadOnlyList<FieldEdit> Edits => _edits;

    /// <summary>Faults that keep the last content change from applying, one line each; empty when content is sound.</summary>
    public IReadOnlyList<string> Faults => _reloader.Faults;

    /// <summary>What the last save, creation or reload said, for the status line.</summary>
    public string Status { get; private set; } = "";

    /// <summary>
    /// Whether the next host frame should run the engine: stopped (the document's frame runs nothing but the
    /// debug drawing), playing, or one step asked for while paused.
    /// </summary>
    public bool TakeFrame()
    {
        if (!IsPlaying || !Paused)
        {
            return true;
        }

        bool step = _stepOnce;
        _stepOnce = false;
        return step;
    }

    /// <summary>Runs one frame of the playing copy at the next host frame while paused; stopped, there is none to run.</summary>
    public void Step() => _stepOnce = IsPlaying;

    /// <summary>An edit of an authored field from its content text form; the component validates it. Null, or the fault.</summary>
    public string? Edit(Component component, InspectedField field, string text) => Edit(component, field, text, dragStep: false);

    /// <summary>
    /// An edit as above; <paramref name="dragStep"/> says it continues the drag the last edit of the same field
    /// began (a slider), so the whole drag stays one step to undo.
    /// </summary>
    public string? Edit(Component component, InspectedField field, string text, bool dragStep)
    {
        var before = FieldValues.Of(component);
        if (!Inspector.TrySet(component, field, text, out string? fault, Loader))
        {
            return fault;
        }

        Edited(component, field, before, dragStep);
        return null;
    }

    /// <summary>
    /// A field set in the tool: recorded for the save with every other authored field the validation hook
    /// changed (references it fetched, say), and kept as one step to undo.
    /// </summary>
    internal void Edited(Component component, InspectedField field, FieldValues before, bool dragStep = false)
    {
        var command = new FieldCommand(component);
        IReadOnlyList<InspectedField> fields = before.Fields;
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].Name == field.Name)
            {
                command.Fields.Insert(0, (fields[i], before.Values[i], fields[i].ValueOf(component)));
                Record(component, field.Name);
            }
            else if (fields[i].Editable && before.Changed(component, i))
            {
                command.Fields.Add((fields[i], before.Values[i], fields[i].ValueOf(component)));
                Record(component, fields[i].Name);
            }
        }

        if (dragStep && _done.Count > 0 && _done[^1] is FieldCommand last && last.Merge(command))
        {
            _undone.Clear();
            return;
        }

        Pushed(command, changed: true);
    }

    /// <summary>Runs an editor action; every authored field it changes counts as edited.</summary>
    public bool Run(Component component, string action)
    {
        var before = FieldValues.Of(component);
        IReadOnlyList<InspectedField> fields = before.Fields;

        // An action may move objects (back to their start, say): those moves are part of its step and of the save.
        IReadOnlyList<GameObject> objects = Engine.Scene.AllObjects;
        var placements = new Placement[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            placements[i] = Placement.Of(objects[i].Transform);
        }

        var snapshot = new GameObject[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            snapshot[i] = objects[i];
        }

        if (!Inspector.Run(component, action))
        {
            return false;
        }

        var command = new FieldCommand(component);
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].Editable && before.Changed(component, i))
            {
                command.Fields.Add((fields[i], before.Values[i], fields[i].ValueOf(component)));
                Record(component, fields[i].Name);
            }
        }

        for (int i = 0; i < snapshot.Length; i++)
        {
            var now = Placement.Of(snapshot[i].Transform);
            if (!snapshot[i].IsDestroyed && now != placements[i] && Owned(snapshot[i]))
            {
                _baseline.TryAdd(snapshot[i], (snapshot[i].Name, snapshot[i].Layer, placements[i]));
                TouchObject(snapshot[i]);
                command.Moves.Add((snapshot[i].Transform, placements[i], now));
            }
        }

        Pushed(command, command.Fields.Count + command.Moves.Count > 0);
        return true;
    }

    /// <summary>
    /// A script's edits and editor actions for the frame about to run, as if made in the tool; any that names
    /// no live object, component, field or action, or a value of the wrong kind, fails the run with its line.
    /// </summary>
    public void Apply(ScriptFrame entry)
    {
        var faults = new List<string>();
        foreach (ScriptEdit edit in entry.Edits ?? [])
        {
            if (edit.ContentFile != null || edit.Object.Length == 0 || edit.Component.Length == 0)
            {
                if ((edit.ContentFile != null ? ApplyFileEdit(edit) : NeedsObject(edit)) is { } fileFault)
                {
                    faults.Add(fileFault);
                }

                continue;
            }

            if (Find(edit.File, edit.Path, edit.Object, edit.Component, faults) is not { } component)
            {
                continue;
            }

            InspectedField? field = FieldOf(component, edit.Field);
            if (field == null)
            {
                faults.Add(new ContentError(edit.File, edit.Path + ".field", $"a field of {edit.Component}", JsonText.Quote(edit.Field)).ToString());
            }
            else if (TryPickFromScript(component, field, edit, faults))
            {
                continue;
            }
            else if (FieldValues.Of(component) is var before
                && Inspector.TrySet(component, field, edit.Value, edit.File, edit.Path + ".value", out string? fault, Loader))
            {
                Edited(component, field, before);
            }
            else
            {
                faults.Add(fault!);
            }
        }

        foreach (ScriptAction action in entry.Actions ?? [])
        {
            if (Find(action.File, action.Path, action.Object, action.Component, faults) is { } component && !Run(component, action.Action))
            {
                faults.Add(new ContentError(action.File, action.Path + ".action", $"an editor action of {action.Component}", JsonText.Quote(action.Action)).ToString());
            }
        }

        if (faults.Count > 0)
        {
            throw new ContentException(string.Join('\n', faults));
        }

        if (entry.Ops is { Count: > 0 } ops)
        {
            Apply(ops);
        }
    }

    private Component? Find(string file, string path, string objectPath, string componentType, List<string> faults)
    {
        GameObject? go = Engine.Scene.Find(objectPath);
        if (go == null)
        {
            faults.Add(new ContentError(file, path + ".object", "the path of an object in the live scene", JsonText.Quote(objectPath)).ToString());
            return null;
        }

        foreach (Component c in go.Components)
        {
            if (c.GetType().Name == componentType)
            {
                return c;
            }
        }

        faults.Add(new ContentError(file, path + ".component", $"a component of {objectPath}", JsonText.Quote(componentType)).ToString());
        return null;
    }

    private static InspectedField? FieldOf(Component component, string name)
    {
        foreach (InspectedField f in Inspector.Fields(component.GetType()))
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>The create-asset menu: one entry per data asset kind that offers itself, in menu order.</summary>
    public IReadOnlyList<AssetMenuEntry> AssetMenu => AssetCreator.Menu(Loader);

    /// <summary>Writes a new asset of the entry's kind with its default values under content/assets/; its content path, or null (the status says why).</summary>
    public string? CreateAsset(AssetMenuEntry entry)
    {
        string? path = AssetCreator.Create(Loader, entry, out string status);
        if (path != null)
        {
            Wrote(Path.Combine(Loader.ContentRoot, path));
        }

        Report(status);
        return path;
    }

    /// <summary>Writes the edits back to the scene file and the edited templates and assets (nothing else in them changes); false when the file could not be written (the status says why).</summary>
    public bool Save()
    {
        bool saved = SceneSaver.Save(this, out string status);
        if (_fileEdits.Count > 0)
        {
            saved &= FileSaver.Save(this, out string files);
            status = status.StartsWith("nothing to save", StringComparison.Ordinal) ? files : status + "; " + files;
        }

        Report(status);
        return saved;
    }

    /// <summary>
    /// Checks the content files the level was built from; a changed one is read and, when sound, applied to the
    /// document, and to the playing copy too (once a second is plenty).
    /// </summary>
    public void Poll() => _reloader.Poll();

    /// <summary>Unsaved edits outlive a level rebuilt from its changed file: kept as text by object path, component and field.</summary>
    private void CarryEdits()
    {
        // The document is rebuilt; a copy of the old one has nothing to go back to.
        Stop();
        _carried.Clear();
        foreach (FieldEdit edit in _edits)
        {
            if (FieldOf(edit.Component, edit.Field) is { } field && !edit.Component.GameObject.IsDestroyed)
            {
                string text = Inspector.TextOf(field.ValueOf(edit.Component), field.Type);
                _carried.Add((edit.Component.GameObject.Transform.GetPath(), edit.Component.GetType().Name, edit.Field, text));
            }
        }

        _lostEdits = _edits.Count - _carried.Count;
        _edits.Clear();
        ForgetCommands();
        Selection = null;
    }

    private void ReapplyEdits()
    {
        foreach ((string path, string type, string name, string text) in _carried)
        {
            Component? component = null;
            if (Engine.Scene.Find(path) is { } go)
            {
                foreach (Component c in go.Components)
                {
                    component ??= c.GetType().Name == type ? c : null;
                }
            }

            if (component == null || FieldOf(component, name) is not { } field || Edit(component, field, text) != null)
            {
                _lostEdits++;
            }
        }

        _carried.Clear();
    }

    internal void Record(Component component, string field)
    {
        RedrawIfPaused();
        var edit = new FieldEdit(component, field);
        List<FieldEdit> into = InPlayedCopy(component) ? _playChanges : _edits;
        if (!into.Contains(edit))
        {
            into.Add(edit);
        }
    }

    internal void Report(string status) => Status = status;

    /// <summary>The edits a save wrote are done; those it could not write (<paramref name="kept"/>) stay.</summary>
    internal void Saved(ICollection<FieldEdit>? kept = null) => _edits.RemoveAll(e => kept == null || !kept.Contains(e));

    /// <summary>A file the tool itself wrote (a save, a new asset): the reloader takes it as seen, not as a change to apply.</summary>
    internal void Wrote(string fullPath) => _reloader.Wrote(fullPath);

    /// <summary>While paused no frame runs, so the debug drawing is redone for an edit to show.</summary>
    private void RedrawIfPaused()
    {
        if (Paused && IsPlaying)
        {
            Engine.Enter();
            Engine.Context.Gizmos.Clear();
            Engine.Scene.DrawGizmos();
        }
    }
}
