using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blockvolley.Engine.Physics;

/// <summary>
/// Aether's broad phase with one tree per layer. A shape that moved looks for new partners only in the
/// trees of the layers it collides with, so layers that never meet never cost each other anything: a
/// volley of balls, which pass through one another, is paired with the blocks and walls alone, instead
/// of every ball being sorted against every ball near it and then thrown away by the layer matrix
/// (which made the cost per ball grow with the number of balls). Queries and ray casts visit every tree.
/// Proxy ids are this class's own, stable while a shape moves between trees (its layer changed).
/// Every shape also gets a serial when it enters the world, and new pairs are handed over in the order of
/// their serials: contacts are then made in an order that depends only on the order shapes entered, never on
/// which freed ids and tree nodes earlier scenes left behind, so a run played again meets its blocks in the
/// same order and ends the same.
/// </summary>
internal sealed class LayeredBroadPhase : IBroadPhase
{
    /// <summary>The group of shapes not (yet) on exactly one layer: paired with every group.</summary>
    private const int Mixed = 32;

    private struct Entry
    {
        public FixtureProxy Proxy;
        public AABB Box;
        public int Group, TreeId, Serial;
        public bool Moved, InUse;
    }

    private readonly Tree[] _trees = new Tree[Mixed + 1];
    private Entry[] _entries = new Entry[256];
    private int[] _free = new int[64];
    private int _freeCount, _used, _count;
    private int[] _moves = new int[128];
    private int _moveCount;

    // UpdatePairs' state, read by its query callback.
    private readonly BroadPhaseQueryCallback _pairCandidate;
    private int _queryId;
    private int[] _pairs = new int[256];
    private int _pairCount;
    private long[] _pairKeys = new long[128];
    private int[] _pairOrder = new int[128];
    private int _nextSerial;

    public LayeredBroadPhase()
    {
        _pairCandidate = PairCandidate;
        for (var i = 0; i < _trees.Length; i++) _trees[i] = new Tree();
    }

    public int ProxyCount => _count;

