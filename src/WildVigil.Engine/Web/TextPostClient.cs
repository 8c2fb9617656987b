using System.Text;

namespace WildVigil.Engine.Web;

/// <summary>The outcome of one text upload.</summary>
public sealed class TextPostCompletedEventArgs(string? result, string? error, bool cancelled) : EventArgs
{
    /// <summary>The answer's text; null when the upload failed.</summary>
    public string? Result { get; } = result;
    /// <summary>Null on success; otherwise why the upload failed (no answer, time-out, status 400 or above).</summary>
    public string? Error { get; } = error;
    public bool Cancelled { get; } = cancelled;
}

/// <summary>
/// Posts a text without waiting for it and reports each upload's end exactly once, on the main thread at
/// the start of a frame, whatever the outcome (a bad address too).
/// </summary>
public sealed class TextPostClient
{
    readonly List<WebRequest> _inFlight = new();

    public event Action<TextPostClient, TextPostCompletedEventArgs>? UploadStringCompleted;

    public string ContentType { get; set; } = "text/plain; charset=utf-8";

    /// <summary>Seconds before an upload gives up; 0 means none.</summary>
    public int Timeout { get; set; } = 30;

    public bool IsBusy => _inFlight.Count > 0;

    /// <summary>Starts the upload of <paramref name="text"/> as UTF-8 with the given method ("POST" when empty).</summary>
    public void UploadStringAsync(string url, string? method, string text)
    {
        var r = new WebRequest(url, string.IsNullOrEmpty(method) ? "POST" : method)
        {
            UploadData = Encoding.UTF8.GetBytes(text ?? ""),
            ContentType = ContentType,
            Timeout = Timeout,
        };
        r.Completed = OnDone;
        _inFlight.Add(r);
        r.Send();
    }

    /// <summary>Aborts every running upload; each still reports its end, as cancelled.</summary>
    public void CancelAsync()
    {
        foreach (var r in _inFlight) r.Abort();
    }

    void OnDone(WebRequest r)
    {
        _inFlight.Remove(r);
        bool cancelled = r.Error == "Request aborted";
        var args = r.Error == null ? new TextPostCompletedEventArgs(r.Text ?? "", null, false) : new TextPostCompletedEventArgs(null, r.Error, cancelled);
        r.Dispose();
        UploadStringCompleted?.Invoke(this, args);
    }
}
