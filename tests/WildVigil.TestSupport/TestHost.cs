/*
 * Runs an EngineHost over its own temporary directory and collects what EngineLog reports
 * meanwhile. The constructor sets the host's folders, then subscribes to the log; tests advance
 * time with Frames and look at Errors. Dispose unsubscribes, disposes the host and only then
 * deletes the directory.
 */
using WildVigil.Engine;

namespace WildVigil.TestSupport;

/// <summary>A fresh headless host with its folders in a temporary directory; records the log.</summary>
public sealed class TestHost : IDisposable
{
    public const float Step = 1f / 16f;
    public EngineHost Host { get; }
    public string Root { get; }
    public List<(string text, string stack, LogType type)> Log { get; } = new();
    readonly Action<string, string, LogType> _onLog;

    public TestHost()
    {
        EngineLog.Echo = false;
        Root = Path.Combine(Path.GetTempPath(), "wv-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new EngineHost();
        Host.App.BuiltInFolder = Path.Combine(Root, "builtin");
        Host.App.WritableFolder = Path.Combine(Root, "data");
        _onLog = (t, s, k) => { lock (Log) Log.Add((t, s, k)); };
        EngineLog.MessageReceivedThreaded += _onLog;
    }

    public void Frames(int n, float dt = Step)
    {
        for (int i = 0; i < n; i++) Host.Step(dt);
    }

    public IEnumerable<string> Errors
    {
        // ToList runs the query while the lock is held; a lazy result would walk Log later, while
        // another thread may be adding to it.
        get { lock (Log) return Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).ToList(); }
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= _onLog;
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
