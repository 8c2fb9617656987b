using System.Security.Cryptography;
using WildVigil.Engine.Resources;

namespace WildVigil.Pack;

/// <summary>Signs the server manifest of a packed server tree with an ECDSA P-256 private key (PEM file).</summary>
public static class ManifestSigning
{
    /// <summary>Reads a private key file; throws <see cref="PackException"/> naming the file when it is not a P-256 key.</summary>
    public static ECDsa LoadPrivateKey(string file)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(file));
            if (key.KeySize != 256) throw new CryptographicException("not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            key.Dispose();
            throw new PackException([$"signing key '{file}' does not read as a P-256 private key: {e.Message}"]);
        }
    }

    /// <summary>Writes the signature file beside the manifest of the server tree under <paramref name="serverFolder"/>.</summary>
    public static void SignServerTree(string serverFolder, ECDsa key)
    {
        var folder = Path.Combine(serverFolder, ArchiveNaming.ArchiveFolderName);
        var manifest = File.ReadAllBytes(Path.Combine(folder, ArchiveNaming.ManifestArchiveName));
        var target = Path.Combine(folder, ArchiveNaming.ManifestSignatureFileName);
        File.WriteAllText(target + ".tmp", ManifestSignatureFormat.Sign(manifest, key));
        File.Move(target + ".tmp", target, true);
    }

    public static void SignServerTree(string serverFolder, string keyFile)
    {
        using var key = LoadPrivateKey(keyFile);
        SignServerTree(serverFolder, key);
    }
}
