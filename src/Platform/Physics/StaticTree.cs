using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>
/// Static scenery's query tree, built whole rather than leaf by leaf. Jitter's tree inserts one leaf at a time
/// and degrades into a list when many leaves share a place, so a pile of n boxes cost it n squared; built in one
/// go from a sort by place, the tree stays balanced whatever the layout. Leaves added or moved since the last
/// build wait in a short list beside it; the tree is rebuilt when that list grows past a share of the tree, so
/// each change costs a constant amount of rebuilding on average.
/// </summary>
internal sealed class StaticTree
{
    private const int LeafSize = 4;

    // An inner node holds its children's boxes, so a walk tests both with one load and steps only into those it
    // enters; a leaf node holds a run of leaves (Count > 0). The root's box is kept apart.
    private struct Node
    {
        public JBoundingBox LeftBox;
        public JBoundingBox RightBox;
        public int Left;
        public int Right;
        public int Start;
        public int Count;
    }

    private QueryProxy?[] _leaves = [];
    private QueryProxy?[] _scratch = [];
    private JBoundingBox[] _boxes = [];
    private int _leafCount;
    private int _dead;
    private Node[] _nodes = [];
    private int _nodeCount;
    private JBoundingBox _rootBox;
    private readonly List<QueryProxy> _pending = new();
    private int[] _stack = new int[64];
    private ulong[] _keys = [];

    public int Count => _leafCount - _dead + _pending.Count;

    public void Add(QueryProxy proxy)
    {
        proxy.StaticSlot = ~_pending.Count;
        _pending.Add(proxy);
    }

    public void Remove(QueryProxy proxy)
    {
        int slot = proxy.StaticSlot;
        if (slot >= 0)
        {
            _leaves[slot] = null;
            _dead++;
        }
        else
        {
            // Swap with the last waiting leaf.
            int i = ~slot;
            int last = _pending.Count - 1;
            _pending[i] = _pending[last];
            _pending[i].StaticSlot = ~i;
            _pending.RemoveAt(last);
        }

        proxy.StaticSlot = int.MinValue;
    }

    /// <summary>A leaf's box changed: it waits beside the tree until the next build.</summary>
    public void Update(QueryProxy proxy)
    {
        if (proxy.StaticSlot >= 0)
        {
            Remove(proxy);
            Add(proxy);
        }
    }

    /// <summary>Builds again if enough changed since the last build; call before a query.</summary>
    public void Refresh()
    {
        int live = _leafCount - _dead;
        if (_pending.Count > 16 + (live / 8) || _dead > 16 + (live / 2))
        {
            Build();
        }
    }

    private void Build()
    {
        // Arrays are kept from build to build, so a tree rebuilt in play allocates nothing once it has its size.
        int n = _leafCount - _dead + _pending.Count;
        Reserve(ref _scratch, n);
        int k = 0;
        for (int i = 0; i < _leafCount; i++)
        {
            if (_leaves[i] is { } p)
            {
                _scratch[k++] = p;
            }
        }

        for (int i = 0; i < _pending.Count; i++)
        {
            _scratch[k++] = _pending[i];
        }

        Array.Clear(_leaves, 0, _leafCount);
        (_leaves, _scratch) = (_scratch, _leaves);
        _pending.Clear();
        _dead = 0;
        _leafCount = n;
        _nodeCount = 0;
        if (n == 0)
        {
            return;
        }

        // Leaves hold at least two after a split, so there are at most n nodes.
        Reserve(ref _boxes, n);
        Reserve(ref _nodes, n + 1);
        Reserve(ref _keys, n);

        // Order the leaves along a space-filling curve through their centres; the index breaks ties, so a
        // build depends on nothing but its input.
        JBoundingBox all = JBoundingBox.SmallBox;
        for (int i = 0; i < n; i++)
        {
            JBoundingBox b = _leaves[i]!.WorldBoundingBox;
            JBoundingBox.CreateMerged(all, b, out all);
        }

        JVector size = all.Max - all.Min;
        for (int i = 0; i < n; i++)
        {
            JBoundingBox b = _leaves[i]!.WorldBoundingBox;
            JVector c = ((b.Min + b.Max) * 0.5f) - all.Min;
            ulong code = Morton(Cell(c.X, size.X)) | (Morton(Cell(c.Y, size.Y)) << 1) | (Morton(Cell(c.Z, size.Z)) << 2);
            _keys[i] = (code << 22) | ((uint)i & 0x3F_FFFF);
        }

        Array.Sort(_keys, _leaves, 0, n);
        for (int i = 0; i < n; i++)
        {
            _leaves[i]!.StaticSlot = i;
            _boxes[i] = _leaves[i]!.WorldBoundingBox;
        }

        BuildNode(0, n, out _rootBox);
    }

