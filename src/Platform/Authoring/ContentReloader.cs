using System.Collections;
using System.Diagnostics;
using System.Reflection;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora.Platform.Authoring;

/// <summary>
/// Notices changed content files and applies them to the running level when they are sound. A change is
/// checked with a fresh loader first, so a file with faults leaves the game as it was and its lines stay on
/// screen until fixed. Sound changes apply in place: settings, every template and asset the level holds
/// (swapped for the fresh ones), and the fields and placements that changed in the files the live objects
/// were built from. Objects added to or removed from the scene file reload the level. The folder may change
/// while it is looked at or read (editors' temporary files, checkouts): whatever a look missed, the next one sees.
/// </summary>
public sealed class ContentReloader
{
    private readonly Engine _engine;

    // The folder is looked at on a worker (a folder of thousands of files takes milliseconds to look at); what
    // it found is compared there too, and only applied here, between frames.
    private Dictionary<string, FileStamp> _seen;
    private Task<ContentScan>? _scan;
    private int _scans;
    private long _nextCheck;
    private long _interval = Stopwatch.Frequency;

    // Files the tool wrote itself, with the number of the last look begun before the write.
    private readonly Dictionary<string, (FileStamp Stamp, int Scan)> _wrote = new(StringComparer.Ordinal);

    public ContentReloader(Engine engine, ContentLoader loader, SceneAsset scene)
    {
        _engine = engine;
        Loader = loader;
        Scene = scene;
        _seen = ContentScan.Take(loader.ContentRoot, null).Files;
        _nextCheck = Stopwatch.GetTimestamp() + Interval;
    }

    /// <summary>The loader of the content now applied.</summary>
    public ContentLoader Loader { get; private set; }

    /// <summary>The level file as now applied.</summary>
    public SceneAsset Scene { get; private set; }

    /// <summary>The editor's document while a copy of it plays: changes applied in place reach it as well as the copy.</summary>
    internal Scene? Aside { get; set; }

    /// <summary>Fault lines of the last change that could not apply; empty once content is sound again.</summary>
    public IReadOnlyList<string> Faults { get; private set; } = [];

    /// <summary>What the last reload did, one line; empty before any.</summary>
    public string Status { get; private set; } = "";

    /// <summary>Before a changed scene file rebuilds the level (the tool carries its unsaved edits over).</summary>
    public event Action? LevelReloading;

    /// <summary>After the level was rebuilt from the changed scene file.</summary>
    public event Action? LevelReloaded;

    /// <summary>Called with the status line after each reload.</summary>
    public event Action<string>? Reported;

    /// <summary>Time between looks at the folder, in stopwatch ticks: about a second.</summary>
    internal long Interval
    {
        get => _interval;
        set
        {
            _interval = value;
            _nextCheck = Stopwatch.GetTimestamp() + value;
        }
    }

    /// <summary>Looks begun so far.</summary>
    internal int Looks => _scans;

    /// <summary>Runs before each file is looked at, on the thread looking (tests change the file right then).</summary>
    internal Action<string>? Probing { get; set; }

    /// <summary>Whether a look at the folder is under way.</summary>
    internal bool Looking => _scan != null;

    /// <summary>Applies what the last look found once it is done and starts the next about once a second; never waits on the folder.</summary>
    public void Poll()
    {
        if (_scan is { } running)
        {
            if (!running.IsCompleted)
            {
                return;
            }

            _scan = null;
            _nextCheck = Stopwatch.GetTimestamp() + Interval;
            if (running.IsCompletedSuccessfully)
            {
                Take(running.Result);
            }

            return;
        }

        if (Stopwatch.GetTimestamp() < _nextCheck)
        {
            return;
        }

        string root = Loader.ContentRoot;
        Dictionary<string, FileStamp> before = _seen;
        Action<string>? probing = Probing;
        _scans++;
        _scan = Task.Run(() => ContentScan.Take(root, before, probing));
    }

