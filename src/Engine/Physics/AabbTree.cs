// A dynamic bounding-volume tree of axis-aligned boxes. Leaves hold a box grown by a margin, so small
// moves only refit nothing; a leaf whose object left its grown box is removed and inserted again.
// Inserts pick the sibling by the surface-area cost, and every change rebalances by rotations, so
// inserting colliders in grid or sorted order still gives a shallow tree.
using System.Numerics;

namespace Engine;

/// <summary>Dynamic tree of boxes with payload indices; ray traversal visits leaves nearest-first by entry distance.</summary>
internal sealed class AabbTree
{
    private const int Null = -1;

    private struct TreeNode
    {
        public Vector3 Min, Max;
        public int Parent, Left, Right, Height;
        public int Item;
        public readonly bool IsLeaf => Left == Null;
    }

    private TreeNode[] nodes = new TreeNode[16];
    private int freeList = Null, root = Null;
    private int[] stack = new int[64];
    private float[] enterStack = new float[64];

    public AabbTree()
    {
        for (int i = 0; i < nodes.Length; i++) { nodes[i].Parent = i + 1 < nodes.Length ? i + 1 : Null; nodes[i].Height = -1; }
        freeList = 0;
    }

    /// <summary>Margin added on each side of a leaf's box.</summary>
    public float Margin { get; set; } = 0.1f;

    /// <summary>Number of leaves.</summary>
    public int LeafCount { get; private set; }

    /// <summary>Adds a leaf for an item and returns its proxy id.</summary>
    public int Insert(Vector3 min, Vector3 max, int item)
    {
        int leaf = Allocate();
        var m = new Vector3(Margin);
        nodes[leaf].Min = min - m; nodes[leaf].Max = max + m;
        nodes[leaf].Item = item; nodes[leaf].Height = 0;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    /// <summary>Removes a leaf.</summary>
    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Free(proxy);
        LeafCount--;
    }

    /// <summary>Updates a leaf's box; returns true when the leaf had to be moved in the tree.</summary>
    public bool Move(int proxy, Vector3 min, Vector3 max)
    {
        ref var n = ref nodes[proxy];
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
        {
            // Still inside the grown box; shrink only when the box became much smaller than the leaf.
            var fat = (n.Max - n.Min) - (max - min);
            if (fat.X < 4 * Margin + 1e-3f && fat.Y < 4 * Margin + 1e-3f && fat.Z < 4 * Margin + 1e-3f) return false;
        }
        RemoveLeaf(proxy);
        var m = new Vector3(Margin);
        nodes[proxy].Min = min - m; nodes[proxy].Max = max + m;
        InsertLeaf(proxy);
        return true;
    }