    private static void Reserve<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[Math.Max(length, array.Length * 2)];
        }
    }

    private static uint Cell(float value, float size) =>
        size > 0f && value > 0f ? (uint)Math.Min(16383f, value / size * 16383f) : 0u;

    // Spreads 14 bits two places apart, for interleaving three axes.
    private static ulong Morton(uint v)
    {
        ulong x = v & 0x3FFF;
        x = (x | (x << 32)) & 0x001F_0000_0000_FFFF;
        x = (x | (x << 16)) & 0x001F_0000_FF00_00FF;
        x = (x | (x << 8)) & 0x100F_00F0_0F00_F00F;
        x = (x | (x << 4)) & 0x10C3_0C30_C30C_30C3;
        x = (x | (x << 2)) & 0x1249_2492_4924_9249;
        return x;
    }

    private int BuildNode(int start, int count, out JBoundingBox box)
    {
        int index = _nodeCount++;
        if (count <= LeafSize)
        {
            box = _boxes[start];
            for (int i = 1; i < count; i++)
            {
                JBoundingBox.CreateMerged(box, _boxes[start + i], out box);
            }

            _nodes[index] = new Node { Start = start, Count = count };
            return index;
        }

        int half = count / 2;
        int left = BuildNode(start, half, out JBoundingBox leftBox);
        int right = BuildNode(start + half, count - half, out JBoundingBox rightBox);
        JBoundingBox.CreateMerged(leftBox, rightBox, out box);
        _nodes[index] = new Node { LeftBox = leftBox, RightBox = rightBox, Left = left, Right = right };
        return index;
    }

    /// <summary>What a walk of the tree asks: whether a box may hold what it looks for, and what to do with a leaf there.</summary>
    private interface IVisitor
    {
        bool Enters(in JBoundingBox box);

        void Visit(QueryProxy leaf);
    }

    /// <summary>The waiting leaves, then every leaf in the tree whose box and whose nodes' boxes the visitor enters.</summary>
    private void Walk<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, IVisitor
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (visitor.Enters(_pending[i].WorldBoundingBox))
            {
                visitor.Visit(_pending[i]);
            }
        }

        if (_nodeCount == 0 || !visitor.Enters(_rootBox))
        {
            return;
        }

        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref Node node = ref _nodes[_stack[--top]];
            if (node.Count == 0)
            {
                if (top + 2 > _stack.Length)
                {
                    Array.Resize(ref _stack, _stack.Length * 2);
                }

                // Left first, as the leaves lie: a cast that shortens on a hit finds the same nearest.
                if (visitor.Enters(node.RightBox))
                {
                    _stack[top++] = node.Right;
                }

                if (visitor.Enters(node.LeftBox))
                {
                    _stack[top++] = node.Left;
                }

                continue;
            }

            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                if (visitor.Enters(_boxes[i]) && _leaves[i] is { } leaf)
                {
                    visitor.Visit(leaf);
                }
            }
        }
    }

    /// <summary>The nearest hit beyond distance 0 and nearer than <paramref name="maxLambda"/>.</summary>
    public bool RayCast(in JVector origin, in JVector direction, float maxLambda, out QueryProxy? found, out JVector normal, out float lambda)
    {
        var ray = new RayVisitor { Origin = origin, Direction = direction, Inverse = Inverse(direction), Lambda = maxLambda, Reach = Reach(origin, direction, maxLambda, 0f) };
        Walk(ref ray);
        found = ray.Found;
        normal = ray.Normal;
        lambda = ray.Lambda;
        return found != null;
    }

    /// <summary>The nearest sphere sweep hit beyond distance 0 and no farther than <paramref name="maxLambda"/>; a tie goes to the last found.</summary>
    public bool SweepSphere(float radius, in JVector origin, in JVector direction, float maxLambda, out QueryProxy? found, out JVector pointOnTarget, out JVector normal, out float lambda)
    {
        var sweep = new SweepVisitor
        {
            Ball = SupportPrimitives.CreateSphere(radius),
            Radius = radius,
            Origin = origin,
            Direction = direction,
            Inverse = Inverse(direction),
            Lambda = maxLambda,
            Reach = Reach(origin, direction, maxLambda, radius),
        };
        Walk(ref sweep);
        found = sweep.Found;
        pointOnTarget = sweep.PointOnTarget;
        normal = sweep.Normal;
        lambda = sweep.Lambda;
        return found != null;
    }

    /// <summary>Every leaf whose box meets <paramref name="box"/>, added to <paramref name="into"/>.</summary>
    public void Query(List<IDynamicTreeProxy> into, in JBoundingBox box)
    {
        var overlap = new BoxVisitor { Box = box, Into = into };
        Walk(ref overlap);
    }

    private struct RayVisitor : IVisitor
    {
        public JVector Origin;
        public JVector Direction;
        public JVector Inverse;
        public float Lambda;
        public JBoundingBox Reach;
        public QueryProxy? Found;
        public JVector Normal;

        public readonly bool Enters(in JBoundingBox box) => !JBoundingBox.Disjoint(box, Reach) && RayMeets(box, Origin, Direction, Inverse, 0f, Lambda);

        public void Visit(QueryProxy leaf)
        {
            if (leaf.RayCast(Origin, Direction, out JVector n, out float l) && l > 0f && l < Lambda)
            {
                Found = leaf;
                Normal = n;
                Lambda = l;
            }
        }
    }

    private struct SweepVisitor : IVisitor
    {
        public SupportPrimitives.Sphere Ball;
        public float Radius;
        public JVector Origin;
        public JVector Direction;
        public JVector Inverse;
        public float Lambda;
        public JBoundingBox Reach;
        public QueryProxy? Found;
        public JVector PointOnTarget;
        public JVector Normal;

        public readonly bool Enters(in JBoundingBox box) => !JBoundingBox.Disjoint(box, Reach) && RayMeets(box, Origin, Direction, Inverse, Radius, Lambda);

        public void Visit(QueryProxy leaf)
        {
            if (leaf.Sweep(Ball, JQuaternion.Identity, Origin, Direction, out _, out JVector b, out JVector n, out float l) && l > 0f && l <= Lambda)
            {
                Found = leaf;
                PointOnTarget = b;
                Normal = n;
                Lambda = l;
            }
        }
    }

    private struct BoxVisitor : IVisitor
    {
        public JBoundingBox Box;
        public List<IDynamicTreeProxy> Into;

        public readonly bool Enters(in JBoundingBox box) => !JBoundingBox.Disjoint(box, Box);

        public readonly void Visit(QueryProxy leaf) => Into.Add(leaf);
    }

    /// <summary>
    /// The box around a cast's whole path, grown a little more than <see cref="RayMeets"/> grows boxes: a box
    /// apart from it cannot meet the cast, and most boxes a short cast passes are told so in six comparisons.
    /// </summary>
    private static JBoundingBox Reach(in JVector origin, in JVector direction, float maxLambda, float grow)
    {
        if (!float.IsFinite(maxLambda))
        {
            return new JBoundingBox(new JVector(float.NegativeInfinity), new JVector(float.PositiveInfinity));
        }

        JVector end = origin + (direction * maxLambda);
        float g = grow + 0.01f + (1e-5f * (MathF.Abs(maxLambda) + JVector.MaxAbs(origin)));
        var pad = new JVector(g, g, g);
        return new JBoundingBox(JVector.Min(origin, end) - pad, JVector.Max(origin, end) + pad);
    }

    /// <summary>Each axis's 1 / direction, worked out once per cast rather than at every box it passes.</summary>
    private static JVector Inverse(in JVector direction) => new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);

    /// <summary>Whether a ray (or a sphere of <paramref name="grow"/> along it) can meet a box before <paramref name="reach"/>.</summary>
    private static bool RayMeets(in JBoundingBox box, in JVector origin, in JVector direction, in JVector inverse, float grow, float reach)
    {
        // A hair wider, so a ray grazing a face is still tested exactly.
        grow += 1e-3f;
        float near = 0f;
        float far = reach;
        return Slab(box.Min.X - grow, box.Max.X + grow, origin.X, direction.X, inverse.X, ref near, ref far)
            && Slab(box.Min.Y - grow, box.Max.Y + grow, origin.Y, direction.Y, inverse.Y, ref near, ref far)
            && Slab(box.Min.Z - grow, box.Max.Z + grow, origin.Z, direction.Z, inverse.Z, ref near, ref far);
    }

    private static bool Slab(float min, float max, float origin, float direction, float inverse, ref float near, ref float far)
    {
        if (MathF.Abs(direction) < 1e-12f)
        {
            return origin >= min && origin <= max;
        }

        float t1 = (min - origin) * inverse;
        float t2 = (max - origin) * inverse;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        near = MathF.Max(near, t1);
        far = MathF.Min(far, t2);
        return near <= far;
    }
}
