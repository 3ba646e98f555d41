namespace Kavro.Engine;

/// <summary>
/// The ray-cast tree of one runtime: a bounding-volume hierarchy over the world bounds of the
/// colliders that take part (each mesh collider's own triangle hierarchy lies below it). It follows
/// the lifecycle instead of walking the scene:
/// <list type="bullet">
/// <item>a collider that starts taking part gets a slot; a new slot waits in a short list, tested one
/// by one, until enough have come to rebuild the tree;</item>
/// <item>one that stops keeps its slot, passed over, and its box is kept current, so that showing it
/// again costs a flag;</item>
/// <item>a move or a change of shape or layer marks the slot, and the next ray refits its box and the
/// boxes above it (all of them at once when many moved);</item>
/// <item>a destroyed collider frees its slot; the tree is rebuilt when many are free.</item>
/// </list>
/// Nodes carry the layers below them, so a mask is tested at the top. A nearest-hit ray visits the
/// nearer child first and skips what lies beyond the best hit. Hits at the same distance on
/// different colliders go to the one that started taking part first, as the order of the scene had it.
/// </summary>
internal sealed class ColliderTree : IRuntimeSystem
{
    private const int LeafSize = 2;

    // Flat boxes and meshes have no thickness: a little slack keeps rays along them.
    private static readonly Vector3 s_slack = new(1e-4f);

    // Per slot.
    private Collider?[] _colliders = new Collider?[16];
    private Vector3[] _min = new Vector3[16];
    private Vector3[] _max = new Vector3[16];
    private int[] _layerBit = new int[16];
    private long[] _joinOrder = new long[16];
    private bool[] _live = new bool[16];
    private bool[] _moved = new bool[16];
    private int[] _leafNode = new int[16]; // the tree leaf that holds the slot; -1 while it waits
    private int _slotCount;
    private int _freed;
    private long _nextJoin;

    // The tree over the slots that existed at its build.
    private BvhNode[] _nodes = [];
    private int[] _nodeMask = [];
    private int[] _parent = [];
    private int[] _items = [];
    private int _nodeCount;
    private int _builtSlots;
    private int _leftSinceMasks;

    private readonly List<int> _waiting = [];
    private readonly List<int> _movedSlots = [];
    private readonly List<int> _rejoined = [];
    private readonly List<(RayHit Hit, long Order, int Index)> _all = [];
    private readonly List<RayHit> _colliderHits = [];

    public static ColliderTree Of(Runtime runtime) => runtime.GetSystem<ColliderTree>();

    // ---- following the lifecycle ----------------------------------------------------------------

    public void Add(Collider collider)
    {
        var slot = collider.TreeSlot;
        if (collider.Tree != this || slot < 0 || _colliders[slot] != collider)
        {
            slot = NewSlot(collider);
            _live[slot] = true;
            _joinOrder[slot] = _nextJoin++;
            MarkMoved(slot);
            return;
        }

        if (_live[slot])
        {
            return;
        }

        // Back after leaving: its box was kept current meanwhile (changes are told to every slot),
        // so showing a hidden structure again only widens the layers above it, before the next ray.
        _live[slot] = true;
        _joinOrder[slot] = _nextJoin++;
        if (!_moved[slot])
        {
            _rejoined.Add(slot);
        }
    }

    /// <summary>Adds the slot's layer to the nodes above it, up to the first that has it already (its ancestors do too).</summary>
    private void WidenMasks(int slot)
    {
        var bit = _layerBit[slot];
        for (var node = _leafNode[slot]; node >= 0 && (_nodeMask[node] & bit) != bit; node = _parent[node])
        {
            _nodeMask[node] |= bit;
        }
    }

