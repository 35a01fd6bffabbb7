using System.Collections;
using System.Numerics;
using Velmora.Platform.Physics;

namespace Velmora.Platform;

/// <summary>
/// Base of every behaviour. The engine calls, in this order over a component's life:
/// <list type="number">
/// <item><see cref="Awake"/> once, when its object is first active in a scene (inside Instantiate for copies);</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled;</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/> or <see cref="FixedUpdate"/>;</item>
/// <item>per frame: fixed steps (<see cref="FixedUpdate"/>, physics, contact calls), <see cref="Update"/>,
/// coroutines, animation, <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> and <see cref="OnDestroy"/> when it is deactivated or destroyed; a destroyed
/// object leaves after the frame's late step.</item>
/// </list>
/// Only methods a type overrides are called: the scene reads that once per type.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The file entry this component was built from; null when added by code.</summary>
    public Content.ContentOrigin? Origin { get; internal set; }

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObject.Scene?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Live { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Its debug drawing threw once; the pass leaves it out from then on.</summary>
    internal bool GizmoFaulted { get; set; }

    internal bool InStepLists { get; set; }

    /// <summary>Coroutines of this component still in the runner's list, so stopping none costs nothing.</summary>
    internal int RunningCoroutines { get; set; }

    /// <summary>
    /// A live component kept across a level load moves to the next scene without being disabled: engine parts
    /// that register with their scene (cameras, canvases, bodies) move their registration here.
    /// </summary>
    internal virtual void MoveToScene(Scene from, Scene to)
    {
    }

    private ComponentSteps? _steps;

    internal ComponentSteps Steps => _steps ??= ComponentSteps.Of(GetType());

    // The engine's call moments. Override the ones a behaviour needs.
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Authoring mode's debug-drawing pass.</summary>
    protected virtual void OnDrawGizmos()
    {
    }

    /// <summary>Authoring mode's debug-drawing pass, on the selected object only (an area, a reach).</summary>
    protected virtual void OnDrawGizmosSelected()
    {
    }

    /// <summary>Authoring mode: a setting of this component was edited.</summary>
    protected virtual void OnValidate()
    {
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeOnTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void InvokeOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void InvokeOnCollisionExit(Collision collision) => OnCollisionExit(collision);

    internal void InvokeOnDrawGizmos() => OnDrawGizmos();

    internal void InvokeOnDrawGizmosSelected() => OnDrawGizmosSelected();

    internal void InvokeOnValidate() => OnValidate();

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    protected Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"'{Name}' is not in a scene.");

    /// <summary>Copies a template into this component's scene at a world position and rotation, without a parent.</summary>
    protected GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        Scene.Instantiate(template, position, rotation);

    /// <summary>Copies a template under a parent, keeping the template's local placement.</summary>
    protected GameObject Instantiate(Template template, Transform parent) => Scene.Instantiate(template, parent);

    protected static void Destroy(GameObject target) => target.Scene?.Destroy(target);

    protected static void DontDestroyOnLoad(GameObject target) => target.KeepOnLoad = true;

    protected T? FindObjectOfType<T>()
        where T : class => Scene.FindObjectOfType<T>();

    protected List<T> FindObjectsOfType<T>()
        where T : class => Scene.FindObjectsOfType<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => Scene.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine coroutine) => coroutine.Stop();

    public void StopAllCoroutines() => GameObject.Scene?.Coroutines.StopAll(this);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
