using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Render;

namespace GameLib;

/// <summary>The screenshot routine behind <see cref="Host2H5Bridge.CaptureScreen"/>: end of frame, read the screen, one frame later encode and write.</summary>
internal static class ShareScreenshot
{
    public static IEnumerator Capture(string path)
    {
        var name = Path.GetFileName(path);
        if (File.Exists(path))
        {
            try
            {
                File.Delete(path);
                LogHelper.Log(name + " deleted first!");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write below replaces the file anyway; say why the old one is still there until then.
                LogHelper.LogError($"CaptureScreen: cannot delete the previous {name}: {e.Message}");
            }
        }
        yield return WaitForEndOfFrame.Instance;

        Texture2D shot;
        try { shot = Graphics.CaptureScreen(); }
        catch (InvalidOperationException e)
        {
            LogHelper.LogError("CaptureScreen: no screenshot saved: " + e.Message);
            yield break;
        }
        try
        {
            // The read-back is already opaque (RGB); the PNG keeps a constant alpha of 255.
            shot.Apply();
            yield return null;
            if (Write(shot, path)) LogHelper.Log("Screenshot saved: " + path);
        }
        finally
        {
            // Also runs when the routine is stopped between the read-back and the write.
            shot.Destroy();
        }
    }

    private static bool Write(Texture2D shot, string path)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, shot.EncodeToPng());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogHelper.LogError($"CaptureScreen: cannot write {path}: {e.Message}");
            return false;
        }
    }
}
