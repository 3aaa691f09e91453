namespace GameLib;

/// <summary>The UI package manager over the UI toolkit.</summary>
/// <remarks>The UI toolkit does not exist yet: <see cref="Init"/> installs no built-in font, content scale or loader class,
/// no package is ever loaded, and <see cref="Dispose"/> has no package to remove.</remarks>
public sealed class FGuiMgr : Singleton<FGuiMgr>
{
    /// <summary>Installs the built-in font and the toolkit settings.</summary>
    public void Init() { }

    /// <summary>Removes every UI package except "launch".</summary>
    public void Dispose() => LogHelper.Log("===> FGuiMgr Dispose :[只清理UI包，资源由AssetLoader清理]", LogColor.Green);
}
