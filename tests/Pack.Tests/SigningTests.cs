using System.Security.Cryptography;
using System.Text;

namespace Pack.Tests;

/// <summary>keygen makes the publisher's key pair; publish signs every version's list with it, and serve serves the signature.</summary>
public class SigningTests
{
    private static ECDsa PublicKey(string pubFile)
    {
        var text = File.ReadAllText(pubFile);
        Assert.EndsWith("\n", text);
        Assert.DoesNotContain("\n", text[..^1]);
        var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
        Assert.Equal(ECCurve.NamedCurves.nistP256.Oid.Value, key.ExportParameters(false).Curve.Oid.Value);
        return key;
    }

    private static bool Verifies(ECDsa key, string versionFolder)
    {
        var sig = File.ReadAllText(Path.Combine(versionFolder, "md5.txt.sig"), Encoding.ASCII);
        Assert.EndsWith("\n", sig);
        byte[] signature = Convert.FromBase64String(sig.TrimEnd('\n'));
        Assert.Equal(64, signature.Length);
        return key.VerifyData(File.ReadAllBytes(Path.Combine(versionFolder, "md5.txt")), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    [Fact]
    public void Keygen_writes_a_private_key_only_its_owner_reads_and_the_public_key_line_and_never_replaces_a_key()
    {
        using var src = new SourceFolder();
        string keyFile = Path.Combine(src.Root, "keys", "publisher.key");
        Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
        var (status, output, err) = SourceFolder.Run("keygen", "--out", keyFile);
        Assert.True(status == 0, err);
        string key = File.ReadAllText(keyFile);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", key);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        string publicLine = File.ReadAllText(keyFile + ".pub").TrimEnd('\n');
        using (PublicKey(keyFile + ".pub")) { }
        Assert.Contains(publicLine, output);
        Assert.Contains("\"listPublicKey\"", output);
        Assert.DoesNotContain("PRIVATE KEY", output + err);

        var again = SourceFolder.Run("keygen", "--out", keyFile);
        Assert.Equal(PackExit.CantCreate, again.Status);
        Assert.Equal(key, File.ReadAllText(keyFile));
    }

    [Fact]
    public async Task Publish_signs_each_version_list_in_place_and_serve_serves_the_signature()
    {
        using var src = new SourceFolder();
        string keyFile = Path.Combine(src.Root, "publisher.key"), cdn = Path.Combine(src.Root, "cdn");
        Assert.Equal(0, SourceFolder.Run("keygen", "--out", keyFile).Status);
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "android", "--platform", "desktop").Status);
        var (status, output, err) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "1", "--sign-key", keyFile);
        Assert.True(status == 0, err);
        Assert.DoesNotContain("unsigned", output + err);
        using var key = PublicKey(keyFile + ".pub");
        foreach (var platform in new[] { "android", "Game_Win" })
            Assert.True(Verifies(key, Path.Combine(cdn, platform, "v1")), platform);

        // One changed byte of the list, or a signature made by another key, no longer verifies.
        string list = Path.Combine(cdn, "android", "v1", "md5.txt");
        byte[] good = File.ReadAllBytes(list);
        File.WriteAllBytes(list, [.. good[..^2], (byte)(good[^2] ^ 1), good[^1]]);
        Assert.False(Verifies(key, Path.Combine(cdn, "android", "v1")));
        File.WriteAllBytes(list, good);
        string otherKey = Path.Combine(src.Root, "other.key");
        Assert.Equal(0, SourceFolder.Run("keygen", "--out", otherKey).Status);
        using (var other = PublicKey(otherKey + ".pub")) Assert.False(Verifies(other, Path.Combine(cdn, "android", "v1")));

        string reply = Path.Combine(src.Root, "reply.json");
        File.WriteAllText(reply, "{}");
        var (app, address) = await DevServer.StartAsync(cdn, reply, 0, _ => { });
        await using var _ = app;
        using var http = new HttpClient { BaseAddress = new Uri(address) };
        Assert.Equal(File.ReadAllBytes(list + ".sig"), await http.GetByteArrayAsync("/android/v1/md5.txt.sig"));
    }

    [Fact]
    public void Without_a_key_publish_warns_once_and_signs_nothing_and_the_environment_can_name_the_key()
    {
        using var src = new SourceFolder();
        string cdn = Path.Combine(src.Root, "cdn"), keyFile = Path.Combine(src.Root, "env.key");
        Assert.Equal(0, SourceFolder.Run("build", src.Source, "--out", src.Out, "--platform", "android").Status);
        string? saved = Environment.GetEnvironmentVariable("PACK_SIGN_KEY");
        try
        {
            Environment.SetEnvironmentVariable("PACK_SIGN_KEY", null);
            var (status, output, err) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "1");
            Assert.True(status == 0, err);
            Assert.Single(err.Split('\n'), l => l.StartsWith("warning:") && l.Contains("unsigned"));
            Assert.Contains("android v1:", output);
            Assert.False(File.Exists(Path.Combine(cdn, "android", "v1", "md5.txt.sig")));

            Assert.Equal(0, SourceFolder.Run("keygen", "--out", keyFile).Status);
            Environment.SetEnvironmentVariable("PACK_SIGN_KEY", keyFile);
            (status, output, err) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "2");
            Assert.True(status == 0, err);
            Assert.DoesNotContain("unsigned", output + err);
            using var key = PublicKey(keyFile + ".pub");
            Assert.True(Verifies(key, Path.Combine(cdn, "android", "v2")));

            // A missing or unreadable key stops the publish before any version is made; the key's text is never shown.
            Environment.SetEnvironmentVariable("PACK_SIGN_KEY", Path.Combine(src.Root, "none.key"));
            Assert.Equal(PackExit.NoInput, SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "3").Status);
            string broken = Path.Combine(src.Root, "broken.key");
            File.WriteAllText(broken, "-----BEGIN PRIVATE KEY-----\nc2VjcmV0LXRleHQ=\n-----END PRIVATE KEY-----\n");
            var (s, o, e) = SourceFolder.Run("publish", src.Out, "--cdn", cdn, "--version", "3", "--sign-key", broken);
            Assert.Equal(PackExit.DataError, s);
            Assert.DoesNotContain("c2VjcmV0LXRleHQ", o + e);
            Assert.False(Directory.Exists(Path.Combine(cdn, "android", "v3")));
        }
        finally { Environment.SetEnvironmentVariable("PACK_SIGN_KEY", saved); }
    }
}
