using System.Security.Cryptography;

namespace GameLib;

/// <summary>The public key that verifies the signature of a remote resource list: ECDSA over NIST P-256 with SHA-256, the signature
/// being the 64-byte IEEE P1363 form (r then s) of the list's exact bytes. Absent, valid, or malformed (which refuses every list).</summary>
public sealed class ListKey
{
    private const string P256Oid = "1.2.840.10045.3.1.7";
    private readonly byte[]? subjectPublicKeyInfo;

    private ListKey(byte[]? subjectPublicKeyInfo, bool malformed)
    {
        this.subjectPublicKeyInfo = subjectPublicKeyInfo;
        IsMalformed = malformed;
    }

    /// <summary>No key: lists are used unverified.</summary>
    public static ListKey None { get; } = new(null, false);

    /// <summary>True when a key is set (valid or malformed): every remote list must then come with a good signature.</summary>
    public bool IsSet => subjectPublicKeyInfo != null || IsMalformed;

    /// <summary>True when the setting is present but is not a P-256 public key.</summary>
    public bool IsMalformed { get; }

    /// <summary>Reads the base64 of a SubjectPublicKeyInfo DER; a text that is not a P-256 public key gives a malformed key and the reason.</summary>
    public static ListKey Parse(string? base64, out string? reason)
    {
        reason = null;
        try
        {
            if (string.IsNullOrWhiteSpace(base64)) throw new FormatException("empty or not a string");
            var der = Convert.FromBase64String(base64.Trim());
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(der, out int read);
            if (read != der.Length) throw new FormatException("bytes after the key");
            if (ecdsa.ExportParameters(false).Curve.Oid?.Value != P256Oid) throw new FormatException("not a NIST P-256 key");
            return new ListKey(der, false);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            reason = e.Message;
            return new ListKey(null, true);
        }
    }

    /// <summary>Checks a ".sig" file's text against the list's exact bytes; null when the signature holds, otherwise why not.</summary>
    public string? Verify(byte[] list, byte[] signatureFile)
    {
        if (IsMalformed || subjectPublicKeyInfo == null) return "listPublicKey in deploy.json is malformed";
        byte[] signature;
        try
        {
            var text = System.Text.Encoding.ASCII.GetString(signatureFile).Trim();
            signature = Convert.FromBase64String(text);
        }
        catch (FormatException) { return "signature file is not base64"; }
        if (signature.Length != 64) return $"signature has {signature.Length} bytes, not 64";
        using var ecdsa = ECDsa.Create();
        ecdsa.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out _);
        return ecdsa.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null : "signature does not match the list";
    }
}
