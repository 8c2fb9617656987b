/*
 * Pins down the cipher at two levels: the in-place function on arrays of 32-bit words, and the
 * byte-array calls that take a text key and store the data's length. Fixed vectors hold the output
 * steady, while round trips and damaged input cover sizes, keys and failures.
 */
using System.Text;
using WildVigil.Engine.Crypto;

namespace WildVigil.Engine.Tests.Resources;

public class XxteaTests
{
    [Fact]
    public void Block_function_matches_the_published_zero_vector()
    {
        // Two zero words under the all-zero key.
        var v = new uint[2];
        Xxtea.EncryptWords(v, new uint[4]);
        Assert.Equal(new uint[] { 0x053704ab, 0x575d8c80 }, v);
        Xxtea.DecryptWords(v, new uint[4]);
        Assert.Equal(new uint[2], v);
    }

    [Fact]
    public void Text_key_vector_with_stored_length()
    {
        var cipher = Xxtea.Encrypt(Encoding.UTF8.GetBytes("Hello World! 你好，中国！"), "1234567890");
        // The text is 31 UTF-8 bytes, so 8 data words and a length word give 36 bytes, or 48
        // Base64 characters.
        Assert.Equal("QncB1C0rHQoZ1eRiPM4dsZtRi9pNrp7sqvX76cFXvrrIHXL6", Convert.ToBase64String(cipher));
    }

    [Theory]
    [InlineData(1, "k")]
    [InlineData(3, "thirteen-char")]
    [InlineData(4, "")]
    [InlineData(5, "a key longer than sixteen bytes")]
    [InlineData(1000, "密钥")]
    public void Round_trip_and_length_word(int length, string key)
    {
        var data = new byte[length];
        // Seeding with the length makes the same bytes on each run, so a failure can be repeated.
        new Random(length).NextBytes(data);
        var cipher = Xxtea.Encrypt(data, key);
        // Data is rounded up to whole words and one length word is added: 5 bytes take 2 + 1
        // words, which is 12 bytes.
        Assert.Equal(((length + 3) / 4 + 1) * 4, cipher.Length);
        Assert.Equal(data, Xxtea.Decrypt(cipher, key));
    }

    [Fact]
    public void Only_the_first_sixteen_key_bytes_count_and_bad_input_gives_null()
    {
        var data = Encoding.UTF8.GetBytes("print('hello')");
        Assert.Equal(Xxtea.Encrypt(data, "0123456789abcdefXYZ"), Xxtea.Encrypt(data, "0123456789abcdef"));
        var cipher = Xxtea.Encrypt(data, "right key");
        Assert.Null(Xxtea.Decrypt(cipher, "wrong key"));
        // Dropping a byte leaves 19 of 20, no longer a whole number of words.
        Assert.Null(Xxtea.Decrypt(cipher[..^1], "right key"));
        Assert.Null(Xxtea.Decrypt(new byte[4], "right key"));
        // Empty input skips the length word, and decrypts to an empty array, not to the null that
        // marks failure.
        Assert.Empty(Xxtea.Encrypt([], "k"));
        Assert.Empty(Xxtea.Decrypt([], "k")!);
    }
}
