using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace Velmora.Platform.Content;

/// <summary>
/// Loads scenes, templates, data assets and settings from the content folder. Each load checks everything
/// the file reaches (templates and assets, transitively) and either returns something fully valid or throws
/// a <see cref="ContentException"/> listing every fault; nothing is ever half loaded. Files are read once
/// and shared: a template or asset has one instance per path.
/// </summary>
public sealed class ContentLoader
{
    private readonly ContentPaths _paths;
    private readonly Dictionary<string, TemplateRecord> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetRecord> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneRecord> _scenes = new(StringComparer.Ordinal);
    private readonly List<(FileRecord Record, IReadOnlyList<ObjectPlan> Roots)> _unchecked = new();
    private readonly Queue<TemplateRecord> _unread = new();
    private readonly List<(FileRecord From, string Path, ContentTemplate Template, Type Component)> _templateChecks = new();
    private bool _layersRead;
    private IReadOnlyList<ContentError>? _layerFaults;

    /// <param name="contentRoot">The content folder; every path a file names is relative to it and must stay inside it.</param>
    /// <param name="assemblies">Where component and data asset types come from (the engine's and the game's).</param>
    public ContentLoader(string contentRoot, IEnumerable<Assembly> assemblies)
    {
        _paths = new ContentPaths(contentRoot);
        Assemblies = [.. assemblies];
        Types = new ContentTypes(Assemblies);
    }

    public string ContentRoot => _paths.Root;

    /// <summary>Where this loader takes component and data asset types from.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>Every template read so far, by content path.</summary>
    internal IEnumerable<ContentTemplate> Templates
    {
        get
        {
            foreach (TemplateRecord r in _templates.Values)
            {
                if (r.Template.Ready)
                {
                    yield return r.Template;
                }
            }
        }
    }

    /// <summary>Every data asset read so far.</summary>
    internal IEnumerable<DataAsset> Assets
    {
        get
        {
            foreach (AssetRecord r in _assets.Values)
            {
                if (r.Asset != null)
                {
                    yield return r.Asset;
                }
            }
        }
    }

    internal ContentTypes Types { get; }

    /// <summary>Layer names and collision matrix from settings/layers.json (the built-in table without it).</summary>
    public Physics.PhysicsSettings Physics { get; private set; } = new();

    /// <summary>The named axes from settings/input.json (the built-in ones without it).</summary>
    public IReadOnlyList<AxisBinding> AxisBindings { get; private set; } = InputAxes.Defaults();

    /// <summary>A scene checked through and through, ready to build; throws listing every fault.</summary>
    public SceneAsset LoadScene(string path)
    {
        EnsureLayers();
        SceneRecord record = Open(path, "scene", _scenes, (k, f) => new SceneRecord(k, f), out bool fresh);
        if (fresh)
        {
            using JsonDocument? doc = ContentFile.Parse(record);
            Read(record, doc);
        }

        Finish(record);
        return record.Scene!;
    }

    /// <summary>
    /// A scene from bytes standing for the file at <paramref name="path"/> (the editor's document, written out to
    /// play a copy of it), checked like the file and not kept; throws listing every fault.
    /// </summary>
    internal SceneAsset ReadScene(string path, byte[] json)
    {
        EnsureLayers();
        var record = new SceneRecord(path, Path.Combine(ContentRoot, path));
        using (JsonDocument? doc = ContentFile.Parse(record, json))
        {
            Read(record, doc);
        }

        Finish(record);
        return record.Scene!;
    }

    /// <summary>Reads a parsed scene into its record and checks it whole.</summary>
    private void Read(SceneRecord record, JsonDocument? doc)
    {
        if (doc != null)
        {
            record.Scene = new FileReader(this, record, ReadScope.Scene).ReadScene(doc.RootElement);

            // What the scene requires is judged with every template it names read, the ones it spawns too.
            ReadWaiting();
            SceneChecks.Requirements(record, record.Scene.Roots);
            _unchecked.Add((record, record.Scene.Roots));
            CheckBodies();
        }

        record.State = LoadState.Loaded;
    }

    public ContentTemplate LoadTemplate(string path)
    {
        EnsureLayers();
        TemplateRecord record = Open(path, "template", _templates, (k, f) => new TemplateRecord(k, f), out _);
        if (record.State == LoadState.NotLoaded)
        {
            ReadTemplate(record);
            CheckBodies();
        }

        Finish(record);
        return record.Template;
    }

    public T LoadAsset<T>(string path)
        where T : DataAsset
    {
        EnsureLayers();
        AssetRecord record = Open(path, "asset", _assets, (k, f) => new AssetRecord(k, f), out _);
        if (record.State == LoadState.NotLoaded)
        {
            ReadAsset(record);
        }

        Finish(record);
        if (record.Asset is not T asset)
        {
            throw new ContentException([new ContentError(record.Key, "$.type", "a " + typeof(T).Name, record.Asset!.GetType().Name)]);
        }

        return asset;
    }

