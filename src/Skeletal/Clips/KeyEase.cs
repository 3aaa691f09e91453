// The easing a key uses towards the next key.
namespace Skeletal;

/// <summary>How a channel moves from one key to the next.</summary>
public enum KeyEase : byte
{
    /// <summary>Straight-line interpolation.</summary>
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,
    /// <summary>A cubic curve from (0, 0) to (1, 1) through two control points.</summary>
    Curve,
}
