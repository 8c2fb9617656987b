using System.Security.Cryptography;
using System.Text;

namespace WildVigil.Game.Tests.services;

/// <summary>Signatures stay right when the key changes between calls and when the signed text is long.</summary>
public class RequestSigningKeyTests
{
    // Independent of the code under test: one HMAC-SHA256 over the whole text.
    static string Hmac(string text, string key) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Each_signature_uses_the_key_it_was_given_even_on_the_same_thread()
    {
        var p = new Dictionary<string, object?> { ["uid"] = 7, ["cmd"] = "login" };
        foreach (var key in new[] { "first", "second", "first", "", "second" })
            Assert.Equal(Hmac("cmd=login&uid=7" + key, key), GameHttpTool.Sign(p, key));
    }

    [Fact]
    public void A_null_key_signs_like_the_empty_key()
    {
        var p = new Dictionary<string, object?> { ["a"] = 1 };
        Assert.Equal(Hmac("a=1", ""), GameHttpTool.Sign(p, null!));
    }

    [Theory]
    // The signed text is "cmd=save&data=" + value + "K": 15 characters more than the value.
    [InlineData("x", 325)]   // 340 characters: the largest text the fixed buffer is sized for
    [InlineData("x", 326)]   // one more: a pooled buffer
    [InlineData("x", 3000)]  // a pooled buffer much larger than the bytes written
    [InlineData("中", 400)]  // over 1,024 UTF-8 bytes
    [InlineData("中", 5000)]
    public void Long_texts_are_signed_whole(string unit, int count)
    {
        var value = string.Concat(Enumerable.Repeat(unit, count));
        var p = new Dictionary<string, object?> { ["data"] = value, ["cmd"] = "save" };
        string text = "cmd=save&data=" + value + "K";
        Assert.Equal(Hmac(text, "K"), GameHttpTool.Sign(p, "K"));
        // A second long signature right after: a reused buffer must not carry bytes over.
        p["data"] = value[..^1];
        Assert.Equal(Hmac("cmd=save&data=" + value[..^1] + "K", "K"), GameHttpTool.Sign(p, "K"));
    }
}