    /// <summary>
    /// Reads settings/layers.json once, before anything names a layer; without the file the built-in table stays.
    /// </summary>
    public void EnsureLayers()
    {
        // A faulty layers file stays faulty: every later load would otherwise go on with the built-in table.
        if (_layerFaults != null)
        {
            throw new ContentException(_layerFaults);
        }

        if (_layersRead)
        {
            return;
        }

        _layersRead = true;
        try
        {
            if (OpenSettings("settings/layers.json") is { } record)
            {
                Physics = Velmora.Platform.Physics.PhysicsSettings.Read(record);
            }
        }
        catch (ContentException e)
        {
            _layerFaults = e.Errors;
            throw;
        }
    }

    /// <summary>
    /// Reads settings/input.json into <see cref="AxisBindings"/> when the file exists; false when it does not
    /// (the built-in axes stay).
    /// </summary>
    public bool LoadInputSettings()
    {
        if (OpenSettings("settings/input.json") is not { } record)
        {
            return false;
        }

        InputSettingsFile? file = ContentFile.Read<InputSettingsFile>(record);
        Finish(record);
        AxisBindings = file!.Axes;
        return true;
    }

    /// <summary>
    /// Every sound recipe in sounds/ (*.json, in name order), each named by its file name; throws listing the
    /// faults of all of them. No folder, no sounds.
    /// </summary>
    public IReadOnlyList<Audio.SoundRecipe> LoadSounds()
    {
        var sounds = new List<Audio.SoundRecipe>();
        string folder = Path.Combine(_paths.Root, "sounds");
        if (!Directory.Exists(folder))
        {
            return sounds;
        }

        // Entries, not files: a folder or a link named like a recipe is a fault, not something to pass over.
        string[] files = Directory.GetFileSystemEntries(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var errors = new List<ContentError>();
        foreach (string file in files)
        {
            try
            {
                sounds.Add(LoadAsset<Audio.SoundRecipe>("sounds/" + Path.GetFileName(file)));
            }
            catch (ContentException e)
            {
                errors.AddRange(e.Errors);
            }
        }

        return errors.Count > 0 ? throw new ContentException(errors) : sounds;
    }

    /// <summary>settings/audio.json, or the built-in volumes without it.</summary>
    public Audio.AudioSettings LoadAudioSettings()
    {
        if (OpenSettings("settings/audio.json") is not { } record)
        {
            return new Audio.AudioSettings();
        }

        Audio.AudioSettings? file = ContentFile.Read<Audio.AudioSettings>(record);
        Finish(record);
        return file!;
    }

    /// <summary>A settings file, or null when there is none; one that is there but unusable (a link out of content/, a folder) is a fault.</summary>
    private SettingsRecord? OpenSettings(string path)
    {
        string local = Path.Combine(_paths.Root, path);
        if (!_paths.TryResolve(path, out string key, out string full))
        {
            if (File.Exists(local) || Directory.Exists(local) || new FileInfo(local).LinkTarget != null)
            {
                throw new ContentException([new ContentError(path, "$", "a file inside content/", "a link that leads out of it")]);
            }

            return null;
        }

        if (Directory.Exists(full))
        {
            throw new ContentException([new ContentError(key, "$", "a settings file", "a folder")]);
        }

        return File.Exists(full) ? new SettingsRecord(key, full) : null;
    }

    /// <summary>
    /// A template another file names. Instances need its tree now and may not contain themselves; a field only
    /// needs the template object, so reading it waits (templates may then refer to each other freely).
    /// </summary>
    internal TemplateRecord? ReferTemplate(FileRecord from, string jsonPath, string path, bool asInstance)
    {
        if (!Find(from, jsonPath, path, "template", _templates, (k, f) => new TemplateRecord(k, f), out TemplateRecord? record))
        {
            return null;
        }

        from.DependOn(record);
        if (asInstance)
        {
            if (record.State == LoadState.Loading)
            {
                from.Error(jsonPath, "a template that does not contain itself", JsonText.Quote(path));
                return null;
            }

            if (record.State == LoadState.NotLoaded)
            {
                ReadTemplate(record);
            }
        }
        else if (record.State == LoadState.NotLoaded && !_unread.Contains(record))
        {
            _unread.Enqueue(record);
        }

        return record;
    }

    /// <summary>Judged once every template is read, since a field may name one still being loaded.</summary>
    internal void CheckTemplateHolds(FileRecord from, string jsonPath, ContentTemplate template, Type component) =>
        _templateChecks.Add((from, jsonPath, template, component));

    private void CheckTemplates()
    {
        foreach ((FileRecord from, string path, ContentTemplate template, Type component) in _templateChecks)
        {
            // A template that failed to read has said so already.
            if (template.Root is not { EffectiveUnknown: false } root)
            {
                continue;
            }

            bool holds = false;
            foreach (ComponentPlan c in root.EffectiveComponents)
            {
                holds |= component.IsAssignableFrom(c.Type);
            }

            if (!holds)
            {
                from.Error(path, $"a template whose root holds a {component.Name}", $"{JsonText.Quote(template.Source)}, which holds none");
            }
        }

        _templateChecks.Clear();
    }

    internal AssetRecord? ReferAsset(FileRecord from, string jsonPath, string path)
    {
        if (!Find(from, jsonPath, path, "asset", _assets, (k, f) => new AssetRecord(k, f), out AssetRecord? record))
        {
            return null;
        }

        from.DependOn(record);
        if (record.State == LoadState.NotLoaded)
        {
            ReadAsset(record);
        }

        return record;
    }

    private void ReadTemplate(TemplateRecord record)
    {
        record.State = LoadState.Loading;
        using JsonDocument? doc = ContentFile.Parse(record);
        ObjectPlan root = doc == null
            ? new ObjectPlan { Unknown = true }
            : new FileReader(this, record, ReadScope.Template).ReadTemplate(doc.RootElement);
        record.Template.SetRoot(root);
        record.State = LoadState.Loaded;
        _unchecked.Add((record, [root]));
    }

    /// <summary>Bodies are counted once a load's files are read, each in the file that writes it.</summary>
    private void CheckBodies()
    {
        foreach ((FileRecord record, IReadOnlyList<ObjectPlan> roots) in _unchecked)
        {
            SceneChecks.BodyColliders(record, roots);
        }

        _unchecked.Clear();
    }

    private void ReadAsset(AssetRecord record)
    {
        record.State = LoadState.Loading;
        using JsonDocument? doc = ContentFile.Parse(record);
        if (doc != null)
        {
            new FileReader(this, record, ReadScope.Asset).ReadAsset(doc.RootElement, record);
        }

        record.State = LoadState.Loaded;
    }

    /// <summary>A top-level load's file: a missing or outside path fails at once.</summary>
    private TRecord Open<TRecord>(string path, string kind, Dictionary<string, TRecord> cache, Func<string, string, TRecord> make, out bool fresh)
        where TRecord : FileRecord
    {
        fresh = false;
        if (!_paths.TryResolve(path, out string key, out string full))
        {
            throw new ContentException([new ContentError(path, "$", "a path inside content/", JsonText.Quote(path))]);
        }

        if (cache.TryGetValue(key, out TRecord? record))
        {
            return record;
        }

        if (!File.Exists(full))
        {
            throw new ContentException([new ContentError(key, "$", $"an existing {kind} file", "nothing")]);
        }

        record = make(key, full);
        cache[key] = record;
        fresh = true;
        return record;
    }

    /// <summary>A file named by another file; faults land in the naming file, at the naming value.</summary>
    private bool Find<TRecord>(
        FileRecord from,
        string jsonPath,
        string path,
        string kind,
        Dictionary<string, TRecord> cache,
        Func<string, string, TRecord> make,
        [NotNullWhen(true)] out TRecord? record)
        where TRecord : FileRecord
    {
        record = null;
        if (!_paths.TryResolve(path, out string key, out string full))
        {
            from.Error(jsonPath, "a path inside content/", JsonText.Quote(path));
            return false;
        }

        if (cache.TryGetValue(key, out record))
        {
            return true;
        }

        if (!File.Exists(full))
        {
            from.Error(jsonPath, $"an existing {kind} file", JsonText.Quote(path));
            return false;
        }

        record = make(key, full);
        cache[key] = record;
        return true;
    }

    /// <summary>
    /// Reads every template still waiting, then gathers the faults of all files the record reaches. With none,
    /// its templates become buildable and its assets get their enable call, dependencies first.
    /// </summary>
    private void Finish(FileRecord top)
    {
        ReadWaiting();
        CheckTemplates();
        var reached = new List<FileRecord>();
        var errors = new List<ContentError>();
        Gather(top, new HashSet<FileRecord>(), reached, errors);
        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }

        foreach (FileRecord record in reached)
        {
            if (record is TemplateRecord template)
            {
                template.Template.Ready = true;
            }
            else if (record is AssetRecord { Enabled: false, Asset: { } asset } assetRecord)
            {
                assetRecord.Enabled = true;
                asset.OnEnable();
            }
        }
    }

    private void ReadWaiting()
    {
        while (_unread.Count > 0)
        {
            TemplateRecord next = _unread.Dequeue();
            if (next.State == LoadState.NotLoaded)
            {
                ReadTemplate(next);
            }
        }
    }

    /// <summary>Faults in reading order (a file before what it names); records after their dependencies.</summary>
    private static void Gather(FileRecord record, HashSet<FileRecord> seen, List<FileRecord> reached, List<ContentError> errors)
    {
        if (!seen.Add(record))
        {
            return;
        }

        errors.AddRange(record.Errors);
        foreach (FileRecord dependency in record.Dependencies)
        {
            Gather(dependency, seen, reached, errors);
        }

        reached.Add(record);
    }
}
