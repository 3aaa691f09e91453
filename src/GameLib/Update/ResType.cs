namespace GameLib;

/// <summary>Where a resource bundle's file is, or when it has to be fetched.</summary>
public enum ResType
{
    /// <summary>Shipped in the packaged directory, not yet copied to the hot-update directory.</summary>
    Pack = 1,
    /// <summary>Present in the hot-update directory under its md5 name.</summary>
    Local = 2,
    /// <summary>Downloaded before the game starts (the launch download).</summary>
    Hotfix = 3,
    /// <summary>Deferred: downloaded after start, in the background, on demand or in the insert queue.</summary>
    Fenbao = 4,
}
