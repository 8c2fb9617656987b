/*
 * Holds a four-float RGBA value and turns HTML-style text into it. The constructor and operators
 * do not clamp channels, so sums and scaled colours can leave 0..1; Lerp limits only its weight.
 * TryParseHtmlString looks up text without a leading # in a name table and decodes other text
 * digit by digit. Hex values from either route become floats through FromBytes.
 */
using System.Numerics;

namespace WildVigil.Engine;

/// <summary>A colour with float channels, usually 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    /// <summary>
    /// The parser can give another colour for the same name: the text "yellow" yields (1, 1, 0),
    /// and "green" yields 128/255 green where Green is full green.
    /// </summary>
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathEx.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled with the rest, so White * 0.5f also has alpha 0.5; WithAlpha can set it
    /// back.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Exact comparison with no tolerance, so colours that differ only by rounding in arithmetic
    /// are unequal.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}

/// <summary>HTML-style colour texts: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" and a few colour names.</summary>
public static class ColorParsing
{
    static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0), ["cyan"] = new(0, 1, 1), ["blue"] = new(0, 0, 1), ["darkblue"] = FromHex(0x0000A0),
        ["lightblue"] = FromHex(0xADD8E6), ["purple"] = FromHex(0x800080), ["yellow"] = new(1, 1, 0), ["lime"] = new(0, 1, 0),
        ["fuchsia"] = new(1, 0, 1), ["white"] = new(1, 1, 1), ["silver"] = FromHex(0xC0C0C0), ["grey"] = FromHex(0x808080),
        ["gray"] = FromHex(0x808080), ["black"] = new(0, 0, 0), ["orange"] = FromHex(0xFFA500), ["brown"] = FromHex(0xA52A2A),
        ["maroon"] = FromHex(0x800000), ["green"] = FromHex(0x008000), ["olive"] = FromHex(0x808000), ["navy"] = FromHex(0x000080),
        ["teal"] = FromHex(0x008080), ["aqua"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
    };

    /// <summary>
    /// Each byte cast keeps the low eight bits of the shifted value: 0xFFA500 &gt;&gt; 8 is 0xFFA5,
    /// which leaves 0xA5 for green.
    /// </summary>
    static Color FromHex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Parses an HTML colour; false and opaque black when the text is not one.</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = new Color(0, 0, 0, 1);
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            if (!s_names.TryGetValue(text, out var named)) return false;
            color = named;
            return true;
        }
        var h = text.AsSpan(1);
        if (h.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (var ch in h) if (!char.IsAsciiHexDigit(ch)) return false;
        // Valid only for hex digits, which the loop above ensures. OR with 0x20 folds upper case
        // to lower, so 'F' and 'f' both give 15.
        static int Hex(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
        // Alpha starts at 255, so the three- and six-digit forms come out opaque.
        byte[] b = [0, 0, 0, 255];
        // Short forms use one digit per channel; multiplying by 17 repeats the digit, so "8"
        // becomes 0x88 = 136 and "F" becomes 255.
        if (h.Length <= 4)
            for (int i = 0; i < h.Length; i++) b[i] = (byte)(Hex(h[i]) * 17);
        else
            for (int i = 0; i < h.Length / 2; i++) b[i] = (byte)(Hex(h[2 * i]) * 16 + Hex(h[2 * i + 1]));
        color = Color.FromBytes(b[0], b[1], b[2], b[3]);
        return true;
    }
}
