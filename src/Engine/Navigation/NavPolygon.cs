namespace Engine.Navigation;

/// <summary>One walkable convex polygon: its area index and the indices of its corners in the mesh's vertex list.</summary>
public readonly record struct NavPolygon(int Area, int[] Vertices);
