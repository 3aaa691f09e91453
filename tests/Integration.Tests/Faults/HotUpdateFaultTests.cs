/*
 * Builds the demo twice, publishes the second build as version 121 behind nginx and runs the
 * player four times on the first build with the same arguments and data folder. Each run starts
 * from the files the previous one left, so the order of the steps matters, and the requests nginx
 * has seen add up across runs. The proof comes from the output, the files in the data folder and
 * those requests.
 */
using System.Security.Cryptography;
using Integration.Tests.HotUpdate;
using Integration.Tests.Player;

namespace Integration.Tests.Faults;

/// <summary>The packed demo updating from nginx as an Android build, with a signed resource list, then a tampered list, and local
/// files removed or damaged after a good update.</summary>
public sealed class HotUpdateFaultTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("hot-faults-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    /// <summary>
    /// Signs the exact bytes of md5.txt, so the list must already be published and any later change
    /// to it breaks the signature. The fixed-field format holds two 32-byte numbers for P-256: 64
    /// bytes, or 88 Base64 characters.
    /// </summary>
    private static void Sign(ECDsa key, string versionFolder)
    {
        var list = File.ReadAllBytes(Path.Combine(versionFolder, "md5.txt"));
        var sig = key.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        File.WriteAllText(Path.Combine(versionFolder, "md5.txt.sig"), Convert.ToBase64String(sig) + "\n");
    }

    [NginxFact]
    public void A_signed_update_runs_a_tampered_list_is_refused_and_damaged_local_files_are_fetched_again()
    {
        var src = Path.Combine(temp, "src");
        var shipped = Path.Combine(temp, "shipped");
        var www = Path.Combine(temp, "www");
        var data = Path.Combine(temp, "data");
        PackedGameHotUpdateTests.CopyTree(Path.Combine(PlayerProcess.RepoRoot, "samples", "demo"), src);
        PackTool.Succeeds("build", src, "--out", shipped, "--platform", "android");
        // Wraps the demo's main so that it still runs and then prints a marker. The shipped pack
        // was built before this edit, so the marker can only come from downloaded scripts.
        File.AppendAllText(Path.Combine(src, "src", "main.lua"), "\nlocal shipped_main = main\nfunction main() shipped_main() print('updated demo scripts') end\n");
        var next = Path.Combine(temp, "next");
        PackTool.Succeeds("build", src, "--out", next, "--platform", "android");
        PackTool.Succeeds("publish", next, "--cdn", Path.Combine(www, "cdn"), "--version", "121");
        var v121 = Path.Combine(www, "cdn", "android", "v121");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Sign(key, v121);

        // Disposed when the method ends, before Dispose deletes the folder it serves. The files
        // below are written after it starts because they contain its address.
        using var nginx = new NginxHost(www, Path.Combine(temp, "nginx"));
        File.WriteAllText(Path.Combine(www, "version.json"),
            $$"""{"av":121,"sv":141,"iv":121,"wv":121,"cdn_url":"{{nginx.BaseUrl}}/cdn","hotfix":0,"status":0}""");
        var pack = Path.Combine(shipped, "android");
        File.WriteAllText(Path.Combine(pack, "packini"), nginx.BaseUrl + "/api/v1/getVersionInfo?v=test|demo");
        File.WriteAllText(Path.Combine(pack, "deploy.json"), $$"""
            {"versionInfoBaseUrl":"{{nginx.BaseUrl}}","listPublicKey":"{{Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())}}"}
            """);
        string[] args = ["--platform", "android", "--headless", "--frames", "120", "--game", shipped, "--data", data];

        var good = PlayerProcess.Run(args);
        Assert.True(good.ExitCode == 0, good.Output);
        Assert.Contains("远程资源列表签名验证通过", good.Output);
        Assert.Contains("updated demo scripts", good.Output);
        var hotfix = Path.Combine(data, "android");
        // List lines are fields separated by '|', the name first and the MD5 second. The MD5 is
        // also the bundle's file name in the data folder. Single throws unless the bundle is
        // listed exactly once.
        var luaMd5 = File.ReadAllLines(Path.Combine(v121, "md5.txt")).Select(l => l.Split('|')).Single(f => f[0] == "lua_code_name.ab")[1];

        // The script bundle deleted: fetched again, and the scripts run.
        File.Delete(Path.Combine(hotfix, luaMd5));
        var deleted = PlayerProcess.Run(args);
        Assert.True(deleted.ExitCode == 0, deleted.Output);
        Assert.Contains("本地资源文件缺失，重新下载：lua_code_name.ab", deleted.Output);
        Assert.Contains("updated demo scripts", deleted.Output);

        // The script bundle overwritten with other bytes of the same length: the digest finds it.
        var lua = Path.Combine(hotfix, luaMd5);
        File.WriteAllBytes(lua, new byte[new FileInfo(lua).Length]);
        var damaged = PlayerProcess.Run(args);
        Assert.True(damaged.ExitCode == 0, damaged.Output);
        Assert.Contains("updated demo scripts", damaged.Output);
        Assert.Equal(luaMd5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(lua))));
        // One request each for the first update, the deleted bundle and the damaged one.
        Assert.Equal(3, nginx.RequestedPaths().Count(p => p == "/cdn/android/v121/lua_code_name.ab"));

        // The list changed on the server after it was signed: refused like an unreachable list, nothing downloaded.
        File.AppendAllText(Path.Combine(v121, "md5.txt"), "res/evil.ab|0123456789abcdef0123456789abcdef|121|1|3|0\n");
        var tampered = PlayerProcess.Run(args);
        Assert.Contains("远程资源列表签名验证失败，已拒绝：", tampered.Output);
        Assert.Contains("LaunchView alert: Error Code=103-[121]", tampered.Output);
        // The data folder still holds the good scripts from the earlier runs, so this also shows
        // that a refused list keeps them from starting.
        Assert.DoesNotContain("updated demo scripts", tampered.Output);
        Assert.DoesNotContain(nginx.RequestedPaths(), p => p.EndsWith("evil.ab", StringComparison.Ordinal));
    }
}
