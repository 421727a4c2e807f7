/*
 * Stores items as leaves of a binary tree whose nodes sit in one array and refer to each other by
 * index. Add, Move and Remove go through InsertLeaf and RemoveLeaf, which join or cut a leaf
 * together with one inner node, then call Refit to rebalance and recompute boxes and heights up to
 * the root. Raycast and Overlap descend only where a node's box is met and hand each leaf reached
 * to a struct visitor. Both queries share one stack, so a visitor must neither start another query
 * on the same tree nor change the tree.
 */
using System.Numerics;

namespace Tideline.Engine;

/// <summary>Called for each leaf whose box a ray meets; may shorten the ray (a closest-hit query does).</summary>
internal interface IRayVisitor<T>
{
    /// <summary>
    /// The box met is the fattened one, so the item itself may still be missed. Whatever is left in
    /// maxDistance limits the box tests that follow.
    /// </summary>
    void Visit(T item, ref float maxDistance);
}

/// <summary>Called for each leaf whose box overlaps the queried box.</summary>
internal interface IBoxVisitor<T>
{
    void Visit(T item);
}

/// <summary>
/// A dynamic bounding-volume tree over fattened boxes: a leaf moves only when its object leaves the
/// fat box, insertion picks the cheapest sibling by surface area, and rotations keep it balanced.
/// Queries walk an explicit stack and allocate nothing once the stack has grown to the tree's depth.
/// </summary>
internal sealed class AabbTree<T> where T : class
{
    const int Null = -1;
    /// <summary>
    /// A larger margin spares Move more reinsertions but makes queries report more leaves whose
    /// items are not really met.
    /// </summary>
    const float Margin = 0.1f;

    /// <summary>
    /// An inner node has exactly two children and no item. A free slot has height -1 and uses
    /// Parent as the index of the next free slot.
    /// </summary>
    struct Node
    {
        public Bounds Box;
        public T? Item;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        /// <summary>
        /// Meaningful for slots in use only: a released slot has Left 0, not Null.
        /// </summary>
        public readonly bool IsLeaf => Left == Null;
    }

    Node[] _nodes = new Node[16];
    int _root = Null;
    int _free;
    int[] _stack = new int[64];

    public AabbTree()
    {
        ChainFree(0);
    }

    public int Count { get; private set; }

    /// <summary>
    /// Zero both for an empty tree and for a single leaf; use Count to tell them apart.
    /// </summary>
    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    /// <summary>
    /// Links the slots from the given one to the end of the array and makes it the list's head. The
    /// old head is overwritten, so the free list must be empty: growing from 16 to 32 chains 16 to
    /// 31.
    /// </summary>
    void ChainFree(int from)
    {
        for (int i = from; i < _nodes.Length - 1; i++) { _nodes[i].Parent = i + 1; _nodes[i].Height = -1; }
        _nodes[^1].Parent = Null;
        _nodes[^1].Height = -1;
        _free = from;
    }

