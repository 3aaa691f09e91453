// Path finding over one mesh: A* over polygons, where a polygon is entered at the point of the edge
// crossed that makes the way on to the target shortest (a straight line from the previous entry point
// through the edge, or bent at its nearer end), and each step costs its length times the area cost of
// the polygon it runs through; then a
// funnel pass over the crossed edges (portals) pulls the path tight, so corners lie only where the
// path bends around a polygon corner. Search state lives in arrays reused from query to query
// (reset by a stamp), so a query allocates nothing once the arrays have grown.
// Polygon A* can pick a chain of polygons that passes an inner vertex of the mesh on the wrong side,
// and the funnel then bends there although nothing blocks the way. A taut path bends only at corners
// of the mesh's border (or where ground of different costs meets), so each other bend is repaired: the
// chain's polygons around that vertex are replaced by the polygons round its other side, when those are
// no dearer, and the funnel runs again.
using System.Numerics;

namespace Engine.Navigation;

/// <summary>A* and funnel for one navigation mesh.</summary>
internal sealed class NavMeshPathfinder
{
    private readonly NavMeshData data;
    private readonly float[] g;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly bool[] closed;
    private readonly Vector3[] entry;
    private int[] heap;
    private float[] heapKey;
    private int heapCount;
    private int stampValue;
    private readonly List<int> chain = new();
    private readonly List<Vector3> lefts = new();
    private readonly List<Vector3> rights = new();
    private readonly List<int> leftIds = new();
    private readonly List<int> rightIds = new();
    private readonly List<int> cornerIds = new();
    private readonly List<int> walk = new();
    private int mask;

    public NavMeshPathfinder(NavMeshData data)
    {
        this.data = data;
        int n = data.PolygonCount;
        g = new float[n]; parent = new int[n]; seen = new int[n]; closed = new bool[n]; entry = new Vector3[n];
        heap = new int[64]; heapKey = new float[64];
    }

