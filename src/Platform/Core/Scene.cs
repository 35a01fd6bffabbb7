using System.Numerics;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;

namespace Velmora.Platform;

/// <summary>
/// The live objects of the running level, the lists of components each engine step calls, and the scene's
/// subsystems (<see cref="Systems"/>). A component enters the step lists when its <c>Start</c> has run, so a
/// frame calls only started, live components, and only for the steps their type overrides.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _lateUpdates = new();

    // The part of each list whose type runs while paused, in the same order: a paused frame walks only these.
    private readonly List<Component> _pausedUpdates = new();
    private readonly List<Component> _pausedLateUpdates = new();
    private readonly Queue<Component> _pendingStarts = new();

    // Starts due while paused of components that rest while paused: they run first when the game resumes.
    private readonly List<Component> _heldStarts = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Canvas> _canvases = new();
    private PhysicsWorld? _physicsWorld;
    private long _nextInstanceId = 1;
    private bool _listsDirty;
    private bool _removedObjects;

    /// <summary>The components each step calls, in calling order; for tests that pin who is called.</summary>
    internal IReadOnlyList<Component> StepList(string step) => step switch
    {
        "Update" => _updates,
        "FixedUpdate" => _fixedUpdates,
        "LateUpdate" => _lateUpdates,
        _ => throw new ArgumentException("No step list for " + step, nameof(step)),
    };

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Coroutines = new CoroutineRunner(engine.Context.Time);
        Systems = SceneSystems.For(this);
    }

    public Engine Engine { get; }

    public string Name { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Every live object in creation order.</summary>
    public IReadOnlyList<GameObject> AllObjects => _objects;

    public CoroutineRunner Coroutines { get; }

    /// <summary>The camera the host draws from: the first one to come alive in this scene.</summary>
    public Camera? MainCamera { get; internal set; }

    internal SceneSystems Systems { get; }

    /// <summary>This scene's physics, made when the first body or collider arrives.</summary>
    internal PhysicsWorld PhysicsWorld => _physicsWorld ??= new PhysicsWorld(Engine.Context);

    internal PhysicsWorld? PhysicsWorldIfCreated => _physicsWorld;

    /// <summary>Live canvases in the order they came alive.</summary>
    internal List<Canvas> Canvases => _canvases;

    /// <summary>Enabled animators in the order they came alive, posed once a frame after every Update.</summary>
    internal List<Animation.Animator> Animators { get; } = new();

    /// <summary>Live buttons in the order they came alive; keys click the newest first.</summary>
    internal List<Button> ShortcutButtons { get; } = new();

    /// <summary>Tie-break order of this scene's canvases, in the order they came alive.</summary>
    internal long NextCanvasSequence { get; set; }

    internal int PendingStartCount => _pendingStarts.Count + _heldStarts.Count;

    /// <summary>
    /// The editor's document: objects are built and kept, but none wakes, so no step, coroutine, physics or
    /// animation of theirs ever runs; only the debug drawing reaches them.
    /// </summary>
    internal bool Dormant { get; init; }

    /// <summary>
    /// Adds detached object trees as the scene's new roots, runs <c>Awake</c> of every active component
    /// in scene order and then every pending <c>Start</c>: the load order the game relies on.
    /// </summary>
    public void Load(IReadOnlyList<GameObject> roots)
    {
        Engine.Enter();
        for (int i = 0; i < roots.Count; i++)
        {
            Register(roots[i], null);
        }

        for (int i = 0; i < roots.Count; i++)
        {
            Refresh(roots[i].Transform);
        }

        if (Dormant)
        {
            // No camera comes alive to claim the view: the first one written is the one to look through.
            MainCamera ??= FindObjectOfType<Camera>();
            return;
        }

        // A level built while paused wakes now; its Starts wait for the resume like any other.
        RunPendingStarts(Engine.Context.Paused);
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        GameObject copy = template.Build();
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        return Add(copy);
    }

    public GameObject Instantiate(Template template, Transform parent) => Add(template.Build(), parent);

    /// <summary>Registers an object built in code (and its children) as a root, with the same calls as a copy.</summary>
    public GameObject Add(GameObject root, Transform? parent = null)
    {
        Engine.Enter();
        Register(root, parent);
        Refresh(root.Transform);
        return root;
    }

    private void Register(GameObject root, Transform? parent)
    {
        if (parent != null)
        {
            // Parent first so the copy lands as the container's last child, local placement kept.
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        AssignScene(root.Transform);
        if (parent == null)
        {
            _roots.Add(root);
        }
    }

    private void AssignScene(Transform t)
    {
        GameObject go = t.GameObject;
        go.Scene = this;
        go.InstanceId = _nextInstanceId++;
        _objects.Add(go);
        for (int i = 0; i < t.ChildCount; i++)
        {
            AssignScene(t.GetChild(i));
        }
    }

    /// <summary>Brings every component under <paramref name="t"/> in line with its active and enabled state.</summary>
    private void Refresh(Transform t)
    {
        GameObject go = t.GameObject;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            RefreshComponent(components[i]);
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Refresh(t.GetChild(i));
        }
    }

    internal void RefreshComponent(Component c)
    {
        if (Dormant || c.IsDestroyed || c.GameObject.Scene != this)
        {
            return;
        }

        bool active = c.GameObject.ActiveInHierarchy;
        if (active && !c.Awoken)
        {
            c.Awoken = true;
            c.InvokeAwake();
        }

        bool shouldLive = active && c.Enabled && !c.IsDestroyed;
        if (shouldLive && !c.Live)
        {
            c.Live = true;
            c.InvokeOnEnable();
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStarts.Enqueue(c);
            }
        }
        else if (!shouldLive && c.Live)
        {
            c.Live = false;
            c.InvokeOnDisable();
            Coroutines.StopAll(c);
        }
    }

    internal void OnHierarchyActiveChanged(GameObject go) => Refresh(go.Transform);

    internal void OnParentChanged(GameObject go) => Refresh(go.Transform);

    internal void OnComponentAdded(Component c) => RefreshComponent(c);

    /// <summary>
    /// Starts every component waiting for its first frame, in the order they came alive. While paused only those
    /// whose type runs while paused start; the rest are held, and start first on the first frame after the resume.
    /// </summary>
    internal void RunPendingStarts(bool paused = false)
    {
        if (!paused && _heldStarts.Count > 0)
        {
            // Indexed, not enumerated: a Start may add to the queue, never to this list while not paused.
            for (int i = 0; i < _heldStarts.Count; i++)
            {
                StartQueuedComponent(_heldStarts[i]);
            }

            _heldStarts.Clear();
        }

        while (_pendingStarts.Count > 0)
        {
            Component c = _pendingStarts.Dequeue();
            if (paused && !c.Steps.RunsWhilePaused)
            {
                _heldStarts.Add(c);
                continue;
            }

            StartQueuedComponent(c);
        }
    }

    private void StartQueuedComponent(Component c)
    {
        c.StartQueued = false;
        if (c.Started || c.IsDestroyed)
        {
            return;
        }

        if (!c.IsActiveAndEnabled)
        {
            // Deactivated before its first frame: it is queued again when it comes back.
            return;
        }

        c.Started = true;
        c.InvokeStart();
        AddToStepLists(c);
    }

    private void AddToStepLists(Component c)
    {
        ComponentSteps steps = c.Steps;
        if (steps.Update)
        {
            _updates.Add(c);
        }

        if (steps.FixedUpdate)
        {
            _fixedUpdates.Add(c);
        }

        if (steps.LateUpdate)
        {
            _lateUpdates.Add(c);
        }

        if (steps.RunsWhilePaused)
        {
            if (steps.Update)
            {
                _pausedUpdates.Add(c);
            }

            if (steps.LateUpdate)
            {
                _pausedLateUpdates.Add(c);
            }
        }

        c.InStepLists = true;
    }

    internal void CallFixedUpdates() => Call(_fixedUpdates, StepKind.FixedUpdate);

    /// <summary>Every started component's Update; while paused only those whose type runs while paused.</summary>
    internal void CallUpdates(bool paused = false) => Call(paused ? _pausedUpdates : _updates, StepKind.Update);

    internal void CallLateUpdates(bool paused = false) => Call(paused ? _pausedLateUpdates : _lateUpdates, StepKind.LateUpdate);

    private static void Call(List<Component> list, StepKind kind)
    {
        // Components started during the pass join the list's end and are called in this pass too.
        for (int i = 0; i < list.Count; i++)
        {
            if (i + PrefetchAhead < list.Count)
            {
                MemoryHint.Prefetch(list[i + PrefetchAhead]);
            }

            Component c = list[i];
            if (!c.Live)
            {
                continue;
            }

            switch (kind)
            {
                case StepKind.FixedUpdate:
                    c.InvokeFixedUpdate();
                    break;
                case StepKind.Update:
                    c.InvokeUpdate();
                    break;
                default:
                    c.InvokeLateUpdate();
                    break;
            }
        }
    }

    /// <summary>How many components ahead of the call the pass asks the memory for the next one's object.</summary>
    private const int PrefetchAhead = 6;

    /// <summary>The debug-drawing pass over every component that draws, on active objects, in creation order.</summary>
    public void DrawGizmos()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject go = _objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                continue;
            }

            IReadOnlyList<Component> components = go.Components;
            for (int j = 0; j < components.Count; j++)
            {
                Component c = components[j];
                if (c.Steps.Gizmos && !c.IsDestroyed && !c.GizmoFaulted)
                {
                    DrawGizmos(c);
                }
            }
        }

        if (Engine.Context.Gizmos.Selected is { IsDestroyed: false, ActiveInHierarchy: true } selected && selected.Scene == this)
        {
            IReadOnlyList<Component> components = selected.Components;
            for (int j = 0; j < components.Count; j++)
            {
                Component c = components[j];
                if (c.Steps.GizmosSelected && !c.IsDestroyed)
                {
                    c.InvokeOnDrawGizmosSelected();
                }
            }
        }
    }

    /// <summary>
    /// Takes a tree out of the scene without destroying it: its components are disabled and it is nobody's child,
    /// so the editor can put it back as it was. Its own active flag is kept for <see cref="Reattach"/>.
    /// </summary>
    internal void Detach(GameObject root)
    {
        Engine.Enter();
        bool active = root.ActiveSelf;
        root.SetActive(false);
        root.SetActiveWithoutNotify(active);
        if (root.Transform.Parent == null)
        {
            _roots.Remove(root);
        }

        root.Transform.DetachFromScene();
        Unassign(root.Transform);
    }

    private void Unassign(Transform t)
    {
        t.GameObject.Scene = null;
        _objects.Remove(t.GameObject);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Unassign(t.GetChild(i));
        }
    }

    /// <summary>Puts a tree taken out by <see cref="Detach"/> back under a parent (null: a root) at a sibling index.</summary>
    internal void Reattach(GameObject root, Transform? parent, int index)
    {
        Engine.Enter();
        Register(root, parent);
        root.Transform.SetSiblingIndex(index);
        Refresh(root.Transform);
    }

    /// <summary>
    /// One component's debug drawing. Drawing code may read state made at wake-up, which the editor's document
    /// never has: a fault is logged once and that component draws no more, rather than ending the session.
    /// </summary>
    private static void DrawGizmos(Component c)
    {
        try
        {
            c.InvokeOnDrawGizmos();
        }
        catch (Exception e)
        {
            c.GizmoFaulted = true;
            Log.Error("{0} on {1}: debug drawing failed, left off: {2}: {3}", c.GetType().Name, c.GameObject.Transform.GetPath(), e.GetType().Name, e.Message.ReplaceLineEndings(" "));
        }
    }

    /// <summary>Marks an object for removal after this frame's late step; twice is harmless.</summary>
    public void Destroy(GameObject target)
    {
        if (target.IsDestroyed || target.DestroyQueued)
        {
            return;
        }

        target.DestroyQueued = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Removes every object destroyed this frame; the cost is linear in the objects removed and the lists they leave.</summary>
    internal void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        // Destroying can queue more (OnDestroy destroying a neighbour): drain until empty.
        bool rootsRemoved = false;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            GameObject go = _destroyQueue[i];
            if (go.IsDestroyed)
            {
                continue;
            }

            Transform t = go.Transform;
            if (t.Parent != null)
            {
                t.DetachForDestroy();
            }
            else
            {
                // Roots leave in one sweep below, not one list search each.
                rootsRemoved = true;
            }

            DestroyTree(t);
        }

        _destroyQueue.Clear();
        if (rootsRemoved)
        {
            _roots.RemoveAll(static go => go.IsDestroyed);
        }

        if (_removedObjects)
        {
            _objects.RemoveAll(static go => go.IsDestroyed);
            _removedObjects = false;
        }

        if (_listsDirty)
        {
            _updates.RemoveAll(static c => c.IsDestroyed);
            _fixedUpdates.RemoveAll(static c => c.IsDestroyed);
            _lateUpdates.RemoveAll(static c => c.IsDestroyed);
            _pausedUpdates.RemoveAll(static c => c.IsDestroyed);
            _pausedLateUpdates.RemoveAll(static c => c.IsDestroyed);
            _listsDirty = false;
        }
    }

    private void DestroyTree(Transform t)
    {
        GameObject go = t.GameObject;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            DestroyTree(t.GetChild(i));
        }

        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Live)
            {
                c.Live = false;
                c.InvokeOnDisable();
            }

            if (c.Awoken)
            {
                c.InvokeOnDestroy();
            }

            c.IsDestroyed = true;
            Coroutines.StopAll(c);
            _listsDirty |= c.InStepLists;
        }

        go.IsDestroyed = true;
        go.Scene = null;
        _removedObjects = true;
    }

    /// <summary>Removes everything not kept across loads, at once (between frames).</summary>
    internal void UnloadForNextLevel()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (!_roots[i].KeepOnLoad)
            {
                Destroy(_roots[i]);
            }
        }

        FlushDestroyed();
    }

    /// <summary>Removes every object, those kept across loads too, at once (between frames).</summary>
    internal void UnloadAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            Destroy(_roots[i]);
        }

        FlushDestroyed();
    }

    /// <summary>Hands the objects kept across loads to the next level's scene, as they are, already started.</summary>
    internal void MoveKeptInto(Scene next)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            next.MoveTree(_roots[i].Transform, this);
            next._roots.Add(_roots[i]);
        }

        _roots.Clear();
        _objects.Clear();
    }

    private void MoveTree(Transform t, Scene from)
    {
        GameObject go = t.GameObject;
        go.Scene = this;
        _objects.Add(go);
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Live)
            {
                c.MoveToScene(from, this);
            }

            if (c.Started)
            {
                AddToStepLists(c);
            }
            else if (c.StartQueued)
            {
                // Its Start was still due (held by a pause, or queued after this frame's Starts): due here now.
                _pendingStarts.Enqueue(c);
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            MoveTree(t.GetChild(i), from);
        }
    }

    public T? FindObjectOfType<T>()
        where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject go = _objects[i];
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.GetComponent<T>() is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Components of type T on active objects, in creation order.</summary>
    public List<T> FindObjectsOfType<T>()
        where T : class
    {
        var results = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject go = _objects[i];
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                go.GetComponents(results);
            }
        }

        return results;
    }

    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? path : path[..slash];
        for (int i = 0; i < _roots.Count; i++)
        {
            GameObject root = _roots[i];
            if (!root.IsDestroyed && root.Name == rootName)
            {
                return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.GameObject;
            }
        }

        return null;
    }

    /// <summary>Live canvases of this scene, lowest sort order first (ties in the order they came alive), laid out for the current screen.</summary>
    public void GetCanvases(List<Canvas> results)
    {
        Canvas.RefreshAll(this);
        Canvas.Sort(_canvases);
        results.AddRange(_canvases);
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }

    private enum StepKind
    {
        FixedUpdate,
        Update,
        LateUpdate,
    }
}