    private int NewSlot(Collider collider)
    {
        if (_slotCount == _colliders.Length)
        {
            var size = _colliders.Length * 2;
            Array.Resize(ref _colliders, size);
            Array.Resize(ref _min, size);
            Array.Resize(ref _max, size);
            Array.Resize(ref _layerBit, size);
            Array.Resize(ref _joinOrder, size);
            Array.Resize(ref _live, size);
            Array.Resize(ref _moved, size);
            Array.Resize(ref _leafNode, size);
        }

        var slot = _slotCount++;
        _colliders[slot] = collider;
        _live[slot] = false;
        _moved[slot] = false;
        _leafNode[slot] = -1;
        _min[slot] = new Vector3(float.PositiveInfinity);
        _max[slot] = new Vector3(float.NegativeInfinity);
        collider.Tree = this;
        collider.TreeSlot = slot;
        collider.SceneObject.TreeColliders++;
        _waiting.Add(slot);
        return slot;
    }

    public void Remove(Collider collider)
    {
        var slot = collider.TreeSlot;
        if (collider.Tree != this || slot < 0 || !_live[slot])
        {
            return;
        }

        _live[slot] = false;
        _leftSinceMasks++;
    }

    /// <summary>Frees the slot of a destroyed collider.</summary>
    public void Forget(Collider collider)
    {
        Remove(collider);
        var slot = collider.TreeSlot;
        if (collider.Tree != this || slot < 0)
        {
            return;
        }

        _colliders[slot] = null;
        collider.TreeSlot = -1;
        collider.Tree = null;
        collider.SceneObject.TreeColliders--;
        _freed++;
    }

    /// <summary>The collider's world box or layer may have changed: its slot is refitted before the next ray.</summary>
    public void Changed(Collider collider)
    {
        // Slots of colliders that left are marked too, so that their boxes are current when they come back.
        if (collider.Tree == this && collider.TreeSlot >= 0 && _colliders[collider.TreeSlot] == collider)
        {
            MarkMoved(collider.TreeSlot);
        }
    }

    private void MarkMoved(int slot)
    {
        if (!_moved[slot])
        {
            _moved[slot] = true;
            _movedSlots.Add(slot);
        }
    }

    // ---- keeping the tree current ----------------------------------------------------------------

    /// <summary>Brings boxes and tree up to date: a rebuild when many slots came or went, else refits of what moved.</summary>
    private void Update()
    {
        if (_waiting.Count > 16 + _builtSlots / 8 || _freed > 32 + _slotCount / 4)
        {
            Rebuild();
            return;
        }

        foreach (var slot in _rejoined)
        {
            if (_live[slot] && _colliders[slot] is not null)
            {
                WidenMasks(slot);
            }
        }

        _rejoined.Clear();
        if (_movedSlots.Count > 0)
        {
            var all = _movedSlots.Count > _slotCount / 4;
            foreach (var slot in _movedSlots)
            {
                Measure(slot);
                if (!all && _leafNode[slot] >= 0)
                {
                    RefitUpwards(_leafNode[slot]);
                }
            }

            _movedSlots.Clear();
            if (all)
            {
                RefitAll();
                _leftSinceMasks = 0;
            }
        }

        if (_leftSinceMasks > 16 + _slotCount / 4)
        {
            // Masks only ever widen between full refits: narrow them again once many have left.
            RefitAll();
            _leftSinceMasks = 0;
        }
    }

    private void Measure(int slot)
    {
        _moved[slot] = false;
        if (_colliders[slot] is not { } collider)
        {
            return;
        }

        // Reading the matrix marks the transform clean, so that its next change is told again.
        _ = collider.Transform.LocalToWorld;
        var bounds = collider.MeasureBounds();
        _min[slot] = bounds.Min - s_slack;
        _max[slot] = bounds.Max + s_slack;
        _layerBit[slot] = Layers.Bit(collider.SceneObject.Layer);
    }

