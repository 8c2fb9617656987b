/*
 * Runs HttpSender against a local StaticFileServer that delays one answer by 400 ms and never
 * finishes another. Each test starts requests, pumps frames until a condition holds or a time
 * bound runs out, then checks HttpSender.instance.Running and the answers that Callback gathered
 * in _calls. xUnit builds a new instance for each test, so the server, the folder and _calls start
 * fresh.
 */
using WildVigil.Engine;

namespace WildVigil.Game.Tests.services;

/// <summary>The sender's list of running requests, aborting one, and requests that outlive a scene change.</summary>
public class RequestHandleTests : IDisposable
{
    readonly TestHost _t = new();
    readonly TempFolder _dir = new();
    readonly StaticFileServer _server;
    readonly List<(int status, string text)> _calls = new();

    public RequestHandleTests()
    {
        _server = new StaticFileServer(_dir.Path);
        _server.Put("slow", "late answer");
        _server.Put("stall", "never");
        _server.SetFault("slow", Fault.Delayed(TimeSpan.FromMilliseconds(400)));
        _server.SetFault("stall", Fault.Stalled());
    }

    public void Dispose()
    {
        _server.Dispose();
        _dir.Dispose();
        _t.Dispose();
    }

    void Callback(int s, string c) => _calls.Add((s, c));

    [Fact]
    public void Running_holds_started_requests_in_start_order_until_each_completes()
    {
        var a = HttpSender.Post(_server.UrlFor("slow"), null, Callback);
        var b = HttpSender.PostTimeout(_server.UrlFor("stall"), null, 30, Callback);
        Assert.Equal([a, b], HttpSender.instance.Running);
        Assert.True(_t.Pump(() => _calls.Count == 1, 15));
        Assert.Equal((0, "late answer"), _calls[0]);
        // The slow answer comes after about 400 ms, while the stalled request has a 30-second
        // time-out, longer than the 15-second wait, so b must still be listed.
        Assert.Equal([b], HttpSender.instance.Running);
        b.Abort();
    }

    [Fact]
    public void Abort_ends_the_transfer_at_once_without_a_callback()
    {
        // A time-out far beyond the wait below: only a real cancel ends the request in time.
        var h = HttpSender.PostTimeout(_server.UrlFor("stall"), null, 60, Callback);
        Assert.True(_t.Pump(() => _server.Requests.Count == 1, 10)); // the server holds it open
        h.Abort();
        Assert.True(_t.Pump(() => HttpSender.instance.Running.Count == 0, 5), "abort waited for the time-out");
        // Two more frames give a late callback its chance to arrive before the list is checked.
        _t.Frames(2);
        Assert.Empty(_calls);
    }

    [Fact]
    public void The_sender_and_its_requests_survive_a_scene_load()
    {
        // Taken before the load, so that Assert.Same can tell a surviving sender from one made
        // anew.
        var sender = HttpSender.instance;
        _t.Host.Scenes.AddBuilder("Next", _ => new GameObject("next"));
        HttpSender.Post(_server.UrlFor("slow"), null, Callback);
        SceneManager.LoadScene("Next");
        _t.Frames(2);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
        Assert.False(sender.IsMissing());
        Assert.Same(sender, HttpSender.instance);
        Assert.True(_t.Pump(() => _calls.Count == 1, 15));
        Assert.Equal((0, "late answer"), _calls[0]);
    }

    [Fact]
    public void Abort_before_the_request_is_sent_does_nothing()
    {
        // Built directly and never handed to the sender, so Abort finds no transfer to cancel; the
        // second call checks that repeating it is harmless too.
        var h = new HttpHandle(1, "POST", _server.UrlFor("slow"), null, 5, Callback);
        h.Abort();
        h.Abort();
        Assert.Empty(_calls);
    }
}
