using System.Security.Cryptography;
using System.Text;

namespace WildVigil.Engine.Resources;

/// <summary>
/// The server manifest's signature: ECDSA over P-256 with SHA-256 of the manifest archive's exact bytes,
/// the 64-byte r‖s form, stored as one line of base64 in <see cref="ArchiveNaming.ManifestSignatureFileName"/>
/// beside the manifest. Public keys are SubjectPublicKeyInfo, as PEM or as bare base64.
/// </summary>
public static class ManifestSignatureFormat
{
    const int SignatureBytes = 64;
    const int MaxSignatureFileBytes = 1024;

    public static string Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>A P-256 public key from PEM or base64 text; null with a reason when it is not one.</summary>
    public static ECDsa? ImportPublicKey(string text, out string? error)
    {
        error = null;
        var key = ECDsa.Create();
        try
        {
            text = text.Trim();
            if (text.StartsWith("-----", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (key.KeySize != 256) throw new CryptographicException("the key is not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            error = "the public key does not read: " + e.Message;
            return null;
        }
    }

    /// <summary>Whether <paramref name="signatureFile"/> holds a valid signature of <paramref name="manifest"/>; false with a reason otherwise.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, byte[]? signatureFile, ECDsa publicKey, out string? error)
    {
        error = null;
        if (signatureFile == null || signatureFile.Length == 0) { error = "the manifest is not signed"; return false; }
        if (signatureFile.Length > MaxSignatureFileBytes) { error = $"the signature file is {signatureFile.Length} bytes, not a signature"; return false; }
        byte[] sig;
        try { sig = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim()); }
        catch (FormatException) { error = "the signature file is not base64"; return false; }
        if (sig.Length != SignatureBytes) { error = $"the signature is {sig.Length} bytes, not {SignatureBytes}"; return false; }
        if (publicKey.VerifyData(manifest, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) return true;
        error = "the manifest's signature does not match";
        return false;
    }
}
