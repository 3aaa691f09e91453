namespace GameLib;

/// <summary>Where a bundle known to the bundle loader is in its life.</summary>
public enum BundleLoadState
{
    /// <summary>Just created, not yet requested.</summary>
    Empty = 0,
    /// <summary>Its file is being opened.</summary>
    Loading = 1,
    /// <summary>Opened, or failed with no bundle.</summary>
    Loaded = 2,
}