    /// <summary>
    /// May replace the node array, so a ref into it must not be held across this call.
    /// </summary>
    int Allocate()
    {
        if (_free == Null)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            ChainFree(old);
        }
        int id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = Null, Left = Null, Right = Null, Height = 0 };
        return id;
    }

    /// <summary>
    /// Overwriting the slot also drops its item, so the tree does not keep a removed object alive.
    /// </summary>
    void Release(int id)
    {
        _nodes[id] = new Node { Parent = _free, Height = -1 };
        _free = id;
    }

    /// <summary>Adds an item; the id names its leaf until removed.</summary>
    public int Add(Bounds box, T item)
    {
        int leaf = Allocate();
        _nodes[leaf].Box = box.Expand(Margin);
        _nodes[leaf].Item = item;
        InsertLeaf(leaf);
        Count++;
        // The id survives growth, rotations and Move, since those change links and never the slot
        // a leaf occupies.
        return leaf;
    }

    public void Remove(int leaf)
    {
        // Must come before Release, which overwrites the parent link needed here. Afterwards the
        // id may be given to another node.
        RemoveLeaf(leaf);
        Release(leaf);
        Count--;
    }

    /// <summary>Gives a leaf its new box; the tree changes only when the box left the fat one.</summary>
    public void Move(int leaf, Bounds box)
    {
        // A box that shrinks in place passes this test too and keeps its older, larger fat box.
        if (_nodes[leaf].Box.Contains(box)) return;
        RemoveLeaf(leaf);
        // Set between removal and insertion, because InsertLeaf chooses the sibling by this box.
        _nodes[leaf].Box = box.Expand(Margin);
        InsertLeaf(leaf);
    }

    /// <summary>
    /// Leaves come in stack order, not by distance, so a closest-hit visitor has to compare
    /// distances itself.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor<T>
    {
        if (_root == Null) return;
        var inverse = Bounds.InverseOf(direction);
        int top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            int id = _stack[--top];
            ref var node = ref _nodes[id];
            if (!node.Box.IntersectRay(origin, inverse, maxDistance, out _)) continue;
            if (node.IsLeaf)
            {
                visitor.Visit(node.Item!, ref maxDistance);
                continue;
            }
            // Each popped node pushes at most two, so a single doubling is enough.
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.Left;
            _stack[top++] = node.Right;
        }
    }

    public void Overlap<TVisitor>(Bounds box, ref TVisitor visitor) where TVisitor : struct, IBoxVisitor<T>
    {
        if (_root == Null) return;
        int top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            int id = _stack[--top];
            ref var node = ref _nodes[id];
            if (!node.Box.Overlaps(box)) continue;
            if (node.IsLeaf)
            {
                visitor.Visit(node.Item!);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.Left;
            _stack[top++] = node.Right;
        }
    }

    /// <summary>
    /// Puts a new inner node in the sibling's place, with the sibling and the leaf as its children.
    /// </summary>
    void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var box = _nodes[leaf].Box;
        int sibling = BestSibling(box);
        int oldParent = _nodes[sibling].Parent;
        int parent = Allocate();
        _nodes[parent].Parent = oldParent;
        _nodes[parent].Box = box.Encapsulate(_nodes[sibling].Box);
        // Needed before Refit, as Balance reads this height first; the sibling may be a tall
        // subtree, leaving the new parent lopsided at once.
        _nodes[parent].Height = _nodes[sibling].Height + 1;
        _nodes[parent].Left = sibling;
        _nodes[parent].Right = leaf;
        _nodes[sibling].Parent = parent;
        _nodes[leaf].Parent = parent;
        if (oldParent == Null) _root = parent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = parent;
        else _nodes[oldParent].Right = parent;
        Refit(parent);
    }

    // Descends towards the child whose enlargement costs least, stopping where a new parent here is cheapest.
    int BestSibling(Bounds box)
    {
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var node = ref _nodes[index];
            float area = node.Box.HalfArea;
            float combined = node.Box.Encapsulate(box).HalfArea;
            // Areas 10 now and 12 with the box give a cost of 24 here and 4 inherited by either
            // child. If the children add 8 and 3, the totals are 12 and 7, so the walk goes right.
            float cost = 2 * combined;
            float inheritance = 2 * (combined - area);
            float costLeft = DescendCost(node.Left, box) + inheritance;
            float costRight = DescendCost(node.Right, box) + inheritance;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? node.Left : node.Right;
        }
        return index;
    }

    /// <summary>
    /// A leaf would need a new parent of the enlarged size, so all of it counts; an inner node
    /// exists already, so only its growth does. From 6 to 9 costs 9 for a leaf, 3 for an inner
    /// node.
    /// </summary>
    float DescendCost(int child, Bounds box)
    {
        ref var node = ref _nodes[child];
        float enlarged = node.Box.Encapsulate(box).HalfArea;
        return node.IsLeaf ? enlarged : enlarged - node.Box.HalfArea;
    }

    /// <summary>
    /// The sibling takes the parent's place and the parent is released. The leaf's own slot is left
    /// to the caller: Move reuses it, Remove releases it.
    /// </summary>
    void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grandParent = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grandParent == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
        }
        else
        {
            if (_nodes[grandParent].Left == parent) _nodes[grandParent].Left = sibling;
            else _nodes[grandParent].Right = sibling;
            _nodes[sibling].Parent = grandParent;
            Refit(grandParent);
        }
        Release(parent);
    }

    // Walks up from a node, balancing and refitting boxes and heights.
    void Refit(int index)
    {
        while (index != Null)
        {
            // A rotation puts another node at this position, so the walk continues from the
            // returned one. The children's heights are already current here.
            index = Balance(index);
            ref var node = ref _nodes[index];
            node.Height = 1 + Math.Max(_nodes[node.Left].Height, _nodes[node.Right].Height);
            node.Box = _nodes[node.Left].Box.Encapsulate(_nodes[node.Right].Box);
            index = node.Parent;
        }
    }

    /// <summary>Rotates a child up when one side is more than one level taller; returns the subtree's new root.</summary>
    int Balance(int a)
    {
        if (_nodes[a].IsLeaf || _nodes[a].Height < 2) return a;
        int b = _nodes[a].Left, c = _nodes[a].Right;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return RotateUp(a, c, b, rightSide: true);
        if (balance < -1) return RotateUp(a, b, c, rightSide: false);
        return a;
    }

    // Lifts the taller child up over a; its taller grandchild stays with it, the shorter one moves under a.
    int RotateUp(int a, int tall, int other, bool rightSide)
    {
        // Both grandchildren are read before the next line overwrites one link. They exist because
        // the taller child has height 2 or more.
        int f = _nodes[tall].Left, g = _nodes[tall].Right;
        _nodes[tall].Left = a;
        _nodes[tall].Parent = _nodes[a].Parent;
        _nodes[a].Parent = tall;
        int up = _nodes[tall].Parent;
        if (up == Null) _root = tall;
        else if (_nodes[up].Left == a) _nodes[up].Left = tall;
        else _nodes[up].Right = tall;

        // With other at 0, f at 1 and g at 0, f stays and g moves: a drops to height 1 and the
        // subtree from 3 to 2. A tie keeps g.
        int keep = _nodes[f].Height > _nodes[g].Height ? f : g;
        int move = keep == f ? g : f;
        _nodes[tall].Right = keep;
        if (rightSide) _nodes[a].Right = move;
        else _nodes[a].Left = move;
        _nodes[move].Parent = a;
        // The lowered node is recomputed first, since the lifted one's box and height are built
        // from it.
        _nodes[a].Box = _nodes[other].Box.Encapsulate(_nodes[move].Box);
        _nodes[a].Height = 1 + Math.Max(_nodes[other].Height, _nodes[move].Height);
        _nodes[tall].Box = _nodes[a].Box.Encapsulate(_nodes[keep].Box);
        _nodes[tall].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        return tall;
    }

    /// <summary>Checks parent links, boxes and heights; for tests.</summary>
    internal int Validate()
    {
        if (_root == Null) return 0;
        if (_nodes[_root].Parent != Null) throw new InvalidOperationException("root has a parent");
        return ValidateNode(_root);
    }

    int ValidateNode(int id)
    {
        ref var node = ref _nodes[id];
        if (node.IsLeaf)
        {
            if (node.Height != 0) throw new InvalidOperationException($"leaf {id} height {node.Height}");
            return 1;
        }
        if (_nodes[node.Left].Parent != id || _nodes[node.Right].Parent != id) throw new InvalidOperationException($"node {id}: child links");
        if (!node.Box.Contains(_nodes[node.Left].Box) || !node.Box.Contains(_nodes[node.Right].Box)) throw new InvalidOperationException($"node {id}: box");
        int height = 1 + Math.Max(_nodes[node.Left].Height, _nodes[node.Right].Height);
        if (node.Height != height) throw new InvalidOperationException($"node {id}: height {node.Height}, not {height}");
        return ValidateNode(node.Left) + ValidateNode(node.Right);
    }
}
