namespace Engine.Animation;

/// <summary>Kinds of animator parameters.</summary>
public enum AnimatorParameterType
{
    /// <summary>A float.</summary>
    Float,
    /// <summary>An integer.</summary>
    Int,
    /// <summary>A boolean.</summary>
    Bool,
    /// <summary>A boolean that a transition using it clears.</summary>
    Trigger,
}
