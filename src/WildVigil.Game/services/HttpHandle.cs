using System.Collections;
using System.Globalization;
using System.Text;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Web;

/// <summary>
/// One HTTP request: a form POST (or the identity check's GET with a query) through the engine's web
/// requests; the callback runs at most once, with 0 and the body, or 1 and empty text after a network
/// or HTTP error. Keys and values are percent-encoded on the wire, so the server decodes exactly the
/// values that were signed.
/// </summary>
[ScriptCallable]
public class HttpHandle
{
    public delegate void Callback(int status, string content);

    int _id;
    WebRequest? _uwr;
    string _url = "";
    Dictionary<string, object?>? _param;
    int _timeout = 10;
    Callback? _callback;

    public HttpHandle(int id, string method, string url, Dictionary<string, object?>? param, int timeout, Callback? callback)
    {
        _id = id;
        _url = url ?? "";
        _param = param;
        _timeout = timeout;
        _callback = callback;
        _method = method;
    }

    readonly string _method;

    public int ID => _id;

    /// <summary>The address as sent (with the query for the identity check).</summary>
    public string Url => _url;

    /// <summary>Text of a value in signatures and bodies: text as is, integers in decimal, "True"/"False", null as empty.</summary>
    public static string ValueText(object? v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>The pairs in insertion order, "key=value" joined by "&amp;", each part percent-encoded.</summary>
    public static string EncodePairs(Dictionary<string, object?>? param)
    {
        if (param == null || param.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var kv in param)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(kv.Key)).Append('=').Append(Uri.EscapeDataString(ValueText(kv.Value)));
        }
        return sb.ToString();
    }

    /// <summary>The form POST routine.</summary>
    public IEnumerator Run()
    {
        _uwr = new WebRequest(_url, _method);
        if (_param is { Count: > 0 }) _uwr.UploadData = Encoding.UTF8.GetBytes(EncodePairs(_param));
        _uwr.ContentType = "application/x-www-form-urlencoded";
        return Send();
    }

    /// <summary>The identity check's GET routine: the parameters become the query; the access code goes in the Authorization header.</summary>
    public IEnumerator RunIDCardCheck(string appCode)
    {
        if (_param is { Count: > 0 }) _url = _url + "?" + EncodePairs(_param);
        _uwr = new WebRequest(_url, _method);
        _uwr.SetRequestHeader("Authorization", "APPCODE " + appCode);
        return Send();
    }

    IEnumerator Send()
    {
        var uwr = _uwr!;
        uwr.Timeout = _timeout;
        uwr.Send();
        while (!uwr.IsDone) yield return null;
        if (uwr.IsNetworkError || uwr.IsHttpError || uwr.Error != null)
        {
            OnComplete(1, "");
            yield break;
        }
        OnComplete(0, uwr.Text ?? "");
    }

    public void Abort()
    {
        if (_uwr == null) return;
        _callback = null;
        _uwr.Abort();
    }

    void OnComplete(int status, string content)
    {
        _uwr?.Dispose();
        _uwr = null;
        var cb = _callback;
        _callback = null;
        try { cb?.Invoke(status, content); }
        finally { HttpSender.instance.Remove(this); }
    }
}

/// <summary>Numbers every request, keeps the running ones and runs each as a routine.</summary>
[ScriptCallable]
public class HttpSender : Behaviour
{
    public static int DefaultTimeout = 10;
    static HttpSender? _instance;
    int _maxID;
    readonly List<HttpHandle> _handles = new();

    public static HttpSender instance
    {
        get
        {
            if (EngineObject.IsMissing(_instance))
            {
                var go = new GameObject("HttpSender");
                _instance = go.AddComponent<HttpSender>();
                GameObject.DontDestroyOnLoad(go);
            }
            return _instance!;
        }
    }

    /// <summary>Requests that have not completed yet, in start order.</summary>
    public IReadOnlyList<HttpHandle> Running => _handles;

    public static HttpHandle Post(string url, Dictionary<string, object?>? param, HttpHandle.Callback? callback) =>
        PostTimeout(url, param, DefaultTimeout, callback);

    public static HttpHandle PostTimeout(string url, Dictionary<string, object?>? param, int timeout, HttpHandle.Callback? callback)
    {
        var s = instance;
        var h = new HttpHandle(++s._maxID, "POST", url, param, timeout, callback);
        s.Run(h, h.Run());
        return h;
    }

    public static HttpHandle GetIDCard(string appCode, string url, Dictionary<string, object?>? param, HttpHandle.Callback? callback)
    {
        var s = instance;
        var h = new HttpHandle(++s._maxID, "Get", url, param, DefaultTimeout, callback);
        s.Run(h, h.RunIDCardCheck(appCode));
        return h;
    }

    public void Remove(HttpHandle handle) => _handles.Remove(handle);

    void Run(HttpHandle handle, IEnumerator routine)
    {
        _handles.Add(handle);
        StartRoutine(routine);
    }
}