    /// <summary>Builds the inner nodes anew from the leaves, top-down, splitting at the median of the longest axis: a tighter tree than one grown by inserts.</summary>
    public void Rebuild()
    {
        if (LeafCount < 3) return;
        var leaves = new int[LeafCount];
        int n = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            if (nodes[i].Height < 0) continue;
            if (nodes[i].IsLeaf) leaves[n++] = i; else Free(i);
        }
        root = BuildRange(leaves, 0, n);
        nodes[root].Parent = Null;
    }

    private int BuildRange(int[] leaves, int start, int count)
    {
        if (count == 1) return leaves[start];
        var cmin = new Vector3(float.PositiveInfinity); var cmax = new Vector3(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
        {
            var c = (nodes[leaves[i]].Min + nodes[leaves[i]].Max) * 0.5f;
            cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c);
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        var keys = new float[count];
        var range = new int[count];
        for (int i = 0; i < count; i++) { range[i] = leaves[start + i]; ref var l = ref nodes[range[i]]; keys[i] = (l.Min[axis] + l.Max[axis]) * 0.5f; }
        Array.Sort(keys, range);
        Array.Copy(range, 0, leaves, start, count);
        int half = count / 2;
        int left = BuildRange(leaves, start, half);
        int right = BuildRange(leaves, start + half, count - half);
        int parent = Allocate();
        nodes[parent].Left = left; nodes[parent].Right = right; nodes[parent].Item = -1;
        nodes[left].Parent = parent; nodes[right].Parent = parent;
        nodes[parent].Min = Vector3.Min(nodes[left].Min, nodes[right].Min);
        nodes[parent].Max = Vector3.Max(nodes[left].Max, nodes[right].Max);
        nodes[parent].Height = 1 + System.Math.Max(nodes[left].Height, nodes[right].Height);
        return parent;
    }

    /// <summary>Changes the item stored at a leaf.</summary>
    public void SetItem(int proxy, int item) => nodes[proxy].Item = item;

    /// <summary>
    /// Visits leaves whose box the ray enters before <paramref name="maxDistance"/>; the visitor returns the new
    /// limit (a hit shortens it, so farther subtrees are skipped). Children are visited nearer first.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor) where TVisitor : struct, ILeafVisitor
    {
        if (root == Null) return;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        if (!Enter(nodes[root].Min, nodes[root].Max, origin, inv, maxDistance, out float rootEnter)) return;
        int sp = 0;
        stack[sp] = root; enterStack[sp++] = rootEnter;
        while (sp > 0)
        {
            --sp;
            int id = stack[sp];
            // Entered before the limit when pushed; a hit found since may have shortened the limit.
            if (enterStack[sp] > maxDistance) continue;
            ref var n = ref nodes[id];
            if (n.IsLeaf)
            {
                maxDistance = visitor.Visit(n.Item, maxDistance);
                continue;
            }
            bool hitL = Enter(nodes[n.Left].Min, nodes[n.Left].Max, origin, inv, maxDistance, out float dl);
            bool hitR = Enter(nodes[n.Right].Min, nodes[n.Right].Max, origin, inv, maxDistance, out float dr);
            if (sp + 2 > stack.Length) { Array.Resize(ref stack, stack.Length * 2); Array.Resize(ref enterStack, stack.Length); }
            // Push the farther child first so the nearer one is popped next.
            if (hitL && hitR)
            {
                if (dl <= dr) { stack[sp] = n.Right; enterStack[sp++] = dr; stack[sp] = n.Left; enterStack[sp++] = dl; }
                else { stack[sp] = n.Left; enterStack[sp++] = dl; stack[sp] = n.Right; enterStack[sp++] = dr; }
            }
            else if (hitL) { stack[sp] = n.Left; enterStack[sp++] = dl; }
            else if (hitR) { stack[sp] = n.Right; enterStack[sp++] = dr; }
        }
    }

    /// <summary>Ray against box by slabs with precomputed inverse direction; entry distance in <paramref name="tEnter"/>.</summary>
    public static bool Enter(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxDistance, out float tEnter)
    {
        float t1 = (min.X - o.X) * inv.X, t2 = (max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * inv.Y; t2 = (max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * inv.Z; t2 = (max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from 0 * infinity (ray in a slab plane) fails the comparisons below only when outside; treat as entering.
        tEnter = MathF.Max(tmin, 0f);
        return !(tmax < tEnter) && !(tEnter > maxDistance);
    }

    // ---- structure ----

    private int Allocate()
    {
        if (freeList == Null)
        {
            int old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            for (int i = old; i < nodes.Length; i++) { nodes[i].Parent = i + 1 < nodes.Length ? i + 1 : Null; nodes[i].Height = -1; }
            freeList = old;
        }
        int id = freeList;
        freeList = nodes[id].Parent;
        nodes[id].Parent = nodes[id].Left = nodes[id].Right = Null;
        nodes[id].Height = 0;
        return id;
    }

    private void Free(int id)
    {
        nodes[id].Parent = freeList;
        nodes[id].Height = -1;
        freeList = id;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (root == Null) { root = leaf; nodes[leaf].Parent = Null; return; }
        var lmin = nodes[leaf].Min; var lmax = nodes[leaf].Max;
        int index = root;
        while (!nodes[index].IsLeaf)
        {
            int l = nodes[index].Left, r = nodes[index].Right;
            float area = Area(nodes[index].Min, nodes[index].Max);
            float combined = Area(Vector3.Min(nodes[index].Min, lmin), Vector3.Max(nodes[index].Max, lmax));
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float costL = ChildCost(l, lmin, lmax) + inherit;
            float costR = ChildCost(r, lmin, lmax) + inherit;
            if (cost < costL && cost < costR) break;
            index = costL < costR ? l : r;
        }
        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int newParent = Allocate();
        nodes[newParent].Parent = oldParent;
        nodes[newParent].Item = -1;
        nodes[newParent].Min = Vector3.Min(lmin, nodes[sibling].Min);
        nodes[newParent].Max = Vector3.Max(lmax, nodes[sibling].Max);
        nodes[newParent].Height = nodes[sibling].Height + 1;
        nodes[newParent].Left = sibling; nodes[newParent].Right = leaf;
        nodes[sibling].Parent = newParent; nodes[leaf].Parent = newParent;
        if (oldParent == Null) root = newParent;
        else if (nodes[oldParent].Left == sibling) nodes[oldParent].Left = newParent;
        else nodes[oldParent].Right = newParent;
        FixUpwards(newParent);
    }

    private float ChildCost(int child, Vector3 lmin, Vector3 lmax)
    {
        float a = Area(Vector3.Min(nodes[child].Min, lmin), Vector3.Max(nodes[child].Max, lmax));
        return nodes[child].IsLeaf ? a : a - Area(nodes[child].Min, nodes[child].Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == root) { root = Null; return; }
        int parent = nodes[leaf].Parent;
        int grand = nodes[parent].Parent;
        int sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        if (grand != Null)
        {
            if (nodes[grand].Left == parent) nodes[grand].Left = sibling; else nodes[grand].Right = sibling;
            nodes[sibling].Parent = grand;
            Free(parent);
            FixUpwards(grand);
        }
        else
        {
            root = sibling;
            nodes[sibling].Parent = Null;
            Free(parent);
        }
        nodes[leaf].Parent = Null;
    }

    private void FixUpwards(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int l = nodes[index].Left, r = nodes[index].Right;
            nodes[index].Height = 1 + System.Math.Max(nodes[l].Height, nodes[r].Height);
            nodes[index].Min = Vector3.Min(nodes[l].Min, nodes[r].Min);
            nodes[index].Max = Vector3.Max(nodes[l].Max, nodes[r].Max);
            index = nodes[index].Parent;
        }
    }

    // Rotates the taller grandchild up when the two subtrees of a differ in height by more than one.
    private int Balance(int a)
    {
        if (nodes[a].IsLeaf || nodes[a].Height < 2) return a;
        int b = nodes[a].Left, c = nodes[a].Right;
        int balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, isRight: true);
        if (balance < -1) return Rotate(a, b, c, isRight: false);
        return a;
    }

    // Promotes 'up' (a child of a) to a's place; 'other' is a's other child.
    private int Rotate(int a, int up, int other, bool isRight)
    {
        int f = nodes[up].Left, g = nodes[up].Right;
        nodes[up].Left = a;
        nodes[up].Parent = nodes[a].Parent;
        nodes[a].Parent = up;
        int p = nodes[up].Parent;
        if (p != Null) { if (nodes[p].Left == a) nodes[p].Left = up; else nodes[p].Right = up; }
        else root = up;
        int keep, move;
        if (nodes[f].Height > nodes[g].Height) { keep = f; move = g; } else { keep = g; move = f; }
        nodes[up].Right = keep;
        if (isRight) nodes[a].Right = move; else nodes[a].Left = move;
        nodes[move].Parent = a;
        nodes[a].Min = Vector3.Min(nodes[other].Min, nodes[move].Min);
        nodes[a].Max = Vector3.Max(nodes[other].Max, nodes[move].Max);
        nodes[up].Min = Vector3.Min(nodes[a].Min, nodes[keep].Min);
        nodes[up].Max = Vector3.Max(nodes[a].Max, nodes[keep].Max);
        nodes[a].Height = 1 + System.Math.Max(nodes[other].Height, nodes[move].Height);
        nodes[up].Height = 1 + System.Math.Max(nodes[a].Height, nodes[keep].Height);
        return up;
    }
}

/// <summary>Called by the tree for each leaf a ray reaches.</summary>
internal interface ILeafVisitor
{
    /// <summary>Tests the item; returns the (possibly shortened) distance limit.</summary>
    float Visit(int item, float maxDistance);
}
