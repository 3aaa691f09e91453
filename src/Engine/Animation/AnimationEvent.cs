namespace Engine.Animation;

/// <summary>A named event at a time of a clip, with optional parameters, raised when playback passes its time.</summary>
public sealed record AnimationEvent(float Time, string Name, string StringParameter = "", float FloatParameter = 0f, int IntParameter = 0);
