namespace WildVigil.Game.Tests.services;

/// <summary>The identity check without an address answers at once, and a missing access code is sent empty.</summary>
public class IdentityCheckAddressTests : IDisposable
{
    readonly TestHost _t = new();
    readonly TempFolder _dir = new();
    readonly StaticFileServer _server;
    readonly List<(int status, string text)> _calls = new();

    public IdentityCheckAddressTests()
    {
        _server = new StaticFileServer(_dir.Path);
        _server.Put("new-idcard", "answer");
    }

    public void Dispose()
    {
        IDCardTool.Init("", "");
        _server.Dispose();
        _dir.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void Nulls_in_init_mean_no_address_and_an_empty_code()
    {
        IDCardTool.Init(null!, "CODE");
        Assert.Null(IDCardTool.CheckIDCard("110101199003074514", "张三", (s, c) => _calls.Add((s, c))));
        Assert.Equal([(-1, "")], _calls);
        Assert.Null(IDCardTool.CheckIDCard("110101199003074514", "张三", null));

        IDCardTool.Init(_server.BaseUrl.TrimEnd('/'), null!);
        IDCardTool.CheckIDCard("110101199003074514", "张三", (s, c) => _calls.Add((s, c)));
        Assert.True(_t.Pump(() => _calls.Count == 2, 15));
        Assert.Equal((0, "answer"), _calls[1]);
        // The empty code leaves only the scheme; the trailing blank does not survive the header.
        Assert.Equal("APPCODE", Assert.Single(_server.Requests).Headers["Authorization"].TrimEnd());
    }
}
