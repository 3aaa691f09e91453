// A uniform grid over the x-z plane listing, per cell, the polygons whose x-z box overlaps it
// (cells in one flat array with offsets). Nearest-point queries walk the cells around the point
// ring by ring and stop once no nearer polygon can remain.
using System.Numerics;

namespace Engine.Navigation;

/// <summary>Point-location grid of a navigation mesh.</summary>
internal sealed class NavMeshGrid
{
    private readonly NavMeshData data;
    private readonly float minX, minZ, cell;
    private readonly int cols, rows;
    private readonly int[] cellStart;
    private readonly int[] cellPolys;
    private readonly int[] stamp;
    private int stampValue;

    public NavMeshGrid(NavMeshData data)
    {
        this.data = data;
        int n = data.PolygonCount;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity, area = 0;
        minX = minZ = float.PositiveInfinity;
        var boxes = new (float x0, float z0, float x1, float z1)[n];
        for (int p = 0; p < n; p++)
        {
            float x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
            for (int k = 0; k < data.CornerCount(p); k++)
            {
                var v = data.Corner(p, k);
                x0 = MathF.Min(x0, v.X); z0 = MathF.Min(z0, v.Z); x1 = MathF.Max(x1, v.X); z1 = MathF.Max(z1, v.Z);
            }
            boxes[p] = (x0, z0, x1, z1);
            minX = MathF.Min(minX, x0); minZ = MathF.Min(minZ, z0); maxX = MathF.Max(maxX, x1); maxZ = MathF.Max(maxZ, z1);
            area += (x1 - x0) * (z1 - z0);
        }
        if (n == 0) { minX = minZ = 0; maxX = maxZ = 1; }
        float w = MathF.Max(maxX - minX, 1e-3f), h = MathF.Max(maxZ - minZ, 1e-3f);
        // About one polygon per cell, at most 1024 cells a side.
        cell = MathF.Max(MathF.Sqrt(MathF.Max(area, 1e-6f) / MathF.Max(n, 1)), MathF.Max(w, h) / 1024f);
        cols = System.Math.Max(1, (int)MathF.Ceiling(w / cell));
        rows = System.Math.Max(1, (int)MathF.Ceiling(h / cell));
        cellStart = new int[cols * rows + 1];
        for (int p = 0; p < n; p++)
            ForCells(boxes[p], (c) => cellStart[c + 1]++);
        for (int c = 0; c < cols * rows; c++) cellStart[c + 1] += cellStart[c];
        cellPolys = new int[cellStart[cols * rows]];
        var fill = (int[])cellStart.Clone();
        for (int p = 0; p < n; p++)
        {
            int poly = p;
            ForCells(boxes[p], (c) => cellPolys[fill[c]++] = poly);
        }
        stamp = new int[n];
    }

    private void ForCells((float x0, float z0, float x1, float z1) b, Action<int> action)
    {
        int c0 = Col(b.x0), c1 = Col(b.x1), r0 = Row(b.z0), r1 = Row(b.z1);
        for (int r = r0; r <= r1; r++) for (int c = c0; c <= c1; c++) action(r * cols + c);
    }

    private int Col(float x) => System.Math.Clamp((int)MathF.Floor((x - minX) / cell), 0, cols - 1);
    private int Row(float z) => System.Math.Clamp((int)MathF.Floor((z - minZ) / cell), 0, rows - 1);

    /// <summary>The polygon of an allowed area nearest to p (3D distance to its x-z-nearest surface point) within maxDistance.</summary>
    public bool FindNearest(Vector3 p, float maxDistance, int areaMask, out int bestPoly, out Vector3 bestPoint, out float bestDistance)
    {
        bestPoly = -1; bestPoint = default; bestDistance = float.PositiveInfinity;
        if (data.PolygonCount == 0 || !(maxDistance >= 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        if (++stampValue == int.MaxValue) { Array.Clear(stamp); stampValue = 1; }
        int pc = (int)MathF.Floor((p.X - minX) / cell), pr = (int)MathF.Floor((p.Z - minZ) / cell);
        // Cells outside the grid hold nothing; start from the grid cell nearest to the point.
        int sc = System.Math.Clamp(pc, 0, cols - 1), sr = System.Math.Clamp(pr, 0, rows - 1);
        float outside = MathF.Max(0, MathF.Max(MathF.Abs(pc - sc), MathF.Abs(pr - sr)) - 1) * cell;
        if (outside > maxDistance) return false;
        int maxRing = System.Math.Max(cols, rows);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Everything in this ring or beyond is at least (ring - 1) cells away in x-z.
            float ringDistance = MathF.Max(outside, MathF.Max(0, ring - 1) * cell);
            if (ringDistance > maxDistance || ringDistance > bestDistance) break;
            for (int r = sr - ring; r <= sr + ring; r++)
            {
                if (r < 0 || r >= rows) continue;
                bool edgeRow = r == sr - ring || r == sr + ring;
                for (int c = sc - ring; c <= sc + ring; c += edgeRow ? 1 : 2 * System.Math.Max(ring, 1))
                {
                    if (c < 0 || c >= cols) continue;
                    int cellIndex = r * cols + c;
                    for (int i = cellStart[cellIndex]; i < cellStart[cellIndex + 1]; i++)
                    {
                        int poly = cellPolys[i];
                        if (stamp[poly] == stampValue) continue;
                        stamp[poly] = stampValue;
                        if ((areaMask & (1 << data.GetArea(poly))) == 0) continue;
                        var q = data.ClosestPoint(poly, p);
                        float d = Vector3.Distance(q, p);
                        if (d < bestDistance) { bestDistance = d; bestPoint = q; bestPoly = poly; }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return bestPoly >= 0 && bestDistance <= maxDistance;
    }
}
