namespace Velmora.Platform;

/// <summary>
/// A scene object: a name, an active flag, a layer, a transform and an ordered list of components.
/// Objects are built detached, then registered with a scene, which runs their components' calls.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public GameObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    private GameObject(string name, Func<GameObject, Transform> makeTransform)
    {
        Name = name;
        Transform = makeTransform(this);
    }

    /// <summary>An object whose transform is a UI rectangle.</summary>
    public static GameObject CreateUI(string name) => new(name, go => new UI.RectTransform(go));

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            Transform.PhysicsLink?.OnLayerChanged();
        }
    }

    public Scene? Scene { get; internal set; }

    /// <summary>Creation order in the scene; stands for the engine's object identifier.</summary>
    public long InstanceId { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    internal bool KeepOnLoad { get; set; }

    /// <summary>The file entry this object was built from (a template's, for objects inside an instance); null when made by code.</summary>
    public Content.ContentOrigin? Origin { get; internal set; }

    /// <summary>For the root of a template instance: the scene or template entry that links the template.</summary>
    public Content.ContentOrigin? InstanceOrigin { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && Scene != null && !IsDestroyed)
        {
            Scene.OnHierarchyActiveChanged(this);
        }
    }

    internal void SetActiveWithoutNotify(bool active) => _activeSelf = active;

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        Scene?.OnComponentAdded(component);
    }

    internal void RemoveDestroyedComponent(Component component) => _components.Remove(component);

    /// <summary>Takes a component off, disabled but not destroyed, so the editor can put it back; its index, or -1.</summary>
    internal int DetachComponent(Component component)
    {
        int index = _components.IndexOf(component);
        if (index < 0)
        {
            return -1;
        }

        if (component.Live)
        {
            component.Live = false;
            component.InvokeOnDisable();
            Scene?.Coroutines.StopAll(component);
        }

        _components.RemoveAt(index);
        return index;
    }

    /// <summary>Puts a detached component back at its index; it wakes as its object's state says.</summary>
    internal void ReattachComponent(Component component, int index)
    {
        _components.Insert(Math.Clamp(index, 0, _components.Count), component);
        Scene?.RefreshComponent(component);
    }

    /// <summary>The first component of type T (a class or an interface) on this object.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed)
            {
                return _components[i];
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>Self first, then children depth-first in child order; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        return FindInChildren<T>(Transform, includeInactive);
    }

    private static T? FindInChildren<T>(Transform t, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !t.GameObject._activeSelf)
        {
            return null;
        }

        T? own = t.GameObject.GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            T? found = FindInChildren<T>(t.GetChild(i), includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        CollectInChildren(Transform, results, includeInactive);
    }

    private static void CollectInChildren<T>(Transform t, List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !t.GameObject._activeSelf)
        {
            return;
        }

        t.GameObject.GetComponents(results);
        for (int i = 0; i < t.ChildCount; i++)
        {
            CollectInChildren(t.GetChild(i), results, includeInactive);
        }
    }

    internal void OnParentChanged()
    {
        if (Scene != null && !IsDestroyed)
        {
            Scene.OnParentChanged(this);
        }
    }

    public override string ToString() => Name;
}
