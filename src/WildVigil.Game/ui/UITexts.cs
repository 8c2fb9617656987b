using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.UI;

/// <summary>
/// Writes a duration with the caller's unit texts: hours and minutes, minutes and seconds, or one of them.
/// The formats read "{0}unit{1}unit"; they are filled by putting the numbers before each unit text, never
/// by a composite format, so a brace in a unit text is shown as it stands.
/// </summary>
public class UITimeText : Behaviour
{
    Text? _text;
    string _hhmm = "", _hh = "", _mm = "", _mmss = "", _ss = "";
    string _hour = "", _min = "", _second = "";

    protected override void Awake() => _text = GetComponent<Text>();

    [ScriptCallable]
    public void SetFormat(string hour, string min, string second)
    {
        _hour = hour ?? "";
        _min = min ?? "";
        _second = second ?? "";
        _hhmm = "{0}" + _hour + "{1}" + _min;
        _hh = "{0}" + _hour;
        _mm = "{0}" + _min;
        _mmss = "{0}" + _min + "{1}" + _second;
        _ss = "{0}" + _second;
    }

    /// <summary>Shows <paramref name="seconds"/>; negative, NaN or infinite values read 0.</summary>
    [ScriptCallable]
    public void SetTime(float seconds)
    {
        if (EngineObject.IsMissing(_text)) _text = GetComponent<Text>();
        if (_text == null) return;
        _text.TextValue = Format(seconds);
    }

    /// <summary>The shown text for a duration.</summary>
    internal string Format(float seconds)
    {
        double t = double.IsFinite(seconds) && seconds > 0 ? Math.Min(seconds, 1e12) : 0;
        // Rounded before the split, so 119.7 s is 2 minutes rather than 1 minute and 60 seconds.
        long total = (long)Math.Round(t, MidpointRounding.ToEven);
        long h = total / 3600, m = total % 3600 / 60, s = total % 60;
        if (h > 0) return m > 0 ? Fill(h, _hour, m, _min) : Fill(h, _hour);
        if (m > 0) return s > 0 ? Fill(m, _min, s, _second) : Fill(m, _min);
        return Fill(s, _second);
    }

    static string Fill(long a, string unitA) => a.ToString(CultureInfo.InvariantCulture) + unitA;

    static string Fill(long a, string unitA, long b, string unitB) =>
        a.ToString(CultureInfo.InvariantCulture) + unitA + b.ToString(CultureInfo.InvariantCulture) + unitB;
}

/// <summary>
/// Reveals a text like a typewriter in about 30 frames, with short random pauses. It counts what a reader
/// sees: whole text elements (a surrogate pair or a letter with its marks is one) and no rich-text tags.
/// A new text replaces a reveal still running.
/// </summary>
public class UITweenText : Behaviour
{
    static readonly Regex s_tag = new("<(?:/?(?:b|i)|(?:size|color)=[^<>]*|/(?:size|color))>", RegexOptions.CultureInvariant);

    Text? _text;
    /// <summary>The wait between steps: the rest of this frame.</summary>
    public readonly object? interval = null;
    /// <summary>The occasional pause of 0.05 s of game time.</summary>
    public readonly WaitForSeconds block = new(0.05f);
    Routine? _reveal;

    protected override void Awake() => _text = GetComponent<Text>();

    [ScriptCallable]
    public void ShowText(string text, float delay)
    {
        if (EngineObject.IsMissing(_text)) _text = GetComponent<Text>();
        if (_text == null) return;
        if (_reveal != null) StopRoutine(_reveal);
        _text.TextValue = "";
        _reveal = StartRoutine(Reveal(text ?? "", delay));
    }

    IEnumerator Reveal(string text, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        var ends = VisibleEnds(text, _text!.SupportRichText);
        int total = ends.Count;
        if (total == 0) yield break;
        double shown = 0, perFrame = total / 30.0;
        while (shown <= total)
        {
            int before = (int)Math.Floor(shown);
            if (EngineRandom.Value < 0.1f) yield return block;
            shown += perFrame;
            int now = (int)Math.Floor(shown);
            if (now != before && !EngineObject.IsMissing(_text))
                _text.TextValue = Prefix(text, ends, Math.Min(total, now));
            yield return interval;
        }
    }

    /// <summary>Where each visible text element ends in <paramref name="text"/>, tags left out.</summary>
    internal static List<int> VisibleEnds(string text, bool richText)
    {
        var ends = new List<int>();
        var tags = richText ? s_tag.Matches(text) : null;
        int tag = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            int start = e.ElementIndex;
            while (tags != null && tag < tags.Count && tags[tag].Index + tags[tag].Length <= start) tag++;
            if (tags != null && tag < tags.Count && tags[tag].Index <= start) continue;
            ends.Add(start + ((string)e.Current).Length);
        }
        return ends;
    }

    /// <summary>The text up to its <paramref name="count"/>-th visible element, with the tags right after it.</summary>
    internal static string Prefix(string text, List<int> ends, int count)
    {
        if (count <= 0) return "";
        if (count >= ends.Count) return text;
        int end = ends[count - 1];
        // Closing tags that follow at once belong to what is shown.
        Match m;
        while (end < text.Length && (m = s_tag.Match(text, end)).Success && m.Index == end) end += m.Length;
        return text[..end];
    }
}
