namespace Engine.Assets;

/// <summary>Base of loadable assets: a name and an explicit destroy.</summary>
public abstract class Asset
{
    /// <summary>Asset name (file name without extension inside a bundle).</summary>
    public string Name { get; set; } = "";
    /// <summary>True once destroyed; a destroyed asset must not be used.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Releases the asset's resources.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroy();
    }

    /// <summary>Frees what the asset holds (GPU copies, samples).</summary>
    protected virtual void OnDestroy() { }

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name}({Name})";
}
