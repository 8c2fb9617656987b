using System.Globalization;
using System.Numerics;
using System.Text;

namespace WildVigil.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Font metrics for text layout. The desktop backend installs one with real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a run of characters on one line, in interface units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, int fontSize, FontStyle style);

    /// <summary>Distance between two baselines at line spacing 1.</summary>
    float LineHeight(int fontSize);
}

/// <summary>
/// Headless estimate: half the font size per narrow character, the full size per wide one (CJK, kana,
/// hangul, full-width forms), lines 1.2 font sizes apart. Deterministic, so layout tests need no fonts.
/// </summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public static readonly FixedAdvanceTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, int fontSize, FontStyle style)
    {
        float w = 0f;
        foreach (var c in text) w += IsWide(c) ? fontSize : fontSize * 0.5f;
        return w;
    }

    public float LineHeight(int fontSize) => fontSize * 1.2f;

    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';
}

/// <summary>A run of text with one style, placed on a line (x from the rectangle's left, in local units).</summary>
public readonly record struct TextRun(string Text, Color Color, int FontSize, FontStyle Style, float X, float Width);

/// <summary>One laid-out line: its runs, width, and the top of the line in the rectangle's local space.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width, float Top, float Height);

/// <summary>
/// A text label. Layout (wrapping, alignment, rich-text styles) is computed here with the installed
/// <see cref="Measurer"/>; the backend draws the resulting <see cref="GetLines"/> with its fonts, so the mesh of a
/// text is empty. Rich text understands &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=#RRGGBB[AA]|name&gt;;
/// a tag that is malformed or closes out of order stays visible as plain characters.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public class Text : MaskableGraphic, ILayoutElement
{
    static ITextMeasurer s_measurer = FixedAdvanceTextMeasurer.Instance;
    static int s_measurerVersion;

    /// <summary>Bumped whenever the measurer changes (every text's sizes change with it).</summary>
    internal static int MeasurerVersion => s_measurerVersion;

    [Serialized] string _text = "";
    [Serialized] int _fontSize = 14;
    [Serialized] FontStyle _fontStyle = FontStyle.Normal;
    [Serialized] float _lineSpacing = 1f;
    [Serialized] bool _richText = true;
    [Serialized] TextAnchor _alignment = TextAnchor.UpperLeft;
    [Serialized] HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized] VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    ((Rect rect, float wrap, int measurer) key, List<TextLine> lines)? _cache;
    (int version, float width)? _preferredWidth;
    ((float wrap, int measurer) key, float height)? _preferredHeight;

    /// <summary>The metrics every text uses; set null to go back to the headless estimate.</summary>
    public static ITextMeasurer Measurer
    {
        get => s_measurer;
        set { s_measurer = value ?? FixedAdvanceTextMeasurer.Instance; s_measurerVersion++; }
    }

    public virtual string TextValue
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; Dirty(); }
    }

    public int FontSize { get => _fontSize; set { value = Math.Max(0, value); if (_fontSize == value) return; _fontSize = value; Dirty(); } }
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; Dirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Dirty(); } }
    public bool SupportRichText { get => _richText; set { if (_richText == value) return; _richText = value; Dirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Dirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; Dirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; Dirty(); } }

    /// <summary>The text with rich-text tags removed (as shown).</summary>
    public string PlainText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var s in Parse()) sb.Append(s.Text);
            return sb.ToString();
        }
    }

    void Dirty()
    {
        SetVerticesDirty();
        SetLayoutDirty(); // preferred sizes follow the text
    }

    /// <summary>Any change that can alter the layout (text, style, colour) drops the cached lines and sizes.</summary>
    public override void SetVerticesDirty()
    {
        _cache = null;
        _preferredWidth = null;
        _preferredHeight = null;
        base.SetVerticesDirty();
    }

    /// <summary>An empty mesh: the backend draws texts from their lines.</summary>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    // ------------------------------------------------------------ layout

    /// <summary>Lines laid out for the current rectangle (wrapped to its width unless overflow is allowed).</summary>
    public IReadOnlyList<TextLine> GetLines()
    {
        var rt = RectTransformOrNull;
        var rect = rt?.Rect ?? default;
        float wrap = _horizontalOverflow == HorizontalWrapMode.Wrap && rt != null ? rect.Width : float.PositiveInfinity;
        var key = (rect, wrap, s_measurerVersion);
        if (_cache is { } c && c.key == key) return c.lines;
        var lines = Layout(wrap, rect);
        _cache = (key, lines);
        return lines;
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public virtual float PreferredWidth
    {
        get
        {
            if (_preferredWidth is { } c && c.version == s_measurerVersion) return c.width;
            float w = 0f;
            foreach (var l in Layout(float.PositiveInfinity, default)) w = MathF.Max(w, l.Width);
            _preferredWidth = (s_measurerVersion, w);
            return w;
        }
    }

    /// <summary>Height of all lines when wrapped to the current width.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            var rt = RectTransformOrNull;
            float wrap = _horizontalOverflow == HorizontalWrapMode.Wrap && rt != null ? rt.Rect.Width : float.PositiveInfinity;
            var key = (wrap, s_measurerVersion);
            if (_preferredHeight is { } c && c.key == key) return c.height;
            float h = 0f;
            foreach (var l in Layout(wrap, default)) h += l.Height;
            _preferredHeight = (key, h);
            return h;
        }
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    readonly record struct Span(string Text, Color Color, int Size, FontStyle Style);

    List<Span> Parse()
    {
        var spans = new List<Span>();
        var baseColor = Color;
        if (!_richText)
        {
            spans.Add(new Span(_text, baseColor, _fontSize, _fontStyle));
            return spans;
        }
        var stack = new List<(string tag, Color color, int size, FontStyle style)>();
        var color = baseColor; int size = _fontSize; var style = _fontStyle;
        var sb = new StringBuilder();
        string s = _text;
        int i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new Span(sb.ToString(), color, size, style));
            sb.Clear();
        }
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int end = s.IndexOf('>', i + 1);
                if (end > i)
                {
                    string body = s.Substring(i + 1, end - i - 1);
                    if (body.StartsWith('/'))
                    {
                        string name = body[1..];
                        if (stack.Count > 0 && stack[^1].tag == name)
                        {
                            Flush();
                            var top = stack[^1];
                            stack.RemoveAt(stack.Count - 1);
                            color = top.color; size = top.size; style = top.style;
                            i = end + 1;
                            continue;
                        }
                    }
                    else if (TryOpen(body, color, size, style, out var tag, out var nc, out var ns, out var nst))
                    {
                        Flush();
                        stack.Add((tag, color, size, style));
                        color = nc; size = ns; style = nst;
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(s[i]);
            i++;
        }
        Flush();
        return spans;
    }

    static bool TryOpen(string body, Color color, int size, FontStyle style, out string tag, out Color nc, out int ns, out FontStyle nst)
    {
        nc = color; ns = size; nst = style; tag = body;
        switch (body)
        {
            case "b": nst = style is FontStyle.Italic or FontStyle.BoldAndItalic ? FontStyle.BoldAndItalic : FontStyle.Bold; return true;
            case "i": nst = style is FontStyle.Bold or FontStyle.BoldAndItalic ? FontStyle.BoldAndItalic : FontStyle.Italic; return true;
        }
        int eq = body.IndexOf('=');
        if (eq <= 0) return false;
        tag = body[..eq];
        string val = body[(eq + 1)..].Trim('"');
        switch (tag)
        {
            case "size":
                if (!int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0) return false;
                ns = n;
                return true;
            case "color":
                if (!TryParseColor(val, out var c)) return false;
                nc = c;
                return true;
        }
        return false;
    }

    /// <summary>Reads #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name.</summary>
    public static bool TryParseColor(string text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
            if (hex.Length == 6) hex += "ff";
            if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        switch (text.ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = new Color(1, 1, 0); return true;
            case "grey" or "gray": color = Color.Gray; return true;
            case "orange": color = new Color(1, 0.647f, 0); return true;
            case "cyan" or "aqua": color = new Color(0, 1, 1); return true;
            case "magenta" or "fuchsia": color = new Color(1, 0, 1); return true;
        }
        return false;
    }

    List<TextLine> Layout(float wrapWidth, Rect rect)
    {
        var m = s_measurer;
        var spans = Parse();
        // Split into lines of pieces; a piece never crosses a style change or a line break.
        var lines = new List<List<(string text, Span style, float width)>> { new() };
        var lineWidths = new List<float> { 0f };
        foreach (var span in spans)
        {
            int pos = 0;
            string t = span.Text;
            while (pos < t.Length)
            {
                int nl = t.IndexOf('\n', pos);
                string segment = nl < 0 ? t[pos..] : t[pos..nl];
                AppendWrapped(segment, span, wrapWidth, lines, lineWidths, m);
                if (nl < 0) break;
                lines.Add(new());
                lineWidths.Add(0f);
                pos = nl + 1;
                if (pos == t.Length) break;
            }
        }

        var result = new List<TextLine>(lines.Count);
        float total = 0f;
        var heights = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            // An empty line takes the label's own size; otherwise the largest run decides.
            int size = lines[i].Count > 0 ? 0 : _fontSize;
            foreach (var p in lines[i]) size = Math.Max(size, p.style.Size);
            heights[i] = m.LineHeight(size) * _lineSpacing;
            total += heights[i];
        }
        if (lines.Count == 1 && lines[0].Count == 0 && _text.Length == 0) return result;

        int h = (int)_alignment % 3, v = (int)_alignment / 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total * 0.5f,
            _ => rect.YMin + total,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            float w = lineWidths[i];
            float x = rect.XMin + (rect.Width - w) * h * 0.5f;
            var runs = new List<TextRun>(lines[i].Count);
            float cx = x;
            foreach (var p in lines[i])
            {
                runs.Add(new TextRun(p.text, p.style.Color, p.style.Size, p.style.Style, cx, p.width));
                cx += p.width;
            }
            result.Add(new TextLine(runs, w, top, heights[i]));
            top -= heights[i];
        }
        if (_verticalOverflow == VerticalWrapMode.Truncate && rect.Height > 0f)
        {
            // Keep the lines that fit (at least the first).
            float used = 0f; int keep = 0;
            foreach (var l in result) { if (keep > 0 && used + l.Height > rect.Height + 1e-3f) break; used += l.Height; keep++; }
            if (keep < result.Count) result.RemoveRange(keep, result.Count - keep);
        }
        return result;
    }

    static void AppendWrapped(string segment, Span span, float wrapWidth, List<List<(string, Span, float)>> lines, List<float> widths, ITextMeasurer m)
    {
        int i = 0;
        while (i < segment.Length)
        {
            // Next breakable unit: a word with its trailing spaces, or a single wide character.
            int j = i;
            if (FixedAdvanceTextMeasurer.IsWide(segment[j])) j++;
            else
            {
                while (j < segment.Length && segment[j] != ' ' && !FixedAdvanceTextMeasurer.IsWide(segment[j])) j++;
                while (j < segment.Length && segment[j] == ' ') j++;
            }
            string unit = segment[i..j];
            float uw = m.MeasureWidth(unit, span.Size, span.Style);
            float visible = m.MeasureWidth(unit.TrimEnd(' '), span.Size, span.Style);
            int li = lines.Count - 1;
            if (widths[li] > 0f && widths[li] + visible > wrapWidth + 1e-3f)
            {
                lines.Add(new());
                widths.Add(0f);
                li++;
            }
            if (widths[li] == 0f && visible > wrapWidth + 1e-3f && unit.Length > 1)
            {
                // A word longer than the line breaks between characters.
                int k = i;
                while (k < j)
                {
                    float cw = m.MeasureWidth(segment.AsSpan(k, 1), span.Size, span.Style);
                    if (widths[li] > 0f && widths[li] + cw > wrapWidth + 1e-3f && segment[k] != ' ')
                    {
                        lines.Add(new()); widths.Add(0f); li++;
                    }
                    Add(lines[li], segment[k].ToString(), span, cw);
                    widths[li] += cw;
                    k++;
                }
                i = j;
                continue;
            }
            Add(lines[li], unit, span, uw);
            widths[li] += uw;
            i = j;
        }
    }

    static void Add(List<(string text, Span style, float width)> line, string text, Span style, float w)
    {
        if (line.Count > 0 && line[^1].style == style)
        {
            var last = line[^1];
            line[^1] = (last.text + text, style, last.width + w);
        }
        else line.Add((text, style, w));
    }
}

