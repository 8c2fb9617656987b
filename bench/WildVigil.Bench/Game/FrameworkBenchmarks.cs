/*
 * Times calls from C# into Lua and, separately, the signing of a request. Setup fetches the three
 * Lua functions as typed delegates once, so looking them up by name is not part of the measured
 * calls.
 */
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

namespace WildVigil.Bench.Game;

/// <summary>The per-frame forwarder's three calls into Lua, and signing a ten-parameter request.</summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    LuaState _lua = null!;
    Action<float, float> _update = null!;
    Action _late = null!;
    Action<float> _fixed = null!;
    readonly Dictionary<string, object?> _param = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _lua = new LuaState();
        // The bodies only add to one global, so the time is mostly that of crossing into Lua.
        _lua.DoString("n = 0 function Update(dt, u) n = n + dt end function LateUpdate() n = n + 1 end function FixedUpdate(s) n = n + s end");
        _update = _lua.GetGlobalFunction<Action<float, float>>("Update")!;
        _late = _lua.GetGlobalFunction<Action>("LateUpdate")!;
        _fixed = _lua.GetGlobalFunction<Action<float>>("FixedUpdate")!;
        // Mixes value types: key_2 holds the boxed integer 2000 and key_3 the text "value 3". With
        // cmd added below, that makes ten entries.
        for (int i = 0; i < 9; i++) _param["key_" + i] = i % 2 == 0 ? i * 1000 : "value " + i;
        _param["cmd"] = "login";
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Close();

    [Benchmark(Description = "forwarder: Update + LateUpdate + FixedUpdate")]
    public void ForwarderFrame()
    {
        _update(1f / 60f, 1f / 60f);
        _late();
        _fixed(0.02f);
    }

    [Benchmark(Description = "signed text only")]
    public string TextOnly() => GameHttpTool.SignedText(_param, "0123456789abcdefghij");

    [Benchmark(Description = "sign ten parameters")]
    public string SignTen() => GameHttpTool.Sign(_param, "0123456789abcdefghij");
}
