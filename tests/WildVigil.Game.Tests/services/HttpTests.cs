/*
 * Pins down what the game's web requests look like on the wire and how identity numbers and names
 * are judged. The signature tests fix the signed text and its key order, and the wire tests then
 * send real requests to a local server and compare the recorded bytes with a signature worked out
 * separately. The order matters in two ways: the body keeps insertion order while the signature
 * sorts its keys. Host, key, time-out and clock are static state, so tests that change them set
 * them up or put them back.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using WildVigil.Engine;
using WildVigil.TestSupport;

namespace WildVigil.Game.Tests.services;

public class SignatureTests
{
    // Computed here by hand (not with the code under test): sorted pairs, then the key, HMAC-SHA256 hex.
    static string Expected(string signedText, string key) =>
        Convert.ToHexStringLower(new HMACSHA256(Encoding.UTF8.GetBytes(key)).ComputeHash(Encoding.UTF8.GetBytes(signedText)));

    [Fact]
    public void Worked_cases()
    {
        var p = new Dictionary<string, object?> { ["uid"] = 7, ["cmd"] = "login" };
        // The pairs are sorted, so cmd comes before uid, and the key follows the last value with
        // no separator. The same key is also the HMAC key.
        Assert.Equal("cmd=login&uid=7KEY", GameHttpTool.SignedText(p, "KEY"));
        Assert.Equal(Expected("cmd=login&uid=7KEY", "KEY"), GameHttpTool.Sign(p, "KEY"));

        // Booleans are written True and False, null becomes an empty value but keeps its name, and
        // text goes in unescaped.
        var values = new Dictionary<string, object?> { ["b"] = true, ["a"] = false, ["n"] = null, ["neg"] = -12, ["s"] = "中文" };
        Assert.Equal("a=False&b=True&n=&neg=-12&s=中文k", GameHttpTool.SignedText(values, "k"));
        Assert.Equal(64, GameHttpTool.Sign(values, "k").Length);
        Assert.Matches("^[0-9a-f]{64}$", GameHttpTool.Sign(values, "k"));
    }

    [Fact]
    public void Keys_sort_by_the_invariant_culture_not_by_code_units()
    {
        // By code units the order would be B, a, a1, a_, so these four keys tell the two orders
        // apart.
        var p = new Dictionary<string, object?> { ["a1"] = 1, ["a_"] = 2, ["B"] = 3, ["a"] = 4 };
        // Culture order puts "_" before digits and ignores case at the first level.
        var expectedOrder = new[] { "a", "a_", "a1", "B" }.ToList();
        // Sorts with the platform's own comparison first, so a runtime whose culture data orders
        // differently fails here and not in the signature check.
        var sorted = p.Keys.ToList();
        sorted.Sort((x, y) => string.Compare(x, y, CultureInfo.InvariantCulture, CompareOptions.None));
        Assert.Equal(expectedOrder, sorted);
        Assert.Equal("a=4&a_=2&a1=1&B=3K", GameHttpTool.SignedText(p, "K"));
        // By code units '1' (49) comes before '_' (95), while the culture puts the underscore
        // first. An ordinal sort would therefore change the signed text.
        Assert.NotEqual(string.CompareOrdinal("a_", "a1") < 0, string.Compare("a_", "a1", CultureInfo.InvariantCulture, CompareOptions.None) < 0);
    }
}

public class HttpWireTests : IDisposable
{
    readonly TestHost _t = new();
    readonly TempFolder _dir = new();
    readonly StaticFileServer _server;
    readonly List<(int status, string text)> _calls = new();

    public HttpWireTests()
    {
        _server = new StaticFileServer(_dir.Path);
        _server.Put("login", "{\"ok\":1}");
        _server.Put("new-idcard", "answer");
        _server.Put("empty", "");
        GameHttpTool.Init(_server.BaseUrl.TrimEnd('/'), "KEY");
    }

    public void Dispose()
    {
        // The server stops before the folder it serves from is removed.
        _server.Dispose();
        _dir.Dispose();
        _t.Dispose();
    }

    /// <summary>
    /// The status is 0 for an answer, 1 for a request that failed or timed out, and -1 when no
    /// address is set and nothing was sent.
    /// </summary>
    void Callback(int s, string c) => _calls.Add((s, c));

    bool Wait(Func<bool> done) => _t.Pump(done, 15);

    [Fact]
    public void Game_post_body_is_in_insertion_order_and_percent_encoded()
    {
        // z goes in before a, so a sorted body would be noticed. The & and = inside the first
        // value must be escaped, or the server would read a second parameter named vip.
        var p = new Dictionary<string, object?> { ["z"] = "7&vip=1", ["a"] = "x=+% y", ["name"] = "中" };
        var h = GameHttpTool.GamePost("login", p, Callback)!;
        Assert.True(Wait(() => _calls.Count == 1));
        Assert.Equal((0, "{\"ok\":1}"), _calls[0]);
        var req = Assert.Single(_server.Requests);
        Assert.Equal("POST", req.Method);
        Assert.Equal("login", req.Path.TrimStart('/'));
        var body = Encoding.UTF8.GetString(req.Body);
        // Signed over the raw values, not the escaped ones. The place of cmd in this dictionary
        // does not matter, because signing sorts the keys.
        var sig = GameHttpTool.Sign(new Dictionary<string, object?> { ["z"] = "7&vip=1", ["a"] = "x=+% y", ["name"] = "中", ["cmd"] = "login" }, "KEY");
        Assert.Equal($"z=7%26vip%3D1&a=x%3D%2B%25%20y&name=%E4%B8%AD&cmd=login&sig={sig}", body);
        Assert.Equal("application/x-www-form-urlencoded", req.Headers["Content-Type"]);
        // Other tests in this class send requests too, so numbering starts over for each test.
        Assert.Equal(1, h.ID);
        Assert.Empty(HttpSender.instance.Running);
    }

    [Fact]
    public void Null_parameters_post_cmd_then_sig_and_a_reused_table_signs_its_old_sig()
    {
        GameHttpTool.GamePost("login", null, Callback);
        Assert.True(Wait(() => _calls.Count == 1));
        var first = Encoding.UTF8.GetString(_server.Requests[0].Body);
        Assert.StartsWith("cmd=login&sig=", first);

        var table = new Dictionary<string, object?> { ["uid"] = 1 };
        GameHttpTool.GamePost("login", table, Callback);
        // GamePost writes cmd and sig into the caller's own dictionary.
        var firstSig = (string)table["sig"]!;
        GameHttpTool.GamePost("login", table, Callback);
        Assert.NotEqual(firstSig, table["sig"]);
        // On the second call the old sig is signed like any other pair, so the result differs. A
        // caller that wants the same signature again has to pass a fresh dictionary.
        Assert.Equal(GameHttpTool.Sign(new Dictionary<string, object?> { ["uid"] = 1, ["cmd"] = "login", ["sig"] = firstSig }, "KEY"), table["sig"]);
        Assert.True(Wait(() => _calls.Count == 3));
    }

    [Fact]
    public void Empty_table_still_sends_the_content_type_and_numbers_run_across_kinds()
    {
        var a = HttpSender.Post(_server.UrlFor("empty"), new Dictionary<string, object?>(), Callback);
        IDCardTool.Init(_server.BaseUrl.TrimEnd('/'), "CODE");
        var b = IDCardTool.CheckIDCard("110101199003074514", "张三", Callback)!;
        var c = HttpSender.PostTimeout(_server.UrlFor("empty"), null, 5, Callback);
        // Plain posts, the identity check's GET and posts with their own time-out all draw from
        // one counter.
        Assert.Equal((1, 2, 3), (a.ID, b.ID, c.ID));
        Assert.True(Wait(() => _calls.Count == 3));
        Assert.All(_calls, x => Assert.Equal(0, x.status));
        var post = _server.Requests.First(r => r.Path.TrimStart('/') == "empty");
        Assert.Empty(post.Body);
        Assert.Equal("application/x-www-form-urlencoded", post.Headers["Content-Type"]);
        var get = _server.Requests.Single(r => r.Path.TrimStart('/') == "new-idcard");
        Assert.Equal("GET", get.Method);
        Assert.Equal("idcard=110101199003074514&name=%E5%BC%A0%E4%B8%89", get.Query.TrimStart('?'));
        Assert.Equal("APPCODE CODE", get.Headers["Authorization"]);
        Assert.False(get.Headers.ContainsKey("Content-Type"));
    }

    [Fact]
    public void Mini_game_posts_carry_the_game_id_and_version_and_every_kind_honours_its_time_out()
    {
        _server.Put("score", "ok");
        // LoadSettings reads the mini-game host and key from the settings, so both are stored
        // before it is called.
        _t.Host.Settings.Set(GameHttpTool.MiniHostSetting, _server.BaseUrl.TrimEnd('/'));
        _t.Host.Settings.Set(GameHttpTool.MiniKeySetting, "MINIKEY");
        // DefaultTimeout is static and outlives the test, so the finally block puts it back even
        // when an assertion fails.
        int saved = HttpSender.DefaultTimeout;
        try
        {
            GameHttpTool.LoadSettings();
            GameHttpTool.Init(_server.BaseUrl.TrimEnd('/'), "KEY");
            GameHttpTool.ServerTimePost("score", new Dictionary<string, object?> { ["n"] = 3 }, Callback);
            Assert.True(Wait(() => _calls.Count == 1));
            Assert.Equal((0, "ok"), _calls[0]);
            var body = Encoding.UTF8.GetString(_server.Requests.Single().Body);
            // The game id and version are added after cmd, are part of the signed text, and are
            // signed with the mini-game key and not with the one given to Init.
            var sig = GameHttpTool.Sign(new Dictionary<string, object?> { ["n"] = 3, ["cmd"] = "score", ["game_id"] = "mini_gliderush", ["client_version"] = 107 }, "MINIKEY");
            Assert.Equal($"n=3&cmd=score&game_id=mini_gliderush&client_version=107&sig={sig}", body);

            // A stalled server: the explicit time-out ends one request, DefaultTimeout the other two.
            _server.SetFault("login", Fault.Stalled());
            _server.SetFault("score", Fault.Stalled());
            HttpSender.DefaultTimeout = 1;
            var started = DateTime.UtcNow;
            GameHttpTool.GamePostTimeout("login", null, 1, Callback);
            GameHttpTool.GamePost("login", null, Callback);
            GameHttpTool.ServerTimePost("score", null, Callback);
            Assert.True(Wait(() => _calls.Count == 4));
            Assert.All(_calls.Skip(1), c => Assert.Equal((1, ""), c));
            // The three requests wait side by side, so one-second limits end them all after about
            // a second. The lower bound shows that they did wait and did not fail at once.
            Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.5, 5); // not the 10 s default
        }
        finally
        {
            HttpSender.DefaultTimeout = saved;
            // Emptying the host and loading again also sets up the check that follows the block.
            _t.Host.Settings.Set(GameHttpTool.MiniHostSetting, "");
            GameHttpTool.LoadSettings();
        }
        Assert.Null(GameHttpTool.ServerTimePost("score", null, Callback)); // no mini-game address: answered at once
        Assert.Equal((-1, ""), _calls[^1]);
    }

    [Fact]
    public void Status_mapping_and_abort()
    {
        _server.SetFault("missing", Fault.WithStatus(404));
        _server.SetFault("broken", Fault.WithStatus(500));
        _server.SetFault("stall", Fault.Stalled());
        HttpSender.Post(_server.UrlFor("missing"), null, Callback);
        HttpSender.Post(_server.UrlFor("broken"), null, Callback);
        HttpSender.Post($"http://127.0.0.1:{SilentTcpListener.ClosedPort()}/x", null, Callback);
        HttpSender.PostTimeout(_server.UrlFor("stall"), null, 1, Callback);
        // An aborted request must not call back; if it did, a fifth entry with status 99 would
        // break both the count and the status check below.
        var aborted = HttpSender.Post(_server.UrlFor("stall"), null, (s, t) => _calls.Add((99, "aborted called")));
        aborted.Abort();
        // Waiting for Running to empty as well makes sure the aborted request has left the list
        // before the calls are counted.
        Assert.True(Wait(() => _calls.Count == 4 && HttpSender.instance.Running.Count == 0));
        Assert.Equal(4, _calls.Count);
        Assert.All(_calls, x => Assert.Equal((1, ""), x));

        GameHttpTool.Init("", "KEY");
        int before = _server.Requests.Count;
        Assert.Null(GameHttpTool.GamePost("login", null, Callback));
        Assert.Equal((-1, ""), _calls[^1]);
        // With no address the answer comes at once and the server sees no new request.
        Assert.Equal(before, _server.Requests.Count);
        // Without a callback the same refusal returns null and does not throw.
        Assert.Null(GameHttpTool.GamePost("login", null, null));
    }
}

public class IdentityTests : IDisposable
{
    /// <summary>
    /// The clock is static, so it goes back to the real time after each case.
    /// </summary>
    public void Dispose() => IdentityCardsTool.LocalNow = () => DateTime.Now;

    // 18-character numbers with correct check characters (computed with the MOD 11-2 weights).
    [Theory]
    [InlineData("11010519491231002X", 2)]
    [InlineData("110105194912310021", 0)]   // wrong check character
    [InlineData("990105194912310023", 0)]   // no such province
    [InlineData("110105491231002", 2)]      // 15 digits, born 1949
    [InlineData("11010519491231002", 0)]    // wrong length
    [InlineData("1101051949123100AX", 0)]   // letters inside
    [InlineData("", 0)]
    [InlineData("110105194902300020", 0)]   // 30 February
    public void Validate_table(string number, int expected)
    {
        // The result is 0 for a number that fails a check, 1 for a valid one whose holder is under
        // age and 2 for one of age. The fixed date keeps the cases from changing as time passes.
        IdentityCardsTool.LocalNow = () => new DateTime(2026, 12, 26, 12, 0, 0);
        Assert.Equal(expected, IdentityCardsTool.Validate(number));
    }

    [Fact]
    public void Age_boundary_is_6570_days_without_leap_days()
    {
        var born = new DateTime(2008, 12, 30);
        string number = "110105" + born.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "001";
        number += WildVigil.Engine.Platform.IdentityCardValidator.CheckCharacter(number);
        // 6570 is 18 × 365. The 18 years from this birth date hold four leap days (2012, 2016,
        // 2020, 2024), so the limit falls on 26 December 2026, four days before the birthday. The
        // exact moment already counts as of age; one second earlier does not.
        IdentityCardsTool.LocalNow = () => born.AddDays(6570);
        Assert.Equal(2, IdentityCardsTool.Validate(number));
        IdentityCardsTool.LocalNow = () => born.AddDays(6570).AddSeconds(-1);
        Assert.Equal(1, IdentityCardsTool.Validate(number));
        Assert.True(born.AddDays(6570) < born.AddYears(18)); // of age before the 18th birthday
    }

    /// <summary>
    /// Only Chinese characters pass: a space, a middle dot or a Latin letter fails the name. An
    /// empty name passes because it holds no wrong character, while null fails.
    /// </summary>
    [Theory]
    [InlineData("张三", true)]
    [InlineData("", true)]
    [InlineData("张 三", false)]
    [InlineData("阿·三", false)]
    [InlineData("张San", false)]
    [InlineData(null, false)]
    public void ValidateName_table(string? name, bool ok) => Assert.Equal(ok, IdentityCardsTool.ValidateName(name));
}

public class KeyOrderTests
{
    [Fact]
    public void The_fast_key_order_agrees_with_the_invariant_culture()
    {
        // The fixed seed gives the same keys on every run, so a failure can be repeated.
        var rnd = new Random(7);
        const string alphabet = "abz09_";
        // The upper bound of Next is exclusive, so keys have 1 to 5 characters.
        var keys = Enumerable.Range(0, 400).Select(_ =>
            new string(Enumerable.Range(0, rnd.Next(1, 6)).Select(_ => alphabet[rnd.Next(alphabet.Length)]).ToArray())).ToList();
        keys.AddRange(["Uid", "uID", "a-b", "中文", "a b"]); // these take the culture path
        // Each of the 405 keys meets the first 60, which makes 24,300 pairs and includes keys
        // paired with themselves, where both sides must give 0. Only signs are compared, since a
        // comparer may return any positive or negative number.
        foreach (var a in keys)
            foreach (var b in keys.Take(60))
                Assert.Equal(Math.Sign(string.Compare(a, b, CultureInfo.InvariantCulture, CompareOptions.None)),
                    Math.Sign(GameHttpTool.KeyOrder.Compare(a, b)));
    }
}
