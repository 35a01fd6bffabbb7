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
/// were built from. Objects added to or removed from the scene file reload the level.
/// </summary>
public sealed class ContentReloader
{
    private static readonly long s_interval = Stopwatch.Frequency;

    private readonly Engine _engine;
    private Dictionary<string, (DateTime Time, long Length)> _seen;
    private long _nextCheck;

    public ContentReloader(Engine engine, ContentLoader loader, SceneAsset scene)
    {
        _engine = engine;
        Loader = loader;
        Scene = scene;
        _seen = Snapshot(loader.ContentRoot);
        _nextCheck = Stopwatch.GetTimestamp() + s_interval;
    }

    /// <summary>The loader of the content now applied.</summary>
    public ContentLoader Loader { get; private set; }

    /// <summary>The level file as now applied.</summary>
    public SceneAsset Scene { get; private set; }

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

    /// <summary>Looks at the files about once a second.</summary>
    public void Poll()
    {
        long now = Stopwatch.GetTimestamp();
        if (now < _nextCheck)
        {
            return;
        }

        _nextCheck = now + s_interval;
        CheckNow();
    }

    /// <summary>Looks now; true when a change was found (applied or refused).</summary>
    public bool CheckNow()
    {
        Dictionary<string, (DateTime, long)> now = Snapshot(Loader.ContentRoot);
        var changed = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string key, (DateTime, long) stamp) in now)
        {
            if (!_seen.TryGetValue(key, out (DateTime, long) before) || before != stamp)
            {
                changed.Add(key);
            }
        }

        foreach (string key in _seen.Keys)
        {
            if (!now.ContainsKey(key))
            {
                changed.Add(key);
            }
        }

        if (changed.Count == 0)
        {
            return false;
        }

        _seen = now;
        Reload(changed);
        return true;
    }

    /// <summary>Takes a file the tool wrote as seen.</summary>
    public void Wrote(string fullPath)
    {
        string key = Path.GetRelativePath(Loader.ContentRoot, fullPath).Replace('\\', '/');
        var info = new FileInfo(fullPath);
        if (info.Exists)
        {
            _seen[key] = (info.LastWriteTimeUtc, info.Length);
        }
    }

    private void Report(string status, IReadOnlyList<string> faults)
    {
        Status = status;
        Faults = faults;
        Reported?.Invoke(status);
    }

    private void Reload(HashSet<string> changed)
    {
        var sorted = new List<string>(changed);
        sorted.Sort(StringComparer.Ordinal);
        string names = string.Join(", ", sorted);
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

        Engine engine = _engine;
        engine.Enter();
        ContentLoader old = Loader;
        SceneAsset oldScene = Scene;
        engine.UseSettings(fresh.Loader.Physics, fresh.Loader.AxisBindings);

        var liveObjects = new List<GameObject>();
        foreach (GameObject root in engine.Scene.RootObjects)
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
                && before.TryGetValue(origin, out var o) && after.TryGetValue(origin, out var n) && o.Object != null && n.Object != null)
            {
                Place(go, o.Object, n.Object);
            }

            foreach (Component c in go.Components)
            {
                Swap(c, swap);
                if (c.Origin is { } co && changed.Contains(co.Source)
                    && before.TryGetValue(co, out var oc) && after.TryGetValue(co, out var nc)
                    && oc.Component is { } op && nc.Component is { } np && op.Type == np.Type && np.Type == c.GetType())
                {
                    Refresh(c, op, np);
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
            if (x.Instance?.Source != y.Instance?.Source || x.Components.Count != y.Components.Count || !SameShape(x.Children, y.Children))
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

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            Collect(go.Transform.GetChild(i).GameObject, into);
        }
    }

    private static Dictionary<string, (DateTime, long)> Snapshot(string root)
    {
        var files = new Dictionary<string, (DateTime, long)>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
        {
            return files;
        }

        foreach (string path in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            var info = new FileInfo(path);
            files[Path.GetRelativePath(root, path).Replace('\\', '/')] = (info.LastWriteTimeUtc, info.Length);
        }

        return files;
    }
}