    /// <summary>Looks now, on this thread (after a look under way ends); true when a change was found (applied or refused).</summary>
    public bool CheckNow()
    {
        bool found = false;
        if (_scan is { } running)
        {
            _scan = null;
            ((IAsyncResult)running).AsyncWaitHandle.WaitOne();
            found = running.IsCompletedSuccessfully && Take(running.Result);
        }

        _scans++;
        found |= Take(ContentScan.Take(Loader.ContentRoot, _seen, Probing));
        _nextCheck = Stopwatch.GetTimestamp() + Interval;
        return found;
    }

    /// <summary>Takes a file the tool wrote as seen.</summary>
    public void Wrote(string fullPath)
    {
        string key = Path.GetRelativePath(Loader.ContentRoot, fullPath).Replace(Path.DirectorySeparatorChar, '/');
        if (ContentScan.Stamp(fullPath, link: false) is { } stamp)
        {
            _wrote[key] = (stamp, _scans);
        }
    }

    /// <summary>Makes a finished look the one seen and reloads what it found changed; true when something had.</summary>
    private bool Take(ContentScan scan)
    {
        List<string> changed = scan.Changed;
        if (_wrote.Count > 0)
        {
            int number = _scans;
            foreach ((string key, (FileStamp stamp, int writtenAfter)) in _wrote)
            {
                // The look saw the tool's own write, or began before it and may have seen the file as it was: not a
                // change to apply. A later look that finds something else sees a change made after the tool's.
                bool saw = scan.Files.TryGetValue(key, out FileStamp found) && found == stamp;
                if (saw || number <= writtenAfter)
                {
                    changed.Remove(key);
                    scan.Files[key] = stamp;
                }
            }

            _wrote.Clear();
        }

        _seen = scan.Files;
        if (changed.Count == 0)
        {
            return false;
        }

        Reload(changed);
        return true;
    }

    private void Report(string status, IReadOnlyList<string> faults)
    {
        Status = status;
        Faults = faults;
        Reported?.Invoke(status);
    }

    private void Reload(List<string> paths)
    {
        var changed = new HashSet<string>(paths, StringComparer.Ordinal);
        // A checkout or a tool's temporary files can change hundreds at once: the line names a few.
        string names = paths.Count <= 3 ? string.Join(", ", paths) : $"{string.Join(", ", paths.GetRange(0, 3))} and {paths.Count - 3} more";
        BootContent fresh;
        try
        {
            var assemblies = new List<Assembly>(Loader.Assemblies);
            fresh = GameBoot.Prepare(Loader.ContentRoot, Scene.Source, assemblies);
        }
        catch (ContentException e)
        {
            Report($"{names} changed, not applied: fix the faults below", e.Message.Split('\n'));
            return;
        }
        catch (GameBootException e)
        {
            Report($"{names} changed, not applied", [e.Message]);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder changed again while it was read: the next look sees how it ended up.
            Report($"{names} changed, not applied", [JsonText.OneLine(e.Message)]);
            return;
        }

        Engine engine = _engine;
        engine.Enter();
        ContentLoader old = Loader;
        SceneAsset oldScene = Scene;
        engine.UseSettings(fresh.Loader.Physics, fresh.Loader.AxisBindings);

        // An author tunes a sound by ear: the next play of it uses the changed recipe.
        engine.Context.Audio.UseRecipes(fresh.Sounds);
        engine.Context.Audio.Settings = fresh.AudioSettings;

        var liveObjects = new List<GameObject>();
        foreach (GameObject root in engine.Scene.RootObjects)
        {
            Collect(root, liveObjects);
        }

        foreach (GameObject root in Aside?.RootObjects ?? [])
        {
            Collect(root, liveObjects);
        }

        string status;
        try
        {
            if (changed.Contains(oldScene.Source) && !SameShape(oldScene.Roots, fresh.Scene.Roots))
            {
                // The live objects no longer match the file entry for entry: build the level anew.
                LevelReloading?.Invoke();
                engine.LoadScene(fresh.Scene.Name, fresh.Scene.Build);
                Loader = fresh.Loader;
                Scene = fresh.Scene;
                LevelReloaded?.Invoke();
                status = $"{names} changed: level reloaded";
            }
            else
            {
                ApplyInPlace(old, fresh, oldScene, changed, liveObjects);
                status = $"{names} changed: applied";
            }
        }
        catch (Exception e)
        {
            // Game code run by the change (a validation step, a level start) failed: keep playing and say so.
            Loader = fresh.Loader;
            Scene = fresh.Scene;
            Report($"{names} changed, applying it failed", [$"{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}"]);
            return;
        }

        Loader = fresh.Loader;
        Scene = fresh.Scene;
        Report(status, []);
    }

