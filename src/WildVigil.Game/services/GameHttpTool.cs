using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>
/// Signed requests to the game server and to the mini-game service: adds "cmd" (and the mini-game's
/// id and version), then "sig", the lower-case hex HMAC-SHA256 of every pair in culture-aware key order
/// followed by the key. Addresses and keys are build settings; nothing secret is logged.
/// </summary>
[ScriptCallable]
public static class GameHttpTool
{
    public const string HostSetting = "GameServerUrl";
    public const string KeySetting = "GameServerKey";
    public const string MiniHostSetting = "MiniGameUrl";
    public const string MiniKeySetting = "MiniGameKey";

    static string _host = Setting(HostSetting, "http://127.0.0.1:2001");
    static string _gameKey = Setting(KeySetting, "");
    static string _miniGlideRushHost = Setting(MiniHostSetting, "");
    static string _miniGlideRushGameKey = Setting(MiniKeySetting, "");
    const string _miniGlideRushGameID = "mini_gliderush";
    const int _miniGlideRushVersion = 107;

    static string Setting(string key, string fallback) => EngineHost.CurrentOrNull?.Settings.Get(key, fallback) ?? fallback;

    /// <summary>Replaces the game server's address and key.</summary>
    public static void Init(string host, string gameKey)
    {
        _host = host ?? "";
        _gameKey = gameKey ?? "";
    }

    /// <summary>Reads the addresses and keys from the build settings again (start-up, tests).</summary>
    public static void LoadSettings()
    {
        _host = Setting(HostSetting, "http://127.0.0.1:2001");
        _gameKey = Setting(KeySetting, "");
        _miniGlideRushHost = Setting(MiniHostSetting, "");
        _miniGlideRushGameKey = Setting(MiniKeySetting, "");
    }

    public static HttpHandle? GamePost(string cmd, Dictionary<string, object?>? param, HttpHandle.Callback? callback) =>
        GamePostTimeout(cmd, param, HttpSender.DefaultTimeout, callback);

    public static HttpHandle? GamePostTimeout(string cmd, Dictionary<string, object?>? param, int timeout, HttpHandle.Callback? callback)
    {
        if (string.IsNullOrEmpty(_host))
        {
            callback?.Invoke(-1, "");
            return null;
        }
        param ??= new Dictionary<string, object?>();
        param["cmd"] = cmd;
        param["sig"] = CalcSign(param);
        return HttpSender.PostTimeout(CommandUrl(_host, cmd), param, timeout, callback);
    }

    public static HttpHandle? ServerTimePost(string cmd, Dictionary<string, object?>? param, HttpHandle.Callback? callback)
    {
        if (string.IsNullOrEmpty(_miniGlideRushHost))
        {
            callback?.Invoke(-1, "");
            return null;
        }
        param ??= new Dictionary<string, object?>();
        param["cmd"] = cmd;
        param["game_id"] = _miniGlideRushGameID;
        param["client_version"] = _miniGlideRushVersion;
        param["sig"] = MiniGlideRushCalcSign(param);
        return HttpSender.Post(CommandUrl(_miniGlideRushHost, cmd), param, callback);
    }

    // The command is one path segment: escaped so that it cannot add a query or climb the path.
    static string CommandUrl(string host, string cmd) => host + "/" + Uri.EscapeDataString(cmd ?? "");

    static string CalcSign(Dictionary<string, object?> param) => Sign(param, _gameKey);

    static string MiniGlideRushCalcSign(Dictionary<string, object?> param) => Sign(param, _miniGlideRushGameKey);

    /// <summary>
    /// The culture-aware key order (invariant culture). Keys of lower-case ASCII letters, digits and
    /// underscores take a fast path that orders them exactly as the culture does ("_" before digits,
    /// digits before letters); any other key is compared by the culture itself.
    /// </summary>
    public static readonly IComparer<string> KeyOrder = Comparer<string>.Create(CompareKeys);

    static int CompareKeys(string? a, string? b)
    {
        if (a == null || b == null || !IsSimpleKey(a) || !IsSimpleKey(b))
            return string.Compare(a, b, CultureInfo.InvariantCulture, CompareOptions.None);
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            if (a[i] == b[i]) continue;
            return Rank(a[i]).CompareTo(Rank(b[i]));
        }
        return a.Length.CompareTo(b.Length);
    }

    static int Rank(char c) => c == '_' ? 0 : c;

    static bool IsSimpleKey(string s)
    {
        foreach (var c in s)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }

    /// <summary>The text that is signed: every pair "key=value" in key order joined by "&amp;", then the key.</summary>
    public static string SignedText(Dictionary<string, object?> param, string key)
    {
        var keys = new string[param.Count];
        param.Keys.CopyTo(keys, 0);
        Array.Sort(keys, KeyOrder);
        var sb = new StringBuilder(128);
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(keys[i]).Append('=').Append(HttpHandle.ValueText(param[keys[i]]));
        }
        return sb.Append(key).ToString();
    }

    // One keyed HMAC per thread and key: keying costs more than hashing, and no signer is shared across threads.
    [ThreadStatic] static string? t_hmacKey;
    [ThreadStatic] static IncrementalHash? t_hmac;

    static IncrementalHash KeyedHmac(string key)
    {
        if (t_hmac == null || !string.Equals(t_hmacKey, key, StringComparison.Ordinal))
        {
            t_hmac?.Dispose();
            t_hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(key));
            t_hmacKey = key;
        }
        return t_hmac;
    }

    public static string Sign(Dictionary<string, object?> param, string key)
    {
        key ??= "";
        var text = SignedText(param, key);
        Span<byte> mac = stackalloc byte[32];
        int n = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = n > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(n) : null;
        Span<byte> buf = rented ?? stackalloc byte[1024];
        try
        {
            int len = Encoding.UTF8.GetBytes(text, buf);
            var hmac = KeyedHmac(key);
            hmac.AppendData(buf[..len]);
            hmac.GetHashAndReset(mac);
        }
        finally { if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
        return Convert.ToHexStringLower(mac);
    }
}
