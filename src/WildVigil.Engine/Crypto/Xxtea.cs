using System.Buffers.Binary;
using System.Text;

namespace WildVigil.Engine.Crypto;

/// <summary>
/// The XXTEA block cipher over whole byte arrays, in the variant the script archive uses:
/// <list type="bullet">
/// <item>Key: the UTF-8 bytes of the key text, cut to or padded with zero bytes to 16 bytes, read as four
/// little-endian 32-bit words. Characters after the 16th byte do not count.</item>
/// <item>Data: zero-padded to a multiple of 4 bytes and read as little-endian words; encryption appends one
/// more word holding the original length in bytes, so the result is (⌈n/4⌉ + 1) × 4 bytes.</item>
/// <item>Decryption checks that stored length against the data (it must fit in the last words); a
/// mismatch, a wrong key in practice, gives null.</item>
/// </list>
/// Rounds and mixing follow the corrected block TEA: 6 + 52 / words rounds, delta 0x9E3779B9.
/// </summary>
public static class Xxtea
{
    const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Encoding.UTF8.GetBytes(key ?? ""));

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, Encoding.UTF8.GetBytes(key ?? ""));

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return [];
        var v = ToWords(data, includeLength: true);
        EncryptWords(v, KeyWords(key));
        return ToBytes(v, v.Length * 4);
    }

    /// <summary>The plain bytes, or null when the data is not a whole number of words or its stored length does not fit.</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return [];
        if (data.Length % 4 != 0 || data.Length < 8) return null;
        var v = ToWords(data, includeLength: false);
        DecryptWords(v, KeyWords(key));
        int total = (v.Length - 1) * 4;
        uint n = v[^1];
        if (n > total || n <= total - 4) return null;
        return ToBytes(v, (int)n);
    }

    static uint[] KeyWords(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Span<byte> k = stackalloc byte[16];
        key.AsSpan(0, Math.Min(16, key.Length)).CopyTo(k);
        var w = new uint[4];
        for (int i = 0; i < 4; i++) w[i] = BinaryPrimitives.ReadUInt32LittleEndian(k[(i * 4)..]);
        return w;
    }

    static uint[] ToWords(byte[] data, bool includeLength)
    {
        int n = (data.Length + 3) >> 2;
        var v = new uint[includeLength ? n + 1 : n];
        for (int i = 0; i < data.Length; i++) v[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (includeLength) v[n] = (uint)data.Length;
        return v;
    }

    static byte[] ToBytes(uint[] v, int length)
    {
        var b = new byte[length];
        for (int i = 0; i < length; i++) b[i] = (byte)(v[i >> 2] >> ((i & 3) << 3));
        return b;
    }

    static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    internal static void EncryptWords(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return;
        uint z = v[n], y, sum = 0;
        int q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum = unchecked(sum + Delta);
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + Mx(sum, y, z, p, e, k));
            }
            y = v[0];
            z = v[n] = unchecked(v[n] + Mx(sum, y, z, p, e, k));
        }
    }

    internal static void DecryptWords(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return;
        uint z, y = v[0];
        int q = 6 + 52 / (n + 1);
        uint sum = unchecked((uint)(q * Delta));
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - Mx(sum, y, z, p, e, k));
            }
            z = v[n];
            y = v[0] = unchecked(v[0] - Mx(sum, y, z, p, e, k));
            sum = unchecked(sum - Delta);
        }
    }
}
