/*
 * Drives the quality, camera and mixer components from Lua and checks from C# what they did. One
 * host and one Lua state serve the test; the script leaves its objects in Lua globals (q, cam,
 * lost), which the later Eval calls read back. Dispose needs its order: patches are cleared
 * through the Lua state, so that comes before closing it, and the host goes last.
 */
using WildVigil.Engine;
using WildVigil.Engine.Audio;
using WildVigil.Engine.Lua;
using WildVigil.TestSupport;

namespace WildVigil.Game.Tests.framework;

/// <summary>The display, audio and render helpers as the scripts reach them.</summary>
public sealed class DisplayQualityScriptTests : IDisposable
{
    readonly TestHost _t = new();
    readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.DoString("Native.WildVigil.Engine.Lua.ScriptPatches.ClearAll()");
        _lua.Close();
        _t.Dispose();
    }

    object? Eval(string code) => _lua.DoString(code)[0];

    [Fact]
    public void Scripts_call_the_quality_camera_and_mixer_operations_and_patch_the_quality_class()
    {
        var mixer = new AudioMixer("main");
        mixer.Expose("BGMVolume", mixer.AddGroup("Master"));
        var audio = new GameObject("audio").AddComponent<AudioMixerScript>();
        audio.mixer = mixer;
        _lua.DoString("""
            local go = Native.WildVigil.Engine.GameObject("q")
            q = go:AddComponent(Native.AutoSetGameQuality)
            lost = 0
            Native.AutoSetGameQuality.OnLostFocusEvent:AddListener(function() lost = lost + 1 end)
            q:SetQualityLevel(1)
            q:StartCalc()
            q:CalcQualityLevel()
            q:SetResolution(600)
            cam = go:AddComponent(Native.RenderTextureCamera)
            cam.fov = 40
            """);
        // The script returns a function, which C# then calls with a typed argument and result, so
        // the component crosses into Lua and its mixer comes back.
        var audioLua = (LuaFunctionRef)_lua.DoString("return function(a) a:SetBGMOn(false) return a.mixer end")[0]!;
        audioLua.Invoke<AudioMixerScript, AudioMixer>(audio);
        Assert.True(mixer.GetFloat("BGMVolume", out var db));
        Assert.Equal(-80f, db);
        // A whole number comes back from Lua as a long and a fraction as a double, hence 1L here
        // and 40.0 below.
        Assert.Equal(1L, Eval("return q:GetQualityLevel()"));
        Assert.Equal(40.0, Eval("return cam.fov"));
        Assert.NotNull(ScreenState.For(_t.Host).PendingResolution);

        _t.Frames(1);
        _t.Host.SendFocus(false);
        Assert.Equal(1L, Eval("return lost"));

        // The patch reaches C# callers too: the level set above is 1, yet the call below reads 9.
        _lua.DoString("Native.WildVigil.Engine.Lua.ScriptPatches.Set('AutoSetGameQuality', 'GetQualityLevel', function(self) return 9 end)");
        var q = GameObject.Find("q")!.GetComponent<AutoSetGameQuality>()!;
        Assert.Equal(9, q.GetQualityLevel());
        // The event is static and still holds a Lua function, so it is emptied while the Lua state
        // is open.
        _lua.DoString("Native.AutoSetGameQuality.OnLostFocusEvent:RemoveAllListeners()");
    }
}