/// <summary>
/// A rich-text label whose colour can blend across its four corners. The corner colours multiply the
/// label's colour; the backend samples <see cref="GradientAt"/> (or the corners) when drawing.
/// </summary>
public class RichTextLabel : Text
{
    [Serialized] bool _useGradient;
    [Serialized] Color _topLeft = Color.White, _topRight = Color.White, _bottomLeft = Color.White, _bottomRight = Color.White;

    public bool UseGradient { get => _useGradient; set { _useGradient = value; SetVerticesDirty(); } }
    public Color TopLeft { get => _topLeft; set { _topLeft = value; SetVerticesDirty(); } }
    public Color TopRight { get => _topRight; set { _topRight = value; SetVerticesDirty(); } }
    public Color BottomLeft { get => _bottomLeft; set { _bottomLeft = value; SetVerticesDirty(); } }
    public Color BottomRight { get => _bottomRight; set { _bottomRight = value; SetVerticesDirty(); } }

    public void SetGradient(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        _topLeft = topLeft; _topRight = topRight; _bottomLeft = bottomLeft; _bottomRight = bottomRight;
        _useGradient = true;
        SetVerticesDirty();
    }

    /// <summary>The corner blend at a point given as fractions of the rectangle (0,0 bottom-left); white without a gradient.</summary>
    public Color GradientAt(Vector2 normalized)
    {
        if (!_useGradient) return Color.White;
        float x = MathEx.Clamp01(normalized.X), y = MathEx.Clamp01(normalized.Y);
        var bottom = Color.Lerp(_bottomLeft, _bottomRight, x);
        var top = Color.Lerp(_topLeft, _topRight, x);
        return Color.Lerp(bottom, top, y);
    }
}