    /// <summary>Recomputes a node's box and layers from what it holds; true when either changed.</summary>
    private bool RefitNode(int node)
    {
        ref var n = ref _nodes[node];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var mask = 0;
        if (n.Count > 0)
        {
            for (var i = n.Start; i < n.Start + n.Count; i++)
            {
                var slot = _items[i];
                if (_colliders[slot] is null)
                {
                    continue;
                }

                min = Vector3.Min(min, _min[slot]);
                max = Vector3.Max(max, _max[slot]);
                if (_live[slot])
                {
                    mask |= _layerBit[slot];
                }
            }
        }
        else
        {
            int left = n.Start, right = n.Start + 1;
            min = Vector3.Min(_nodes[left].Min, _nodes[right].Min);
            max = Vector3.Max(_nodes[left].Max, _nodes[right].Max);
            mask = _nodeMask[left] | _nodeMask[right];
        }

        var changed = min != n.Min || max != n.Max || mask != _nodeMask[node];
        n.Min = min;
        n.Max = max;
        _nodeMask[node] = mask;
        return changed;
    }

    private void RefitUpwards(int node)
    {
        while (node >= 0 && RefitNode(node))
        {
            node = _parent[node];
        }
    }

    private void RefitAll()
    {
        // Children come after their parents, so backwards visits every child before its parent.
        for (var node = _nodeCount - 1; node >= 0; node--)
        {
            RefitNode(node);
        }
    }

    /// <summary>Drops freed slots, renumbers the others and builds the tree over all of them (those left out too, to come back cheaply).</summary>
    private void Rebuild()
    {
        var kept = 0;
        for (var slot = 0; slot < _slotCount; slot++)
        {
            if (_colliders[slot] is not { } collider)
            {
                continue;
            }

            if (kept != slot)
            {
                _colliders[kept] = collider;
                _min[kept] = _min[slot];
                _max[kept] = _max[slot];
                _layerBit[kept] = _layerBit[slot];
                _joinOrder[kept] = _joinOrder[slot];
                _live[kept] = _live[slot];
                _moved[kept] = _moved[slot];
                collider.TreeSlot = kept;
            }

            kept++;
        }

        Array.Clear(_colliders, kept, _slotCount - kept);
        _slotCount = kept;
        _freed = 0;
        _waiting.Clear();
        _movedSlots.Clear();
        _rejoined.Clear();
        for (var slot = 0; slot < _slotCount; slot++)
        {
            if (_live[slot] || _moved[slot])
            {
                Measure(slot);
            }
        }

        var n = _slotCount;
        if (_items.Length < n)
        {
            var size = Math.Max(n, 16);
            _items = new int[size];
            _nodes = new BvhNode[2 * size];
            _nodeMask = new int[2 * size];
            _parent = new int[2 * size];
        }

        _builtSlots = n;
        _leftSinceMasks = 0;
        if (n == 0)
        {
            _nodeCount = 0;
            return;
        }

        var centroids = new Vector3[n];
        for (var slot = 0; slot < n; slot++)
        {
            _items[slot] = slot;
            // Slots never measured (left before any ray) have an empty box: they sit at the origin until measured.
            centroids[slot] = _min[slot].X <= _max[slot].X ? (_min[slot] + _max[slot]) * 0.5f : Vector3.Zero;
        }

        _nodeCount = BvhBuilder.Build(_nodes, _items, centroids, _min, _max, LeafSize, n);
        _parent[0] = -1;
        for (var node = 0; node < _nodeCount; node++)
        {
            ref var nd = ref _nodes[node];
            if (nd.Count > 0)
            {
                for (var i = nd.Start; i < nd.Start + nd.Count; i++)
                {
                    _leafNode[_items[i]] = node;
                }
            }
            else
            {
                _parent[nd.Start] = node;
                _parent[nd.Start + 1] = node;
            }
        }

        RefitAll();
    }

    // ---- rays ----------------------------------------------------------------------------------------

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on a collider of the mask's layers.</summary>
    public bool RayCast(Ray ray, float maxDistance, int layerMask, out RayHit hit)
    {
        Update();
        var visitor = new Nearest(this, ray, layerMask, maxDistance);
        BvhTraversal.Nearest(_nodes, _nodeCount, ray.Origin, visitor.Inverse, maxDistance, ref visitor);
        foreach (var slot in _waiting)
        {
            TestNearest(slot, ray, visitor.Inverse, layerMask, ref visitor.Search);
        }

        hit = visitor.Search.Hit;
        return visitor.Search.Found;
    }