    public int AddProxy(ref AABB aabb)
    {
        int id;
        if (_freeCount > 0) id = _free[--_freeCount];
        else
        {
            if (_used == _entries.Length) Array.Resize(ref _entries, _used * 2);
            id = _used++;
        }
        _count++;
        ref var e = ref _entries[id];
        e = new Entry { Box = aabb, Group = Mixed, InUse = true, Serial = ++_nextSerial };
        e.TreeId = _trees[Mixed].Add(ref aabb, id);
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        ref var e = ref _entries[proxyId];
        _trees[e.Group].Remove(e.TreeId);
        if (e.Moved) UnbufferMove(proxyId);
        e = default;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = proxyId;
        _count--;
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        ref var e = ref _entries[proxyId];
        e.Box = aabb;
        if (_trees[e.Group].Move(e.TreeId, ref aabb, displacement)) BufferMove(proxyId);
    }

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        _entries[proxyId].Proxy = proxy;
        Regroup(proxyId);
    }

    public FixtureProxy GetProxy(int proxyId) => _entries[proxyId].Proxy;

    /// <summary>The order in which the shape entered the world: earlier shapes have smaller serials.</summary>
    public int SerialOf(int proxyId) => _entries[proxyId].Serial;

    /// <summary>The serial of a fixture's first shape (0 for one not in the world).</summary>
    public int SerialOf(Fixture fixture) => fixture.ProxyCount > 0 ? _entries[fixture.Proxies[0].ProxyId].Serial : 0;

    /// <summary>Called when a shape's layer or collision mask changes: it may belong in another tree, and looks for partners again.</summary>
    public void TouchProxy(int proxyId)
    {
        Regroup(proxyId);
        BufferMove(proxyId);
    }

    public void GetFatAABB(int proxyId, out AABB aabb)
    {
        ref var e = ref _entries[proxyId];
        _trees[e.Group].GetFatAABB(e.TreeId, out aabb);
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        GetFatAABB(proxyIdA, out var a);
        GetFatAABB(proxyIdB, out var b);
        return AABB.TestOverlap(ref a, ref b);
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        foreach (var tree in _trees)
            if (tree.Count > 0 && !tree.Query(callback, ref aabb)) return;
    }

    /// <summary>Only the trees of the layers in <paramref name="mask"/> (and shapes not on one layer).</summary>
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb, Category mask)
    {
        for (var g = 0; g < _trees.Length; g++)
        {
            var tree = _trees[g];
            if (tree.Count > 0 && Meets(mask, g) && !tree.Query(callback, ref aabb)) return;
        }
    }

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        // Each tree clips the ray to the nearest hit reported so far, as one tree would.
        var clipped = input;
        foreach (var tree in _trees)
        {
            if (tree.Count == 0) continue;
            if (!tree.RayCast(callback, ref clipped)) return;
        }
    }

    public void ShiftOrigin(AVector2 newOrigin)
    {
        foreach (var tree in _trees) tree.ShiftOrigin(newOrigin);
        for (var i = 0; i < _used; i++)
            if (_entries[i].InUse)
            {
                _entries[i].Box.LowerBound -= newOrigin;
                _entries[i].Box.UpperBound -= newOrigin;
            }
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (var m = 0; m < _moveCount; m++)
        {
            _queryId = _moves[m];
            ref var e = ref _entries[_queryId];
            var group = _trees[e.Group];
            group.GetFatAABB(e.TreeId, out var fat);
            var mask = e.Group == Mixed ? Category.All : CollidesWith(e.Proxy.Fixture);
            for (var g = 0; g < _trees.Length; g++)
                if (_trees[g].Count > 0 && Meets(mask, g)) _trees[g].Query(_pairCandidate, ref fat);
        }
        for (var m = 0; m < _moveCount; m++) _entries[_moves[m]].Moved = false;
        _moveCount = 0;
        var n = _pairCount / 2;
        if (_pairKeys.Length < n)
        {
            _pairKeys = new long[Math.Max(n, _pairKeys.Length * 2)];
            _pairOrder = new int[_pairKeys.Length];
        }
        for (var p = 0; p < n; p++)
        {
            int a = _entries[_pairs[2 * p]].Serial, b = _entries[_pairs[2 * p + 1]].Serial;
            _pairKeys[p] = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
            _pairOrder[p] = p;
        }
        Array.Sort(_pairKeys, _pairOrder, 0, n);
        for (var p = 0; p < n; p++)
        {
            var i = 2 * _pairOrder[p];
            callback(_pairs[i], _pairs[i + 1]);
        }
    }

    /// <summary>
    /// A shape met by the moved one; when both moved, the pair is kept once, from the lower id. The
    /// moved shape goes second: Aether looks for an existing contact along the second body's contacts,
    /// and a ball's are few where a block under a volley has one per ball near it.
    /// </summary>
    private bool PairCandidate(int proxyId)
    {
        if (proxyId == _queryId) return true;
        if (_entries[proxyId].Moved && _entries[proxyId].Serial < _entries[_queryId].Serial) return true;
        if (_pairCount + 2 > _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[_pairCount++] = proxyId;
        _pairs[_pairCount++] = _queryId;
        return true;
    }

    private static bool Meets(Category mask, int group) => group == Mixed || ((int)mask & (1 << group)) != 0;

    private static Category CollidesWith(Fixture? f) => f?.CollidesWith ?? Category.All;

    /// <summary>Puts a shape in the tree of its one layer (or the mixed one), keeping its id.</summary>
    private void Regroup(int proxyId)
    {
        ref var e = ref _entries[proxyId];
        var category = (int)(e.Proxy.Fixture?.CollisionCategories ?? Category.None);
        var group = category != 0 && (category & (category - 1)) == 0 ? System.Numerics.BitOperations.TrailingZeroCount(category) : Mixed;
        if (group == e.Group) return;
        _trees[e.Group].Remove(e.TreeId);
        e.Group = group;
        e.TreeId = _trees[group].Add(ref e.Box, proxyId);
        BufferMove(proxyId);
    }

    private void BufferMove(int proxyId)
    {
        ref var e = ref _entries[proxyId];
        if (e.Moved) return;
        e.Moved = true;
        if (_moveCount == _moves.Length) Array.Resize(ref _moves, _moves.Length * 2);
        _moves[_moveCount++] = proxyId;
    }

    private void UnbufferMove(int proxyId)
    {
        for (var i = 0; i < _moveCount; i++)
            if (_moves[i] == proxyId)
            {
                _moves[i] = _moves[--_moveCount];
                break;
            }
        _entries[proxyId].Moved = false;
    }

    /// <summary>One layer's tree; its nodes hold the broad phase's own ids, which its callbacks pass on.</summary>
    private sealed class Tree
    {
        private readonly DynamicTree<int> _tree = new();
        private readonly BroadPhaseQueryCallback _onQuery;
        private readonly BroadPhaseRayCastCallback _onRay;
        private BroadPhaseQueryCallback? _query;
        private BroadPhaseRayCastCallback? _ray;
        private bool _stopped;

        public Tree()
        {
            _onQuery = OnQuery;
            _onRay = OnRay;
        }

        public int Count { get; private set; }

        public int Add(ref AABB box, int id)
        {
            var treeId = _tree.AddProxy(ref box);
            _tree.SetUserData(treeId, id);
            Count++;
            return treeId;
        }

        public void Remove(int treeId)
        {
            _tree.RemoveProxy(treeId);
            Count--;
        }

        public bool Move(int treeId, ref AABB box, AVector2 displacement) => _tree.MoveProxy(treeId, ref box, displacement);

        public void GetFatAABB(int treeId, out AABB box) => _tree.GetFatAABB(treeId, out box);

        public void ShiftOrigin(AVector2 origin) => _tree.ShiftOrigin(origin);

        /// <summary>False when the callback asked to stop.</summary>
        public bool Query(BroadPhaseQueryCallback callback, ref AABB box)
        {
            var (outer, stopped) = (_query, _stopped); // a callback may query again
            _query = callback;
            _stopped = false;
            _tree.Query(_onQuery, ref box);
            var goOn = !_stopped;
            (_query, _stopped) = (outer, stopped);
            return goOn;
        }

        /// <summary>False when the callback ended the cast; <paramref name="input"/> is clipped to the hits reported.</summary>
        public bool RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
        {
            var (outer, stopped) = (_ray, _stopped);
            _ray = callback;
            _stopped = false;
            _clip = input.MaxFraction;
            _tree.RayCast(_onRay, ref input);
            input.MaxFraction = _clip;
            var goOn = !_stopped;
            (_ray, _stopped) = (outer, stopped);
            return goOn;
        }

        private float _clip;

        private bool OnQuery(int treeId)
        {
            if (_query!(_tree.GetUserData(treeId))) return true;
            _stopped = true;
            return false;
        }

        private float OnRay(ref RayCastInput input, int treeId)
        {
            var value = _ray!(ref input, _tree.GetUserData(treeId));
            if (value == 0f) _stopped = true;
            else if (value > 0f && value < _clip) _clip = value;
            return value;
        }
    }
}
