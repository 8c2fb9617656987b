/*
 * Runs signed game and mini-game requests against a local file server and compares the bytes that
 * arrive with a signature worked out here. A test puts addresses and keys into the host's
 * settings, LoadSettings copies them into the static state of GameHttpTool, and the post methods
 * use them from there. Answers reach _calls through Callback while the host is pumped, so tests
 * wait for the expected count before they look at the server. Because GameHttpTool is static,
 * Dispose has to put its defaults back.
 */
using System.Security.Cryptography;
using System.Text;
using WildVigil.Engine;

namespace WildVigil.Game.Tests.services;

/// <summary>The mini-game request and where the signed requests take their addresses and keys from.</summary>
public class MiniGameRequestTests : IDisposable
{
    readonly TestHost _t = new();
    readonly TempFolder _dir = new();
    readonly StaticFileServer _server;
    readonly List<(int status, string text)> _calls = new();

    public MiniGameRequestTests()
    {
        _server = new StaticFileServer(_dir.Path);
        _server.Put("time", "{\"t\":1}");
        _server.Put("login", "ok");
    }

    /// <summary>
    /// LoadSettings comes last on purpose: while the host still exists it would read this test's
    /// addresses again.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _dir.Dispose();
        _t.Dispose();
        GameHttpTool.LoadSettings(); // no host now: back to the built-in defaults for later tests
    }

    void Callback(int s, string c) => _calls.Add((s, c));

    /// <summary>
    /// The expected signature: HMAC-SHA256 over the UTF-8 bytes, written as lower-case hex.
    /// </summary>
    static string Hmac(string text, string key) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));

    string Url => _server.BaseUrl.TrimEnd('/');

    /// <summary>
    /// Stores the pairs and then reloads, since a stored value has no effect until LoadSettings
    /// runs. Calling it without pairs only reloads.
    /// </summary>
    void Settings(params (string key, string value)[] values)
    {
        foreach (var (k, v) in values) _t.Host.Settings.Set(k, v);
        GameHttpTool.LoadSettings();
    }

    [Fact]
    public void Mini_game_request_adds_its_pairs_after_the_callers_and_signs_them_with_its_own_key()
    {
        // Both addresses lead to the same server but the keys differ, so the signature alone tells
        // which key was used.
        Settings((GameHttpTool.MiniHostSetting, Url), (GameHttpTool.MiniKeySetting, "MINI"),
                 (GameHttpTool.HostSetting, Url), (GameHttpTool.KeySetting, "GAME"));
        var p = new Dictionary<string, object?> { ["uid"] = 7, ["name"] = "中" };
        var h = GameHttpTool.ServerTimePost("time", p, Callback);

        Assert.NotNull(h);
        Assert.True(_t.Pump(() => _calls.Count == 1, 15));
        Assert.Equal((0, "{\"t\":1}"), _calls[0]);
        var req = Assert.Single(_server.Requests);
        Assert.Equal("POST", req.Method);
        Assert.Equal("time", req.Path);
        // The signed text has its pairs sorted by key, not in the order sent, with values
        // unencoded and the key appended directly: client_version, cmd, game_id, name, uid, then
        // MINI. The same key also keys the hash.
        string sig = Hmac("client_version=107&cmd=time&game_id=mini_gliderush&name=中&uid=7MINI", "MINI");
        // The body keeps insertion order, with the caller's pairs first and sig last, and
        // percent-encodes the UTF-8 bytes, so 中 travels as %E4%B8%AD.
        Assert.Equal($"uid=7&name=%E4%B8%AD&cmd=time&game_id=mini_gliderush&client_version=107&sig={sig}",
            Encoding.UTF8.GetString(req.Body));
        Assert.Equal(sig, p["sig"]); // the caller's table holds what was sent
    }

    [Fact]
    public void Mini_game_request_without_parameters_sends_only_its_own_pairs()
    {
        Settings((GameHttpTool.MiniHostSetting, Url), (GameHttpTool.MiniKeySetting, "MINI"));
        GameHttpTool.ServerTimePost("time", null, Callback);
        Assert.True(_t.Pump(() => _calls.Count == 1, 15));
        string sig = Hmac("client_version=107&cmd=time&game_id=mini_gliderush" + "MINI", "MINI");
        Assert.Equal($"cmd=time&game_id=mini_gliderush&client_version=107&sig={sig}",
            Encoding.UTF8.GetString(Assert.Single(_server.Requests).Body));
    }

    [Fact]
    public void Without_a_mini_game_address_the_answer_is_minus_one_and_nothing_is_sent()
    {
        // The game server's address does not stand in for the mini-game's.
        Settings((GameHttpTool.HostSetting, Url), (GameHttpTool.KeySetting, "GAME"));
        // With no address there is no request handle to return, and the callback has already run
        // when the method returns; no frame is pumped before the next check.
        Assert.Null(GameHttpTool.ServerTimePost("time", new Dictionary<string, object?> { ["uid"] = 1 }, Callback));
        Assert.Equal([(-1, "")], _calls);
        // A null callback is accepted on this path too.
        Assert.Null(GameHttpTool.ServerTimePost("time", null, null));
        // Gives a request sent by mistake a few frames to show up before the server's list is
        // checked.
        _t.Frames(4);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Game_requests_take_the_address_and_key_from_the_build_settings()
    {
        Settings((GameHttpTool.HostSetting, Url), (GameHttpTool.KeySetting, "FROM-SETTINGS"));
        GameHttpTool.GamePost("login", new Dictionary<string, object?> { ["uid"] = 3 }, Callback);
        Assert.True(_t.Pump(() => _calls.Count == 1, 15));
        Assert.Equal((0, "ok"), _calls[0]);
        // A game request adds only cmd, without game_id or client_version. Sorting puts cmd before
        // uid in the signed text, while the body below keeps the caller's uid first.
        string sig = Hmac("cmd=login&uid=3FROM-SETTINGS", "FROM-SETTINGS");
        Assert.Equal($"uid=3&cmd=login&sig={sig}", Encoding.UTF8.GetString(Assert.Single(_server.Requests).Body));
    }

    [Fact]
    public void Init_with_nulls_gives_no_address_and_the_empty_key()
    {
        // Replaces address and key directly, without going through the settings.
        GameHttpTool.Init(null!, "KEY");
        Assert.Null(GameHttpTool.GamePost("login", null, Callback));
        Assert.Equal([(-1, "")], _calls);

        GameHttpTool.Init(Url, null!);
        GameHttpTool.GamePost("login", null, Callback);
        Assert.True(_t.Pump(() => _calls.Count == 2, 15));
        Assert.Equal((0, "ok"), _calls[1]);
        // Assert.Single also shows that the first call, made without an address, never reached the
        // server. A null parameter table leaves just cmd and sig in the body.
        Assert.Equal($"cmd=login&sig={Hmac("cmd=login", "")}", Encoding.UTF8.GetString(Assert.Single(_server.Requests).Body));
    }

    [Fact]
    public void Missing_settings_give_the_built_in_address_and_empty_keys()
    {
        Settings();
        // The handle is available at once and carries the full address, so it can be checked
        // without any answer.
        var h = GameHttpTool.GamePost("login", null, null)!;
        Assert.Equal("http://127.0.0.1:2001/login", h.Url);
        h.Abort();

        // Only the addresses are set now; both keys remain missing.
        Settings((GameHttpTool.HostSetting, Url), (GameHttpTool.MiniHostSetting, Url));
        GameHttpTool.GamePost("login", null, Callback);
        GameHttpTool.ServerTimePost("time", null, Callback);
        Assert.True(_t.Pump(() => _calls.Count == 2, 15));
        // The two requests may arrive in either order, so they are looked up by path. A request
        // sent twice would make ToDictionary throw.
        var bodies = _server.Requests.ToDictionary(r => r.Path, r => Encoding.UTF8.GetString(r.Body));
        Assert.Equal($"cmd=login&sig={Hmac("cmd=login", "")}", bodies["login"]);
        Assert.EndsWith($"&sig={Hmac("client_version=107&cmd=time&game_id=mini_gliderush", "")}", bodies["time"]);
    }
}
