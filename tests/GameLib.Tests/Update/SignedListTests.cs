/*
 * Checks when DownloadData.CompareData accepts a server list, depending on the public key in
 * deploy.json. A test writes that file through WriteDeploy, which also reloads the configuration,
 * then serves a list with or without a signature and runs the merge. A refused list leaves isDone
 * false, just as a failed fetch does, and the log line tells the causes apart. Without a key, and
 * in the browser build, the list is merged with no signature check. Key pairs are generated inside
 * the tests, so no private key is stored.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace GameLib.Tests.Update;

/// <summary>Remote resource lists signed by the publisher (ECDSA P-256, SHA-256, IEEE P1363 signature in "md5.txt.sig") and
/// verified with the public key of deploy.json, served by a real HTTP server.</summary>
public class SignedListTests
{
    public enum Sig { Good, TamperedList, Missing, Garbage, OtherKey, None }

    /// <summary>
    /// The configured key is the base64 text of the SubjectPublicKeyInfo structure, which also
    /// names the curve; that lets a key on another curve be recognised.
    /// </summary>
    private static string PublicKeyOf(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// This format is r and s side by side, 32 bytes each for P-256, so 64 bytes before base64. The
    /// verifier must expect the same layout and tolerate the closing newline.
    /// </summary>
    private static string SigLine(ECDsa key, byte[] data) =>
        Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";

    /// <summary>
    /// A null key writes an empty object, meaning no key is configured. Call this before the merge:
    /// the reload is what makes the new file take effect.
    /// </summary>
    private static void WriteDeploy(UpdateWorld w, string? listPublicKey)
    {
        var json = listPublicKey == null ? "{}" : $$"""{"listPublicKey":"{{listPublicKey}}"}""";
        File.WriteAllText(Path.Combine(w.PackDir, DeployConfig.FileName), json);
        DeployConfig.Reload();
    }

    /// <summary>
    /// A changed list and a foreign key end in the same message, because verification cannot tell
    /// them apart; a missing file and unreadable base64 are reported separately.
    /// </summary>
    public static TheoryData<Sig, bool, string> Cases => new()
    {
        { Sig.Good, true, "远程资源列表签名验证通过" },
        { Sig.TamperedList, false, "signature does not match the list" },
        { Sig.Missing, false, "签名文件无法获取" },
        { Sig.Garbage, false, "signature file is not base64" },
        { Sig.OtherKey, false, "signature does not match the list" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void With_a_key_only_a_list_with_a_good_signature_over_its_exact_bytes_is_merged(Sig sig, bool merged, string line)
    {
        using var w = new UpdateWorld();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WriteDeploy(w, PublicKeyOf(key));
        var entry = w.Serve("res/a.ab", 2048, ResType.Hotfix);
        var list = Encoding.UTF8.GetBytes(entry + "\n");
        // Serve gives size 2, type 3 and index 0, so the line ends in "|2|3|0" and becomes
        // "|2|4|0". The changed list still parses, which leaves the signature as the only ground
        // for refusal.
        var served = sig == Sig.TamperedList ? Encoding.UTF8.GetBytes(entry.ToString().Replace("|3|0", "|4|0") + "\n") : list;
        w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt"), served);
        // The tampered case takes the default branch: its signature is genuine but covers the
        // unchanged list.
        var sigText = sig switch
        {
            Sig.Garbage => "not a signature!\n",
            Sig.OtherKey => SigLine(other, list),
            _ => SigLine(key, list),
        };
        if (sig != Sig.Missing) w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt.sig"), Encoding.ASCII.GetBytes(sigText));

        var data = new DownloadData();
        w.Run(data.CompareData(120), "the merge");

        Assert.Equal(merged, data.isDone);
        // Nothing was loaded beforehand, so a refused list must leave the table empty.
        Assert.Equal(merged ? 1 : 0, data.GameResDic.Count);
        Assert.Contains(w.World.Messages, m => m.Contains(line));
        if (!merged) Assert.Single(w.World.Messages, m => m.StartsWith("远程资源列表签名验证失败，已拒绝：", StringComparison.Ordinal));
        Assert.DoesNotContain(w.World.Messages, m => m.StartsWith("资源列表未验证签名", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_list_stops_the_launch_at_alert_103_like_an_unreachable_one()
    {
        using var w = new UpdateWorld();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WriteDeploy(w, PublicKeyOf(key));
        var entry = w.Serve("res/a.ab", 2048, ResType.Hotfix);
        w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt"), Encoding.UTF8.GetBytes(entry + "\n"));
        // Init runs before DownloadInit, which performs the comparison that CompareOK reports on.
        w.Run(DownloadController.Instance.Init(), "Init");
        w.Run(DownloadController.Instance.DownloadInit(120), "DownloadInit");
        Assert.False(DownloadController.Instance.CompareOK());
        // No signature was put on the server, so it is requested 11 times before the list is
        // refused, and no bundle is fetched after that.
        Assert.Equal(11, w.Server.Hits(UpdateWorld.UrlPath(120, "md5.txt.sig")));
        Assert.Equal(0, w.Server.Hits(UpdateWorld.UrlPath(120, "res/a.ab")));
    }

    [Theory]
    [InlineData("AAAA")]
    [InlineData("not base64 at all")]
    [InlineData("MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE")]
    public void A_malformed_key_is_reported_once_and_refuses_every_list(string badKey)
    {
        using var w = new UpdateWorld();
        WriteDeploy(w, badKey);
        var entry = w.Serve("res/a.ab", 2048, ResType.Hotfix);
        w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt"), Encoding.UTF8.GetBytes(entry + "\n"));
        // Two merges under one configuration separate the counts: the key error is logged once,
        // the refusal once per list.
        for (int i = 0; i < 2; i++)
        {
            var data = new DownloadData();
            w.Run(data.CompareData(120), "the merge");
            Assert.False(data.isDone);
        }
        Assert.Single(w.World.Logs, l => l.Type == LogType.Error && l.Message.Contains("\"listPublicKey\""));
        Assert.Equal(2, w.World.CountMessages("远程资源列表签名验证失败，已拒绝："));
    }

    [Fact]
    public void Another_curve_is_a_malformed_key()
    {
        using var w = new UpdateWorld();
        // A valid key in the right encoding, but on P-384. No merge runs here, so the error must
        // come from reading the configuration.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        WriteDeploy(w, PublicKeyOf(p384));
        Assert.True(DeployConfig.Current.ListPublicKey.IsMalformed);
        Assert.Contains(w.World.Logs, l => l.Type == LogType.Error && l.Message.Contains("P-256"));
    }

    [Fact]
    public void The_browser_builds_list_is_one_of_its_own_files_and_is_not_verified()
    {
        // UpdateWorld is fixed to Android, so this test builds a browser world and its frame
        // component by hand.
        using var world = new GameLib.Tests.Core.BootWorld(RuntimePlatform.WebGL);
        GlobalVar.GamePlatform = GlobalVar.WebGL;
        var root = Directory.CreateDirectory(PathUtil.WebGLDefaultPath).FullName;
        // The same text counts as a malformed key in the test above and refuses every list there,
        // so a merge here proves that the key is not applied.
        File.WriteAllText(Path.Combine(root, DeployConfig.FileName), """{"listPublicKey":"AAAA"}""");
        DeployConfig.Reload();
        // The default path is a local directory here, so RemoteUrl yields a file path that can be
        // written to, ending in md5120.txt.
        File.WriteAllText(PathUtil.RemoteUrl(120, "md5.txt"), "res/a.ab|0123456789abcdef0123456789abcdef|120|1|3|0|aname\n");
        GameMgr.Instance.gameEnv = new Node("GameStage").AddComponent<GameEngine>();
        var data = new DownloadData();
        var handle = GameCoroutine.StartCoroutine(data.CompareData(120));
        world.RunUntil(() => handle.IsDone, "the merge");
        Assert.True(data.isDone);
        Assert.Equal(["res/a.ab"], data.GameResDic.Keys);
        // The word searched for occurs in the accepted, refused and unverified messages alike, so
        // its absence rules out all three.
        Assert.DoesNotContain(world.Messages, m => m.Contains("签名"));
    }

    [Fact]
    public void Without_a_key_lists_are_used_as_today_with_one_warning_per_launch()
    {
        using var w = new UpdateWorld();
        WriteDeploy(w, null);
        var entry = w.Serve("res/a.ab", 2048, ResType.Hotfix);
        w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt"), Encoding.UTF8.GetBytes(entry + "\n"));
        var data = new DownloadData();
        w.Run(data.CompareData(120), "the merge");
        Assert.True(data.isDone);
        Assert.Single(w.World.Logs, l => l.Type == LogType.Warning && l.Message.StartsWith("资源列表未验证签名", StringComparison.Ordinal));
        // With no key there is nothing to verify against, so the signature file is not even
        // requested.
        Assert.Equal(0, w.Server.Hits(UpdateWorld.UrlPath(120, "md5.txt.sig")));
    }
}
