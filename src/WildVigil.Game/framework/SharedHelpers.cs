/*
 * Gathers small static helpers for game code and scripts, from layer masks and time stamps to
 * geometry, colours, materials, child lookup and JSON text. The types hardly use one another, so
 * each can be read alone, and most methods work only from their arguments. State that outlives a
 * call is the pair of interface flags and the replaceable clock and zone of the time helpers. In
 * the patchable types a delegate in PatchSlots is looked up first and, when set, replaces the rest
 * of the method.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Resources;

/// <summary>Physics layer numbers and masks.</summary>
public class Layer
{
    public const int IgnoreRaycast = 2;
    public const int Player = 8;
    public const int Monster = 9;
    public const int Scene = 10;
    public const int Bullet = 11;
    public const int Movable = 12;
    public const int Block = 13;
    public const int TileWall = 14;
    public const int DragMovable = 15;
    public const int InteractiveNpc = 17;
    public const int CityScope = 18;
    /// <summary>
    /// Masks carry one bit per layer number: 1 &lt;&lt; 10 is 1024 and 1 &lt;&lt; 14 is 16384, so
    /// this one is 17408.
    /// </summary>
    public const int StaticBlockLayer = (1 << Scene) | (1 << TileWall);
    public const int BulletBlockLayer = (1 << Scene) | (1 << TileWall);
    public const int PlayerCampLayer = 1 << Player;
}

/// <summary>Tag names.</summary>
public class Tag
{
    public const string GuiCamera = "GuiCamera";
    public const string GameCameraRoot = "GameCameraRoot";
    public const string MainCamera = "MainCamera";
}

/// <summary>Interface-state flags shared between the scripts and the widgets.</summary>
[ScriptCallable]
public class MiscData
{
    public static bool Dialoging;
    public static bool Guiding;
}

/// <summary>Epoch time stamps.</summary>
[ScriptCallable]
public class TimeUtil
{
    static readonly DateTime _begin = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The clock (UTC) and time zone read by the operations; replaceable for tests.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;
    internal static TimeZoneInfo Zone = TimeZoneInfo.Local;

    /// <summary>
    /// SpecifyKind relabels the value without converting it, so UTC and local readings alike are
    /// measured from _begin as they stand.
    /// </summary>
    static double SecondsSinceBegin(DateTime t) => (DateTime.SpecifyKind(t, DateTimeKind.Unspecified) - _begin).TotalSeconds;

    /// <summary>
    /// Rounds to the nearest second instead of cutting off, and a tie goes to the even one: 10.5
    /// gives 10, 11.5 gives 12.
    /// </summary>
    public static int GetTimestamp() => (int)Math.Round(SecondsSinceBegin(UtcNow()), MidpointRounding.ToEven);

    public static long GetTimestampMilliseconds() =>
        (long)Math.Round((DateTime.SpecifyKind(UtcNow(), DateTimeKind.Unspecified) - _begin).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>The local wall-clock reading counted as if it were UTC.</summary>
    public static int GetLocalTimestamp()
    {
        var utc = DateTime.SpecifyKind(UtcNow(), DateTimeKind.Utc);
        return (int)Math.Round(SecondsSinceBegin(TimeZoneInfo.ConvertTimeFromUtc(utc, Zone)), MidpointRounding.ToEven);
    }

    /// <summary>A UTC stamp moved by the zone's offset at this instant (one clock reading).</summary>
    public static int TimestampToLocal(int timestamp)
    {
        // The Utc mark matters: GetUtcOffset would take an unspecified value as wall-clock time of
        // the zone itself, which can differ near a daylight-saving change.
        var utc = DateTime.SpecifyKind(UtcNow(), DateTimeKind.Utc);
        // With a zone two hours ahead, 1000 becomes 1000 + 7200 = 8200.
        return timestamp + (int)Zone.GetUtcOffset(utc).TotalSeconds;
    }
}

/// <summary>Small geometry helpers.</summary>
public class MathUtil
{
    public static float DistanceSquare(Vector3 p1, Vector3 p2)
    {
        float dx = p1.X - p2.X, dy = p1.Y - p2.Y, dz = p1.Z - p2.Z;
        return dz * dz + (dx * dx + dy * dy);
    }

    public static float Distance(Vector3 p1, Vector3 p2) => MathF.Sqrt(DistanceSquare(p1, p2));

    /// <summary>
    /// The share is not clamped: from (0,0,0) to (10,0,0), 0.25 gives (2.5,0,0) and 1.5 gives
    /// (15,0,0), past the end.
    /// </summary>
    public static Vector3 BetweenPoint(Vector3 start, Vector3 end, float progress)
    {
        var dir = MathEx.SafeNormalize(end - start);
        return start + dir * (Vector3.Distance(start, end) * progress);
    }

    public static Vector2 BetweenPoint(Vector2 start, Vector2 end, float progress)
    {
        var d = end - start;
        float len = d.Length();
        // Equal points have no direction; dividing by the zero length would turn the result into
        // NaN.
        if (len == 0f) return start;
        return start + d / len * (len * progress);
    }

    /// <summary>
    /// Each comparison is strict, so a point on the border is outside: with centre (0,0) and size
    /// (2,2), (0.9,0) is in and (1,0) is not.
    /// </summary>
    public static bool pointInRect(Vector2 point, Vector2 center, Vector2 size) =>
        center.X - size.X / 2 < point.X && point.X < center.X + size.X / 2 &&
        center.Y - size.Y / 2 < point.Y && point.Y < center.Y + size.Y / 2;

    /// <summary>Crossing point of segments p1→p2 and p3→p4.</summary>
    public static bool getCrossPoint(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, out Vector2 result)
    {
        result = Vector2.Zero;
        // The crossing is p1 + d * (nt / den), and equally p3 + e * (nu / den). It lies on both
        // segments only if both ratios are within 0 to 1, which the tests below decide from signs
        // and magnitudes before dividing.
        var d = p2 - p1; var e = p4 - p3; var f = p1 - p3;
        float den = d.X * e.Y - d.Y * e.X;
        // A zero cross product means parallel directions, overlapping segments included, or a
        // segment of no length; these report no crossing and leave result at zero.
        if (den == 0f) return false;
        float nu = d.X * f.Y - d.Y * f.X;
        if ((nu < 0) == (den > 0)) return false;
        float nt = f.Y * e.X - f.X * e.Y;
        if ((nt < 0) == (den > 0)) return false;
        if (MathF.Abs(nu) > MathF.Abs(den) || MathF.Abs(nt) > MathF.Abs(den)) return false;
        // For (0,0)→(4,4) against (0,4)→(4,0), den is -32, nu and nt are -16, the ratio is 0.5 and
        // the result is (2,2).
        result = p1 + d * (nt / den);
        return true;
    }
}

/// <summary>Colour texts.</summary>
[ScriptCallable]
[Patchable]
public partial class ColorUtil
{
    /// <summary>"AARRGGBB" or "RRGGBB" (with or without "#"); shorter texts give opaque black.</summary>
    public static Color ToColor(string colorName)
    {
        if (PatchSlots.ToColor is { } p) return p(colorName);
        var s = colorName.Trim();
        if (s.Length < 6) return new Color(0, 0, 0, 1);
        if (s.StartsWith('#')) s = s.Replace("#", "");
        // Adds an opaque alpha so that the pair positions below fit both forms: "#FF8000" becomes
        // "FFFF8000", read as red 255, green 128, blue 0, alpha 255.
        if (s.Length == 6) s = "FF" + s;
        byte Pair(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Seven digits, for example, get here and throw. Characters after the eighth are ignored,
        // and a pair that is not hexadecimal makes Pair throw a FormatException.
        if (s.Length < 8) throw new ArgumentOutOfRangeException(nameof(colorName), $"'{colorName}' is not a colour.");
        return Color.FromBytes(Pair(2), Pair(4), Pair(6), Pair(0));
    }

    public static Color TryParseHtmlString(string htmlColor)
    {
        if (PatchSlots.TryParseHtmlString is { } p) return p(htmlColor);
        ColorParsing.TryParseHtmlString(htmlColor, out var c);
        return c;
    }
}

namespace Common.Utility
{
    public enum RenderingMode { Opaque = 0, Cutout = 1, Fade = 2, Transparent = 3 }
}

/// <summary>Switches a material between opaque, cut-out, fading and transparent drawing.</summary>
public class MaterialUtility
{
    /// <summary>
    /// Picks a full set of values first and writes them afterwards, so an undefined mode returns
    /// before the material is touched. Keywords are switched off as well as on, because one left
    /// from the previous mode would stay active.
    /// </summary>
    public static void ChangeRenderingMode(Material? material, Common.Utility.RenderingMode mode)
    {
        if (material == null) return;
        (int src, int dst, int zw, bool test, bool blend, bool pre, int queue) v;
        switch (mode)
        {
            case Common.Utility.RenderingMode.Opaque: v = (1, 0, 1, false, false, false, -1); break;
            case Common.Utility.RenderingMode.Cutout: v = (1, 0, 1, true, false, false, 2450); break;
            case Common.Utility.RenderingMode.Fade: v = (5, 10, 0, false, true, false, 3000); break;
            case Common.Utility.RenderingMode.Transparent: v = (1, 10, 0, false, false, true, 3000); break;
            default: return;
        }
        material.SetInt("_SrcBlend", v.src);
        material.SetInt("_DstBlend", v.dst);
        material.SetInt("_ZWrite", v.zw);
        Keyword(material, "_ALPHATEST_ON", v.test);
        Keyword(material, "_ALPHABLEND_ON", v.blend);
        Keyword(material, "_ALPHAPREMULTIPLY_ON", v.pre);
        material.RenderQueue = v.queue;
    }

    static void Keyword(Material m, string k, bool on)
    {
        if (on) m.EnableKeyword(k);
        else m.DisableKeyword(k);
    }
}

/// <summary>Child lookup by name or path, searching the whole subtree depth first.</summary>
[Patchable]
public partial class FindChildTool
{
    [ScriptCallable]
    public static Transform? FindChild(Transform trans, string goName)
    {
        if (PatchSlots.FindChild is { } p) return p(trans, goName);
        // The node's own lookup comes first, so a match right below it wins over a deeper one in
        // an earlier child.
        var direct = trans.Find(goName);
        if (direct != null) return direct;
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var found = FindChild(trans.GetChild(i), goName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Only the first name match is asked for the component; when it has none, no later object of
    /// the same name is tried.
    /// </summary>
    public static T? FindChild<T>(Transform trans, string goName) where T : class => FindChild(trans, goName)?.GetComponent<T>();
}

/// <summary>Scene objects by child path below a parent, and built-in templates made into persistent objects.</summary>
public class SceneObjectTool
{
    /// <summary>The built-in template at <paramref name="url"/>, instantiated and kept across scene loads; null when there is none.</summary>
    public static GameObject? Instantiate(string url)
    {
        if (BuiltInResources.LoadTemplate(url) is not { } template) return null;
        GameObject go;
        try { go = template.Instantiate(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Logger.LogError($"Template '{url}' could not be instantiated: {e.Message}");
            return null;
        }
        GameObject.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>Walks "a/b/c" one direct child at a time; null when a part is missing.</summary>
    public static GameObject? Find(GameObject? parent, string url)
    {
        if (parent == null || parent.IsDestroyed) return null;
        Transform? t = parent.Transform;
        foreach (var part in url.Split('/'))
        {
            // Takes the first child of that name and does not turn back: if the first "a" has no
            // "b", a second "a" beside it is not tried.
            t = DirectChild(t, part);
            if (t == null) return null;
        }
        return t.GameObject;
    }

    static Transform? DirectChild(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.Name == name) return t.GetChild(i);
        return null;
    }
}

/// <summary>JSON text of a flat text map.</summary>
public class CommonTool
{
    public static string DictionaryToJson(IDictionary<string, string>? dic)
    {
        if (dic == null || dic.Count == 0) return "{}";
        var sb = new StringBuilder("{");
        foreach (var kv in dic)
        {
            AppendJsonString(sb, kv.Key);
            sb.Append(':');
            AppendJsonString(sb, kv.Value);
            sb.Append(',');
        }
        // Removes the comma after the last entry. The early return for an empty map guarantees
        // that there is one; otherwise this would cut off the opening brace.
        sb.Length--;
        return sb.Append('}').ToString();
    }

    static void AppendJsonString(StringBuilder sb, string? s)
    {
        sb.Append('"');
        // A null value is written as an empty string, not as JSON null.
        foreach (var c in s ?? "")
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}

/// <summary>The engine-null test the scripts use on every engine object.</summary>
public static class EngineObjectExtention
{
    public static bool IsNull(this EngineObject? o) => EngineObject.IsMissing(o);
}

/// <summary>Classes kept for the scripts and templates; they have no behaviour.</summary>
[ScriptCallable]
public class Base64Tool
{
    // Written out: the bindings only see declared constructors.
    public Base64Tool() { }
}
public class FindReferences { }
public class FPS : Behaviour { }
public class TestCompression : Behaviour { }
