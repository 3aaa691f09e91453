// Signs published resource lists: ECDSA over P-256 with SHA-256. The private key is a PKCS#8 PEM file that
// keygen makes (owner-readable only) and publish reads; the public key, as base64 SubjectPublicKeyInfo, goes
// into the player's deploy.json as "listPublicKey". A signature file holds the base64 of the 64-byte r||s
// signature of the list's exact bytes, then a line feed.
using System.Security.Cryptography;
using System.Text;

namespace Pack;

/// <summary>The publisher's key: makes key pairs and signs resource lists.</summary>
internal sealed class ListSigner : IDisposable
{
    /// <summary>Environment variable naming the private key file when publish gets no --sign-key.</summary>
    public const string KeyVariable = "PACK_SIGN_KEY";
    /// <summary>Suffix of a signature file beside the list it signs.</summary>
    public const string SignatureSuffix = ".sig";
    /// <summary>Suffix of the public key file keygen writes beside the private key.</summary>
    public const string PublicKeySuffix = ".pub";

    private readonly ECDsa key;

    private ListSigner(ECDsa key) { this.key = key; }

    /// <summary>Makes a key pair: the private key in <paramref name="file"/>, the public key line in <paramref name="file"/>.pub.</summary>
    public static void Generate(string file, Action<string> say)
    {
        string full = Path.GetFullPath(file), pub = full + PublicKeySuffix;
        foreach (var f in new[] { full, pub })
            if (File.Exists(f) || Directory.Exists(f)) throw new PackException($"'{f}' exists already: keygen never replaces a key", PackExit.CantCreate);
        using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string publicLine = Convert.ToBase64String(ec.ExportSubjectPublicKeyInfo());
        // The private key file is created owner-only from the start, never world-readable for a moment.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(full, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(ec.ExportPkcs8PrivateKeyPem() + "\n");
        File.WriteAllText(pub, publicLine + "\n", new UTF8Encoding(false));
        say($"private key: {full} (keep it secret and out of the repository)");
        say($"public key ({pub}), to put in deploy.json as \"listPublicKey\":");
        say(publicLine);
    }

    /// <summary>Reads a private key file made by keygen.</summary>
    public static ListSigner Load(string file)
    {
        if (!File.Exists(file)) throw new PackException($"signing key '{file}' does not exist (make one with keygen)", PackExit.NoInput);
        var ec = ECDsa.Create();
        try
        {
            ec.ImportFromPem(File.ReadAllText(file));
            var curve = ec.ExportParameters(false).Curve.Oid;
            if (curve.Value != ECCurve.NamedCurves.nistP256.Oid.Value && curve.FriendlyName is not ("nistP256" or "ECDSA_P256"))
                throw new PackException($"signing key '{file}' is not a P-256 key (make one with keygen)");
            return new ListSigner(ec);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            ec.Dispose();
            // The message names the file only: the key's text never reaches the output.
            throw new PackException($"signing key '{file}' is not a PKCS#8 PEM private key (make one with keygen)");
        }
        catch
        {
            ec.Dispose();
            throw;
        }
    }

    /// <summary>The signature file's text for a list's exact bytes.</summary>
    public string Sign(byte[] list) =>
        Convert.ToBase64String(key.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";

    /// <summary>Releases the key.</summary>
    public void Dispose() => key.Dispose();
}
