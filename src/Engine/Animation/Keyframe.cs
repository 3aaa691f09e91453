namespace Engine.Animation;

/// <summary>A key of a curve: time in seconds, value, and the slopes arriving at and leaving the key.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
