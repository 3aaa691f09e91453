namespace Engine.Animation;

/// <summary>A test of one parameter that a transition needs.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
