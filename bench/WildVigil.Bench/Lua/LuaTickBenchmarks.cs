using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

namespace WildVigil.Bench.Lua;

/// <summary>
/// The Lua host's per-frame housekeeping on an idle frame (target: at most 50 µs): a state holding a
/// few thousand live tables, as the game's modules leave it, with nothing allocated between ticks.
/// </summary>
[MemoryDiagnoser]
public class LuaTickBenchmarks
{
    LuaState _lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _lua = new LuaState();
        _lua.DoString("live = {} for i = 1, 5000 do live[i] = { id = i, name = 'n' .. i, pos = { x = i, y = 0 } } end");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Close();

    [Benchmark(Description = "idle frame's Lua housekeeping (tick)")]
    public void Tick() => _lua.Tick();
}