    private struct Nearest(ColliderTree tree, Ray ray, int layerMask, float maxDistance) : IBvhVisitor
    {
        public readonly Vector3 Inverse = ColliderTree.Inverse(ray.Direction);
        public NearestSearch Search = new(maxDistance);

        public readonly bool Admits(int node) => (tree._nodeMask[node] & layerMask) != 0;

        public float Visit(int start, int count, float best)
        {
            for (var i = start; i < start + count; i++)
            {
                tree.TestNearest(tree._items[i], ray, Inverse, layerMask, ref Search);
            }

            return Search.Best;
        }
    }

    private struct NearestSearch(float maxDistance)
    {
        public float Best = maxDistance;
        public bool Found;
        public long Order = long.MaxValue;
        public RayHit Hit;
    }

    private void TestNearest(int slot, Ray ray, Vector3 inverse, int layerMask, ref NearestSearch search)
    {
        if (!Candidate(slot, ray, inverse, search.Best, layerMask, out var collider))
        {
            return;
        }

        if (collider.RayCast(ray, search.Best, out var h)
            && (!search.Found || h.Distance < search.Best || (h.Distance == search.Best && _joinOrder[slot] < search.Order)))
        {
            search.Hit = h;
            search.Best = h.Distance;
            search.Order = _joinOrder[slot];
            search.Found = true;
        }
    }

    private bool Candidate(int slot, Ray ray, Vector3 inverse, float maxDistance, int layerMask, out Collider collider)
    {
        collider = _colliders[slot]!;
        return _live[slot] && (_layerBit[slot] & layerMask) != 0
            && Bounds.SlabTest(ray.Origin, inverse, _min[slot], _max[slot], maxDistance, out _)
            && collider.IsEnabledInLiveScene;
    }

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first (equal distances in joining order).</summary>
    public RayHit[] RayCastAll(Ray ray, float maxDistance, int layerMask)
    {
        Update();
        var inverse = Inverse(ray.Direction);
        _all.Clear();
        var visitor = new Every(this, ray, inverse, layerMask);
        BvhTraversal.All(_nodes, _nodeCount, ray.Origin, inverse, maxDistance, ref visitor);
        foreach (var slot in _waiting)
        {
            CollectAll(slot, ray, inverse, maxDistance, layerMask);
        }

        _all.Sort(static (a, b) =>
        {
            var byDistance = a.Hit.Distance.CompareTo(b.Hit.Distance);
            return byDistance != 0 ? byDistance : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);
        });
        var result = new RayHit[_all.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = _all[i].Hit;
        }

        _all.Clear();
        return result;
    }

    private readonly struct Every(ColliderTree tree, Ray ray, Vector3 inverse, int layerMask) : IBvhVisitor
    {
        public bool Admits(int node) => (tree._nodeMask[node] & layerMask) != 0;

        public float Visit(int start, int count, float best)
        {
            for (var i = start; i < start + count; i++)
            {
                tree.CollectAll(tree._items[i], ray, inverse, best, layerMask);
            }

            return best;
        }
    }

    private void CollectAll(int slot, Ray ray, Vector3 inverse, float maxDistance, int layerMask)
    {
        if (!Candidate(slot, ray, inverse, maxDistance, layerMask, out var collider))
        {
            return;
        }

        _colliderHits.Clear();
        collider.RayTestAll(ray, maxDistance, _colliderHits);
        foreach (var h in _colliderHits)
        {
            _all.Add((h, _joinOrder[slot], _all.Count));
        }

        _colliderHits.Clear();
    }

    private static Vector3 Inverse(Vector3 direction) => new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
}
