using WildVigil.TestSupport;
using System.Security.Cryptography;
using WildVigil.Engine.Resources;

namespace WildVigil.Pack.Tests;

public class ManifestSigningTests
{
    static string DevKey => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "tools", "WildVigil.Pack", "dev-keys", "manifest-signing.DEVELOPMENT-ONLY.pem");

    static string PublicKeyOf(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    static void WriteContent(TempFolder c)
    {
        c.Write("pack.json", """{ "appVersion": "1.0.0", "resVersion": "1.0.1", "channel": "t", "archives": [ { "path": "A" } ] }""");
        c.Write("A/a.txt", "a");
    }

    [Fact]
    public void The_packer_signs_the_server_manifest_and_the_signature_verifies_only_for_those_bytes_and_that_key()
    {
        using var c = new TempFolder();
        using var o = new TempFolder();
        WriteContent(c);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keyFile = o.Write("key.pem", key.ExportPkcs8PrivateKeyPem());
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, PackCommand.Run([c.Path, "--server", o.Combine("s"), "--sign-key", keyFile], stdout, stderr));
        Assert.DoesNotContain("PRIVATE", stdout.ToString() + stderr.ToString());
        var manifest = File.ReadAllBytes(o.Combine("s/AssetBundles/AssetBundles"));
        var sig = File.ReadAllBytes(o.Combine("s/AssetBundles/AssetBundles.sig"));

        using var pub = ManifestSignatureFormat.ImportPublicKey(PublicKeyOf(key), out _)!;
        Assert.True(ManifestSignatureFormat.Verify(manifest, sig, pub, out var error), error);
        var tampered = (byte[])manifest.Clone();
        tampered[^10] ^= 1;
        Assert.False(ManifestSignatureFormat.Verify(tampered, sig, pub, out error));
        Assert.Equal("the manifest's signature does not match", error);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherPub = ManifestSignatureFormat.ImportPublicKey(other.ExportSubjectPublicKeyInfoPem(), out _)!;
        Assert.False(ManifestSignatureFormat.Verify(manifest, sig, otherPub, out _));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("p384")]
    [InlineData("missing")]
    public void A_bad_signing_key_is_refused_before_anything_is_written(string kind)
    {
        using var c = new TempFolder();
        using var o = new TempFolder();
        WriteContent(c);
        string keyFile = o.Combine("key.pem");
        if (kind == "not a key") o.Write("key.pem", "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        if (kind == "p384")
        {
            using var k = ECDsa.Create(ECCurve.NamedCurves.nistP384);
            o.Write("key.pem", k.ExportPkcs8PrivateKeyPem());
        }
        var stderr = new StringWriter();
        Assert.Equal(1, PackCommand.Run([c.Path, "--server", o.Combine("s"), "--sign-key", keyFile], new StringWriter(), stderr));
        Assert.Contains($"signing key '{keyFile}' does not read as a P-256 private key", stderr.ToString());
        Assert.False(Directory.Exists(o.Combine("s")));
        Assert.Equal(2, PackCommand.Run([c.Path, "--builtin", o.Combine("b"), "--sign-key", keyFile], new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void The_development_key_matches_the_public_key_of_the_sample_settings()
    {
        using var key = ManifestSigning.LoadPrivateKey(DevKey);
        var settings = WildVigil.Engine.BuildSettings.Load(Path.Combine(Path.GetDirectoryName(DevKey)!, "..", "..", "..", "content"));
        Assert.Equal(PublicKeyOf(key), settings.Get("ManifestPublicKey"));
    }

    [Theory]
    [InlineData(null, "the manifest is not signed")]
    [InlineData("", "the manifest is not signed")]
    [InlineData("!!", "the signature file is not base64")]
    [InlineData("AAAA", "the signature is 3 bytes, not 64")]
    public void Signature_files_that_are_not_signatures(string? text, string reason)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.False(ManifestSignatureFormat.Verify("m"u8, text == null ? null : System.Text.Encoding.ASCII.GetBytes(text), key, out var error));
        Assert.Equal(reason, error);
    }
}
