namespace Engine.Navigation;

/// <summary>A named kind of walkable ground (0..31) with a cost multiplier for path finding.</summary>
public readonly record struct NavArea(int Index, string Name, float Cost = 1f);