    /// <summary>Fills <paramref name="path"/> from a start point on polygon startPoly to the target point on goalPoly.</summary>
    public void FindPath(int startPoly, Vector3 start, int goalPoly, Vector3 goal, int areaMask, NavMeshPath path)
    {
        path.CornerList.Clear();
        if (++stampValue == int.MaxValue) { Array.Clear(seen); stampValue = 1; }
        float hScale = data.MinCost(areaMask);
        heapCount = 0;
        Open(startPoly, 0, -1, start, Vector3.Distance(start, goal) * hScale);
        int best = startPoly;
        float bestH = Vector3.Distance(start, goal);
        bool found = false;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur]) continue;
            closed[cur] = true;
            if (cur == goalPoly) { found = true; break; }
            float h = Vector3.Distance(data.ClosestPoint(cur, goal), goal);
            if (h < bestH) { bestH = h; best = cur; }
            float cost = data.GetAreaCost(data.GetArea(cur));
            int n = data.CornerCount(cur);
            for (int k = 0; k < n; k++)
            {
                int nb = data.GetNeighbour(cur, k);
                if (nb < 0 || (areaMask & (1 << data.GetArea(nb))) == 0) continue;
                if (seen[nb] == stampValue && closed[nb]) continue;
                var mid = PortalPoint(entry[cur], goal, data.Corner(cur, k), data.Corner(cur, (k + 1) % n));
                float ng = g[cur] + Vector3.Distance(entry[cur], mid) * cost;
                if (nb == goalPoly) ng += Vector3.Distance(mid, goal) * data.GetAreaCost(data.GetArea(nb));
                if (seen[nb] == stampValue && ng >= g[nb]) continue;
                Open(nb, ng, cur, mid, ng + (nb == goalPoly ? 0 : Vector3.Distance(mid, goal) * hScale));
            }
        }
        int end = found ? goalPoly : best;
        var endPoint = found ? goal : data.ClosestPoint(best, goal);
        chain.Clear();
        for (int p = end; p >= 0; p = parent[p]) chain.Add(p);
        chain.Reverse();
        mask = areaMask;
        for (int repair = 0; ; repair++)
        {
            path.CornerList.Clear();
            Funnel(start, endPoint, path.CornerList);
            if (repair >= 32 || !RepairInnerBend()) break;
        }
        path.Status = found ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
    }

    // The point of portal a-b on the shortest way from p to goal: where the straight line p-goal crosses it,
    // with goal mirrored across the portal when both lie on the same side; clamped to the portal's ends.
    private static Vector3 PortalPoint(Vector3 p, Vector3 goal, Vector3 a, Vector3 b)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float len2 = ex * ex + ez * ez;
        if (len2 < 1e-12f) return a;
        float sp = NavMeshData.Cross2(ex, ez, p.X - a.X, p.Z - a.Z);
        float sg = NavMeshData.Cross2(ex, ez, goal.X - a.X, goal.Z - a.Z);
        float gx = goal.X, gz = goal.Z;
        if ((sp > 0) == (sg > 0))
        {
            // Mirror the goal across the portal's line.
            float t0 = ((gx - a.X) * ex + (gz - a.Z) * ez) / len2;
            float fx = a.X + ex * t0, fz = a.Z + ez * t0;
            gx = 2 * fx - gx; gz = 2 * fz - gz; sg = -sg;
        }
        float denom = sp - sg;
        float t;
        if (MathF.Abs(denom) < 1e-12f) t = System.Math.Clamp(((p.X - a.X) * ex + (p.Z - a.Z) * ez) / len2, 0f, 1f);
        else
        {
            float s = sp / denom; // where p + s (g - p) meets the line
            float ix = p.X + (gx - p.X) * s, iz = p.Z + (gz - p.Z) * s;
            t = System.Math.Clamp(((ix - a.X) * ex + (iz - a.Z) * ez) / len2, 0f, 1f);
        }
        return a + (b - a) * t;
    }

    private void Open(int poly, float cost, int from, Vector3 at, float key)
    {
        if (seen[poly] != stampValue) { seen[poly] = stampValue; closed[poly] = false; }
        g[poly] = cost; parent[poly] = from; entry[poly] = at;
        Push(poly, key);
    }

    // ---- portals and funnel ----

    private void Funnel(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        lefts.Clear(); rights.Clear(); leftIds.Clear(); rightIds.Clear(); cornerIds.Clear();
        lefts.Add(start); rights.Add(start); leftIds.Add(-1); rightIds.Add(-1);
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            int a = chain[i], b = chain[i + 1];
            int n = data.CornerCount(a);
            // The portal is the run of a's edges shared with b (several in a row when b has a corner on a's straight edge).
            int first = -1;
            for (int k = 0; k < n; k++)
                if (data.GetNeighbour(a, k) == b && data.GetNeighbour(a, (k + n - 1) % n) != b) { first = k; break; }
            if (first < 0) first = 0;
            int last = first;
            while (data.GetNeighbour(a, (last + 1) % n) == b && (last + 1) % n != first) last = (last + 1) % n;
            // Leaving a counter-clockwise polygon: the run's first corner is on the right.
            rights.Add(data.Corner(a, first)); rightIds.Add(data.CornerId(a, first));
            lefts.Add(data.Corner(a, (last + 1) % n)); leftIds.Add(data.CornerId(a, (last + 1) % n));
        }
        lefts.Add(end); rights.Add(end); leftIds.Add(-1); rightIds.Add(-1);

        corners.Add(start); cornerIds.Add(-1);
        var apex = start; var left = start; var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < lefts.Count; i++)
        {
            var l = lefts[i]; var r = rights[i];
            if (Side(apex, right, r) >= 0)
            {
                if (Same(apex, right) || Side(apex, left, r) < 0) { right = r; rightIndex = i; }
                else
                {
                    AddCorner(corners, left, leftIds[leftIndex]);
                    apex = left; apexIndex = leftIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Side(apex, left, l) <= 0)
            {
                if (Same(apex, left) || Side(apex, right, l) > 0) { left = l; leftIndex = i; }
                else
                {
                    AddCorner(corners, right, rightIds[rightIndex]);
                    apex = right; apexIndex = rightIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, end, -1);
    }

    // Positive when b lies counter-clockwise of a as seen from the apex (to the left in the x-z plane).
    private static float Side(Vector3 apex, Vector3 a, Vector3 b) =>
        NavMeshData.Cross2(a.X - apex.X, a.Z - apex.Z, b.X - apex.X, b.Z - apex.Z);

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    private void AddCorner(List<Vector3> corners, Vector3 p, int id)
    {
        if (corners.Count > 0 && (corners[^1] - p).LengthSquared() < 1e-10f) return;
        corners.Add(p);
        cornerIds.Add(id);
    }

    // ---- repairing bends at inner vertices ----

    private bool RepairInnerBend()
    {
        for (int c = 1; c + 1 < cornerIds.Count; c++)
        {
            int v = cornerIds[c];
            if (v < 0) continue;
            int i = 0;
            while (i < chain.Count && data.CornerOf(chain[i], v) < 0) i++;
            int j = i;
            while (j + 1 < chain.Count && data.CornerOf(chain[j + 1], v) >= 0) j++;
            if (j <= i) continue;
            // The chain turns round v from chain[i] to chain[j] one way; try the other way.
            bool clockwise = data.GetNeighbour(chain[i], data.CornerOf(chain[i], v)) == chain[i + 1];
            // The other side must be open (v is not a corner of the border) and no dearer to cross than this one:
            // a bend where cheap ground meets dear ground is wanted.
            float runCost = 0;
            for (int k = i; k <= j; k++) runCost = MathF.Max(runCost, data.GetAreaCost(data.GetArea(chain[k])));
            if (!WalkAround(v, chain[i], chain[j], !clockwise, runCost)) continue;
            chain.RemoveRange(i, j - i + 1);
            chain.InsertRange(i, walk);
            EraseLoops();
            return true;
        }
        return false;
    }

    // Polygons met going round vertex v from one polygon to another (crossing, in a counter-clockwise
    // polygon, the edge leaving v when turning clockwise, the edge arriving at v when turning
    // counter-clockwise); false when the way is closed by the border or a masked-out area.
    private bool WalkAround(int v, int from, int to, bool clockwise, float maxCost)
    {
        walk.Clear();
        walk.Add(from);
        int cur = from;
        for (int step = 0; step < 64; step++)
        {
            int k = data.CornerOf(cur, v);
            int n = data.CornerCount(cur);
            int nb = data.GetNeighbour(cur, clockwise ? k : (k + n - 1) % n);
            if (nb < 0 || (mask & (1 << data.GetArea(nb))) == 0 || nb == from || data.GetAreaCost(data.GetArea(nb)) > maxCost) return false;
            walk.Add(nb);
            if (nb == to) return true;
            cur = nb;
        }
        return false;
    }

    // Drops the part of the chain between two visits of the same polygon.
    private void EraseLoops()
    {
        for (int i = 0; i < chain.Count; i++)
            for (int j = chain.Count - 1; j > i; j--)
                if (chain[j] == chain[i]) { chain.RemoveRange(i + 1, j - i); break; }
    }

    // ---- binary heap of (key, polygon) ----

    private void Push(int poly, float key)
    {
        if (heapCount == heap.Length) { Array.Resize(ref heap, heap.Length * 2); Array.Resize(ref heapKey, heapKey.Length * 2); }
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heap[i] = heap[up]; heapKey[i] = heapKey[up];
            i = up;
        }
        heap[i] = poly; heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount]; float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heapKey[c + 1] < heapKey[c]) c++;
            if (heapKey[c] >= lastKey) break;
            heap[i] = heap[c]; heapKey[i] = heapKey[c];
            i = c;
        }
        if (heapCount > 0) { heap[i] = last; heapKey[i] = lastKey; }
        return top;
    }

    // ---- moving along the surface ----

    /// <summary>
    /// Moves from a point on polygon <paramref name="poly"/> towards a target, crossing into neighbours of allowed areas;
    /// at an edge with no way on, the result is the point of the last polygon nearest to the target. Returns the polygon reached.
    /// </summary>
    public int MoveAlongSurface(int poly, Vector3 from, Vector3 to, int areaMask, out Vector3 result)
    {
        var pos = from;
        for (int step = 0; step < 32; step++)
        {
            if (data.ContainsXZ(poly, to.X, to.Z))
            {
                result = new Vector3(to.X, data.HeightAt(poly, to.X, to.Z), to.Z);
                return poly;
            }
            int n = data.CornerCount(poly);
            int exit = -1; float exitT = float.PositiveInfinity;
            float dx = to.X - pos.X, dz = to.Z - pos.Z;
            for (int k = 0; k < n; k++)
            {
                var a = data.Corner(poly, k); var b = data.Corner(poly, (k + 1) % n);
                float ex = b.X - a.X, ez = b.Z - a.Z;
                if (NavMeshData.Cross2(ex, ez, to.X - a.X, to.Z - a.Z) >= 0) continue; // target inside this edge's half-plane
                float denom = NavMeshData.Cross2(ex, ez, dx, dz);
                if (MathF.Abs(denom) < 1e-12f) continue;
                float t = -NavMeshData.Cross2(ex, ez, pos.X - a.X, pos.Z - a.Z) / denom;
                if (t < exitT) { exitT = t; exit = k; }
            }
            if (exit < 0) break;
            int nb = data.GetNeighbour(poly, exit);
            if (nb < 0 || (areaMask & (1 << data.GetArea(nb))) == 0) break;
            exitT = System.Math.Clamp(exitT, 0f, 1f);
            pos = new Vector3(pos.X + dx * exitT, 0, pos.Z + dz * exitT);
            poly = nb;
        }
        // Blocked at an edge. A target that still lies on the mesh was reached through a shared corner
        // (a path turning round a corner runs along the edges that meet there).
        if (data.Grid.FindNearest(to, 1e-3f, areaMask, out int onPoly, out var onPoint, out _))
        {
            result = onPoint;
            return onPoly;
        }
        result = data.ClosestPoint(poly, to);
        return poly;
    }
}