    private static void ApplyInPlace(ContentLoader old, BootContent fresh, SceneAsset oldScene, HashSet<string> changed, List<GameObject> liveObjects)
    {
        // Every template and asset the level holds moves to the fresh instance of the same file, so later
        // spawns and reads see the new content.
        var swap = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var freshTemplates = new Dictionary<string, ContentTemplate>(StringComparer.Ordinal);
        foreach (ContentTemplate t in fresh.Loader.Templates)
        {
            freshTemplates[t.Source] = t;
        }

        foreach (ContentTemplate t in old.Templates)
        {
            if (freshTemplates.TryGetValue(t.Source, out ContentTemplate? replacement))
            {
                swap[t] = replacement;
            }
        }

        var freshAssets = new Dictionary<string, DataAsset>(StringComparer.Ordinal);
        foreach (DataAsset a in fresh.Loader.Assets)
        {
            freshAssets[a.Source] = a;
        }

        foreach (DataAsset a in old.Assets)
        {
            if (freshAssets.TryGetValue(a.Source, out DataAsset? replacement) && replacement.GetType() == a.GetType())
            {
                swap[a] = replacement;
            }
        }

        // What the files said before and say now, entry by entry.
        Dictionary<ContentOrigin, (ObjectPlan? Object, ComponentPlan? Component)> before = Plans(oldScene, old);
        Dictionary<ContentOrigin, (ObjectPlan? Object, ComponentPlan? Component)> after = Plans(fresh.Scene, fresh.Loader);

        foreach (GameObject go in liveObjects)
        {
            if (go.Origin is { } origin && changed.Contains(origin.Source)
                && before.TryGetValue(origin, out (ObjectPlan? Object, ComponentPlan? Component) o) && after.TryGetValue(origin, out (ObjectPlan? Object, ComponentPlan? Component) n) && o.Object != null && n.Object != null)
            {
                Place(go, o.Object, n.Object);
            }

            foreach (Component c in go.Components)
            {
                Swap(c, swap);
                if (c.Origin is { } co && changed.Contains(co.Source)
                    && before.TryGetValue(co, out (ObjectPlan? Object, ComponentPlan? Component) oc) && after.TryGetValue(co, out (ObjectPlan? Object, ComponentPlan? Component) nc)
                    && oc.Component is { } op && nc.Component is { } np && op.Type == np.Type && np.Type == c.GetType())
                {
                    Refresh(c, op, np);
                }
            }
        }

        // A changed template refreshed the fields its instances' overrides set: the scene's values win again.
        foreach (GameObject go in liveObjects)
        {
            if (go.InstanceOrigin is { } io && after.TryGetValue(io, out (ObjectPlan? Object, ComponentPlan? Component) instance)
                && instance.Object is { Instance: { } template, Overrides.Count: > 0 } plan && changed.Contains(template.Source))
            {
                foreach (OverridePlan o in plan.Overrides)
                {
                    o.Apply(go);
                }
            }
        }
    }

    /// <summary>Placement written in the file that changed there; where the file did not change, the live value stays.</summary>
    private static void Place(GameObject go, ObjectPlan before, ObjectPlan after)
    {
        Transform t = go.Transform;
        if (after.Position != before.Position && after.Position is { } p)
        {
            t.LocalPosition = p;
        }

        if (after.Rotation != before.Rotation && after.Rotation is { } r)
        {
            t.LocalEulerAngles = r;
        }

        if (after.Scale != before.Scale && after.Scale is { } s)
        {
            t.LocalScale = s;
        }

        if (after.Active != before.Active && after.Active is { } active)
        {
            go.SetActive(active);
        }
    }

