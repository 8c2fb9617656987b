/*
 * Splits text into lines in two passes: Tokens cuts each paragraph into words, blank runs and
 * single CJK characters, and Lines packs those tokens greedily, closing a line through Emit.
 * Widths come from the caller's advance function, so they are in its unit and nothing here depends
 * on a font. The class keeps no state between calls.
 */
using System.Text;

namespace WildVigil.Engine.Desktop.Text;

/// <summary>Breaks text into lines: at '\n' always, and at a width between words or between CJK characters.</summary>
public static class TextLayout
{
    public readonly record struct Line(string Text, float Width);

    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    public static List<Line> Lines(string text, float maxWidth, Func<int, float> advance)
    {
        var lines = new List<Line>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = new StringBuilder();
            float width = 0, spaces = 0;   // spaces: width of trailing blanks not yet followed by a word

            void Emit()
            {
                // Trailing blanks count in neither text nor width: with every advance 1, "ab " has
                // width 3 and spaces 1, so the line is stored as "ab" with width 2.
                lines.Add(new(line.ToString().TrimEnd(' '), width - spaces));
                line.Clear(); width = 0; spaces = 0;
            }

            foreach (var (token, isSpace) in Tokens(para))
            {
                float w = 0;
                foreach (var r in token.EnumerateRunes()) w += advance(r.Value);
                if (isSpace)
                {
                    // Blanks never open a line, so a paragraph's indentation is dropped.
                    if (line.Length == 0) continue;
                    line.Append(token); width += w; spaces += w;
                    continue;
                }
                if (width - spaces + w > maxWidth && line.Length > 0) Emit();
                if (w > maxWidth)
                {
                    // A word longer than the line is broken between characters.
                    foreach (var r in token.EnumerateRunes())
                    {
                        float a = advance(r.Value);
                        // The length check lets a character wider than maxWidth stand alone
                        // instead of emitting empty lines before it.
                        if (width + a > maxWidth && line.Length > 0) Emit();
                        line.Append(r.ToString()); width += a;
                    }
                    spaces = 0;
                    continue;
                }
                line.Append(token); width += w; spaces = 0;
            }
            // Runs even for an empty paragraph, so "a\n\nb" gives three lines and an empty string
            // gives one of width 0.
            Emit();
        }
        return lines;
    }

    /// <summary>Words, runs of blanks, and single CJK characters (each may stand on a line alone).</summary>
    static IEnumerable<(string token, bool isSpace)> Tokens(string s)
    {
        var cur = new StringBuilder();
        bool curSpace = false;
        foreach (var r in s.EnumerateRunes())
        {
            bool space = r.Value == ' ' || r.Value == '\t';
            if (IsCjk(r.Value))
            {
                // The pending run goes out first to keep the order: "ab中" gives "ab", then "中".
                if (cur.Length > 0) { yield return (cur.ToString(), curSpace); cur.Clear(); }
                yield return (r.ToString(), false);
                continue;
            }
            if (cur.Length > 0 && space != curSpace) { yield return (cur.ToString(), curSpace); cur.Clear(); }
            curSpace = space;
            cur.Append(r.ToString());
        }
        if (cur.Length > 0) yield return (cur.ToString(), curSpace);
    }
}
