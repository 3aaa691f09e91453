using System.Numerics;

namespace Engine.Navigation;

/// <summary>A computed path: its corner points from start to end and its status.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();

    /// <summary>Whether the path reaches its target.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>Number of corners, start and end included.</summary>
    public int CornerCount => CornerList.Count;

    /// <summary>The corners (a copy), start first.</summary>
    public Vector3[] Corners => CornerList.ToArray();

    /// <summary>Copies corners into an array; returns how many were copied.</summary>
    public int GetCorners(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = System.Math.Min(results.Length, CornerList.Count);
        for (int i = 0; i < n; i++) results[i] = CornerList[i];
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    /// <summary>Empties the path (status invalid).</summary>
    public void Clear()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.Invalid;
    }
}