    /// <summary>Sets the fields whose written value changed, then lets the component validate them, as an edit does.</summary>
    private static void Refresh(Component c, ComponentPlan before, ComponentPlan after)
    {
        bool any = false;
        foreach ((FieldInfo field, ValuePlan value) in after.Fields)
        {
            if (value.NeedsScope)
            {
                continue;
            }

            object? now = value.Produce(null);
            ValuePlan? was = before.Fields.Find(f => f.Field == field).Value;
            if (was != null && !was.NeedsScope && Inspector.TextOf(was.Produce(null), field.FieldType) == Inspector.TextOf(now, field.FieldType))
            {
                continue;
            }

            field.SetValue(c, now);
            any = true;
        }

        if (any)
        {
            c.InvokeOnValidate();
        }
    }

    /// <summary>Points every template and asset field of a live component (authored or not) at its fresh instance.</summary>
    private static void Swap(Component c, Dictionary<object, object> swap)
    {
        if (swap.Count == 0)
        {
            return;
        }

        for (Type? t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object? value = f.GetValue(c);
                if (value == null)
                {
                    continue;
                }

                if (swap.TryGetValue(value, out object? replacement))
                {
                    f.SetValue(c, replacement);
                }
                else if (value is IList list && HoldsContent(f.FieldType))
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (list[i] is { } item && swap.TryGetValue(item, out object? r))
                        {
                            list[i] = r;
                        }
                    }
                }
            }
        }
    }

    /// <summary>A list or one-dimensional array whose items may be templates or assets (a grid of numbers is not).</summary>
    private static bool HoldsContent(Type t)
    {
        Type? item = t.IsArray ? (t.GetArrayRank() == 1 ? t.GetElementType() : null)
            : t.IsGenericType && t.GetGenericArguments() is [Type only] ? only : null;
        return item != null && (item.IsAssignableFrom(typeof(Template)) || typeof(Template).IsAssignableFrom(item)
            || item.IsAssignableFrom(typeof(DataAsset)) || typeof(DataAsset).IsAssignableFrom(item));
    }

    private static Dictionary<ContentOrigin, (ObjectPlan?, ComponentPlan?)> Plans(SceneAsset scene, ContentLoader loader)
    {
        var plans = new Dictionary<ContentOrigin, (ObjectPlan?, ComponentPlan?)>();
        foreach (ObjectPlan root in scene.Roots)
        {
            Index(root, plans);
        }

        foreach (ContentTemplate t in loader.Templates)
        {
            if (t.Root != null)
            {
                Index(t.Root, plans);
            }
        }

        return plans;
    }

    private static void Index(ObjectPlan plan, Dictionary<ContentOrigin, (ObjectPlan?, ComponentPlan?)> plans)
    {
        if (plan.Origin != null)
        {
            plans[plan.Origin] = (plan, null);
        }

        foreach (ComponentPlan c in plan.Components)
        {
            if (c.Origin != null)
            {
                plans[c.Origin] = (null, c);
            }
        }

        foreach (ObjectPlan child in plan.Children)
        {
            Index(child, plans);
        }
    }

    /// <summary>Whether two versions of a file hold the same objects with the same kinds of components, so edits can apply in place.</summary>
    private static bool SameShape(IReadOnlyList<ObjectPlan> a, IReadOnlyList<ObjectPlan> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            ObjectPlan x = a[i];
            ObjectPlan y = b[i];
            if (x.Instance?.Source != y.Instance?.Source || x.Components.Count != y.Components.Count || !SameShape(x.Children, y.Children)
                || !SameOverrides(x.Overrides, y.Overrides))
            {
                return false;
            }

            for (int j = 0; j < x.Components.Count; j++)
            {
                if (x.Components[j].Type != y.Components[j].Type)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>An instance's overrides are set once, as it is built: changed ones build the level anew.</summary>
    private static bool SameOverrides(List<OverridePlan> a, List<OverridePlan> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (a[i].Field != b[i].Field || a[i].Component != b[i].Component || !a[i].Children.AsSpan().SequenceEqual(b[i].Children)
                || Inspector.TextOf(a[i].Value.Produce(null), a[i].Field.FieldType) != Inspector.TextOf(b[i].Value.Produce(null), b[i].Field.FieldType))
            {
                return false;
            }
        }

        return true;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            Collect(go.Transform.GetChild(i).GameObject, into);
        }
    }
}
