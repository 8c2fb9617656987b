/*
 * Drives a resident and a house NPC from a Lua state: C# builds the world and hands its objects
 * over as globals, the script subscribes and gives the orders, then C# steps the frames and reads
 * Lua's globals back. The last part replaces a method by name and calls it through the same
 * object.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using static WildVigil.Game.Tests.home.residents.ResidentWorld;

namespace WildVigil.Game.Tests.home.residents;

/// <summary>The residents as the scripts see them (every patch slot is walked by the game-wide slot test).</summary>
public sealed class ResidentScriptTests : IDisposable
{
    readonly TestHost _t = new();
    readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.Close();
        _t.Dispose();
    }

    [Fact]
    public void Scripts_give_orders_hear_the_ends_and_patch_a_strategy_step()
    {
        Floor();
        var r = Resident(Vector3.Zero);
        var npc = HouseNpc(new Vector3(0, 0, 3));
        var b = Building(1, 4, -1);
        _lua.SetGlobal("r", r);
        _lua.SetGlobal("npc", npc);
        _lua.SetGlobal("b", b);
        _lua.DoString("""
            heard = {}
            r.onMoveEnd:AddListener(function()
              heard[#heard + 1] = 'resident'
              r:StopMove()
            end)
            npc.onMoveEnd:AddListener(function()
              heard[#heard + 1] = 'npc'
              npc:StopMove()
            end)
            r:RunToMovable(3, b)
            npc:MoveToPos(Native.Vector3(-3, 5, 3), 3, 0.3)
            r.Anim:SetBoolean('OrderTransfer', true)
            radius = r.Radius
            """);
        // 120 frames of 1/32 s are 3.75 s of game time, within which both moves have to end.
        for (int i = 0; i < 120; i++) _t.Frames(1, Dt);
        // The two ends may come in either order, so the list is folded into a set and printed in a
        // fixed one.
        Assert.Equal("npc,resident", _lua.DoString("local t = {} for _, h in ipairs(heard) do t[h] = true end return (t.npc and 'npc' or '') .. ',' .. (t.resident and 'resident' or '')")[0]);
        Assert.Equal(0.3, (double)_lua.DoString("return radius")[0]!, 5);
        Assert.True(AnimatorOf(r).GetBool("OrderTransfer"));

        // A patch of the order replaces it whole.
        _lua.DoString("""
            Native.WildVigil.Engine.Lua.ScriptPatches.Set("ResidentScript", "MoveToDir", function(self, time, dir, speed, rate)
              patched = speed
            end)
            r:MoveToDir(1, Native.Vector3(1, 0, 0), 7, 1)
            """);
        // tointeger gives a long to compare with 7L even if the speed came back as a float.
        Assert.Equal(7L, _lua.DoString("return math.tointeger(patched)")[0]);
        // The listener's StopMove cleared the strategy, and the replaced order set no new one.
        Assert.Null(r._move);
    }
}
