using System.Numerics;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform;

/// <summary>
/// Placement of a game object: local position, rotation and scale under an optional parent.
/// It remembers the Euler angles last written to it and reads those back exactly until its rotation
/// is changed another way, so authored angles such as (0, 180, 30) survive untouched.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Moves of this transform alone; its world version adds its parent's, so a move never walks the children.
    private int _ownVersion;

    // Transforms in this subtree (itself included) that carry a physics link: a move walks only toward those.
    private int _linksInTree;
    private Physics.PhysicsLink? _physicsLink;

    // Whether the parent's child list holds this one (a destroyed child leaves it but keeps its parent for reads).
    private bool _heldByParent;

    private EulerMemory _eulerMemory;
    private Vector3 _rememberedEuler;
    private Quaternion _rememberedParentRotation;

    private enum EulerMemory : byte
    {
        None,
        Local,
        World,
    }

    protected internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
    }

    public GameObject GameObject { get; }

    public string Name => GameObject.Name;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Grows whenever this transform or an ancestor moves or it is reparented, and never falls: compare it with a
    /// value kept from before to know whether the world placement may have changed. Read up the parent chain.
    /// </summary>
    internal int Version
    {
        get
        {
            int v = 0;
            for (Transform? t = this; t != null; t = t._parent)
            {
                v += t._ownVersion;
            }

            return v;
        }
    }

    /// <summary>Set while a body or collider on this object is in a physics world, which hears every move.</summary>
    internal Physics.PhysicsLink? PhysicsLink
    {
        get => _physicsLink;
        set
        {
            int delta = (value != null ? 1 : 0) - (_physicsLink != null ? 1 : 0);
            _physicsLink = value;
            AddLinks(delta);
        }
    }

    /// <summary>Whether this transform or a descendant carries a physics link.</summary>
    internal bool HasLinksInTree => _linksInTree > 0;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
            OnLocalPositionChanged();
        }
    }

    /// <summary>Called after the local position was written, by any route (local, world, reparenting).</summary>
    protected virtual void OnLocalPositionChanged()
    {
    }

    /// <summary>Called at the end of <see cref="SetParent"/>, once the placement has been restored.</summary>
    protected virtual void OnParentChanged(bool worldPositionStays)
    {
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            _eulerMemory = EulerMemory.None;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>
    /// A body's pose written back by its physics world after a step. The world ignores moves it makes itself,
    /// so telling the links in this subtree would only cost a trip to each of them.
    /// </summary>
    internal void SetPoseFromPhysics(Vector3? position, Quaternion? rotation)
    {
        if (position is { } p)
        {
            _localPosition = _parent == null ? p : _parent.InverseTransformPoint(p);
            _ownVersion++;
            OnLocalPositionChanged();
        }

        if (rotation is { } q)
        {
            _localRotation = _parent == null ? q : Quaternion.Concatenate(q, Quaternion.Inverse(_parent.Rotation));
            _eulerMemory = EulerMemory.None;
            _ownVersion++;
        }
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 LocalEulerAngles
    {
        get => _eulerMemory == EulerMemory.Local || (_eulerMemory == EulerMemory.World && _parent == null)
            ? _rememberedEuler
            : Euler.FromQuaternion(_localRotation);
        set
        {
            Vector3 normalized = Euler.Normalize(value);
            _localRotation = Euler.ToQuaternion(normalized);
            Touch();
            _eulerMemory = EulerMemory.Local;
            _rememberedEuler = normalized;
        }
    }

    public Vector3 EulerAngles
    {
        get
        {
            if (_eulerMemory == EulerMemory.World && ParentRotation == _rememberedParentRotation)
            {
                return _rememberedEuler;
            }

            if (_eulerMemory == EulerMemory.Local && _parent == null)
            {
                return _rememberedEuler;
            }

            return Euler.FromQuaternion(Rotation);
        }

        set
        {
            Vector3 normalized = Euler.Normalize(value);
            Rotation = Euler.ToQuaternion(normalized);
            _eulerMemory = EulerMemory.World;
            _rememberedEuler = normalized;
            _rememberedParentRotation = ParentRotation;
        }
    }

    private Quaternion ParentRotation => _parent == null ? Quaternion.Identity : _parent.Rotation;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = VectorMath.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world, in System.Numerics' row-vector convention.</summary>
    public Matrix4x4 LocalToWorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = _parent == null ? world : _parent.InverseTransformPoint(world);
        return Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation)) / SafeScale(_localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(Euler.ToQuaternion(eulerDegrees), _localRotation);

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (Transform? p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
            }
        }

        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;
        int version = Version;

        DetachFromParent();
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            _heldByParent = true;
            parent.AddLinks(_linksInTree);
        }
        else
        {
            GameObject.Scene?.AddRoot(GameObject);
        }

        // A new parent may count lower than the old one: the world version of this subtree must still grow.
        int moved = Version;
        if (moved <= version)
        {
            _ownVersion += version - moved + 1;
        }

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = worldScale / SafeScale(parentScale);
        }

        OnParentChanged(worldPositionStays);
        GameObject.OnParentChanged();
        Touch();
    }

    private void DetachFromParent()
    {
        if (_parent != null)
        {
            if (_heldByParent)
            {
                _parent._children.Remove(this);
                _heldByParent = false;
                _parent.AddLinks(-_linksInTree);
            }
        }
        else
        {
            GameObject.Scene?.RemoveRoot(GameObject);
        }
    }

    internal void DetachForDestroy() => DetachFromParent();

    /// <summary>Leaves its parent (or the scene's roots) and holds no parent, for a tree the editor takes out of its scene.</summary>
    internal void DetachFromScene()
    {
        DetachFromParent();
        _parent = null;
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        if (_parent != null)
        {
            if (!_heldByParent)
            {
                return;
            }

            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        }
        else
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Body/Arm/Gun".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The path of names from the root down to this transform.</summary>
    public string GetPath() => _parent == null ? Name : _parent.GetPath() + "/" + Name;

    private void Touch()
    {
        _ownVersion++;
        if (_linksInTree > 0)
        {
            NotifyLinks();
        }
    }

    /// <summary>Tells every physics link in this subtree of a move, descending only into subtrees that hold one.</summary>
    private void NotifyLinks()
    {
        _physicsLink?.OnMoved();

        // A fish's own link is its tree's only one: its parts need not be visited.
        if (_linksInTree == (_physicsLink != null ? 1 : 0))
        {
            return;
        }

        for (int i = 0; i < _children.Count; i++)
        {
            Transform child = _children[i];
            if (child._linksInTree > 0)
            {
                child.NotifyLinks();
            }
        }
    }

    private void AddLinks(int delta)
    {
        if (delta == 0)
        {
            return;
        }

        for (Transform? t = this; t != null; t = t._heldByParent ? t._parent : null)
        {
            t._linksInTree += delta;
        }
    }

    private static Vector3 SafeScale(Vector3 s) =>
        new(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y, s.Z == 0f ? 1f : s.Z);
}
