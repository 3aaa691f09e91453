using System.Security.Cryptography;
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Update;

/// <summary>A simulated Android build (platform folder "android") whose content server is a <see cref="ContentServer"/>, with a
/// frame component hosting the routines and helpers to make resource entries with real content.</summary>
internal sealed class UpdateWorld : IDisposable
{
    /// <param name="host">False for launch tests, whose first scene brings its own stage and frame component.</param>
    public UpdateWorld(bool host = true)
    {
        World = new BootWorld(RuntimePlatform.Android);
        GlobalVar.GamePlatform = GlobalVar.Android;
        Server = new ContentServer();
        GlobalVar.CDNUrl = Server.BaseUrl + "/cdn";
        if (host) GameMgr.Instance.gameEnv = new Node("GameStage").AddComponent<GameEngine>();
    }

    public BootWorld World { get; }
    public ContentServer Server { get; }

    /// <summary>The hot-update directory.</summary>
    public string HotfixDir => PathUtil.RootHotfixPath;

    /// <summary>The packaged directory.</summary>
    public string PackDir => Directory.CreateDirectory(PathUtil.RootPackPath).FullName;

    /// <summary>Deterministic content of a bundle.</summary>
    public static byte[] Content(string bundleName, int length)
    {
        var bytes = new byte[length];
        new Random(bundleName.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
        return bytes;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>An entry of version 120 for content served (or not) at its content-server URL.</summary>
    public ResInfo Serve(string bundleName, int length, ResType type, Fault fault = Fault.None, int index = 0)
    {
        var content = Content(bundleName, length);
        Server.Put(UrlPath(120, bundleName), content, fault);
        return new ResInfo(bundleName, 120, Md5(content), length / 1024, (int)type, index);
    }

    public static string UrlPath(int version, string fn) => $"/cdn/android/v{version}/{fn}";

    /// <summary>Runs a routine on the frame component and steps frames until it ended.</summary>
    public void Run(System.Collections.IEnumerator routine, string what)
    {
        var handle = GameCoroutine.StartCoroutine(routine);
        World.RunUntil(() => handle.IsDone, what);
    }

    public string LocalList => File.ReadAllText(PathUtil.HotfixPath(GlobalVar.Md5FileName));

    public void Dispose()
    {
        Server.Dispose();
        World.Dispose();
    }
}
