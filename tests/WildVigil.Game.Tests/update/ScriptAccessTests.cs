using System.Reflection;
using System.Runtime.CompilerServices;
using GameChannel;
using WildVigil.Engine.Lua;

namespace WildVigil.Game.Tests.update;

public sealed class ScriptAccessTests : IDisposable
{
    readonly TestHost _t = new();
    readonly LuaState _lua = new();

    public ScriptAccessTests()
    {
        UpdateFixture.ResetStatics();
        _lua.DoString("P = Native.WildVigil.Engine.Lua.ScriptPatches hits = {}");
    }

    public void Dispose()
    {
        _lua.Close();
        UpdateFixture.ResetStatics();
        _t.Dispose();
    }

    static readonly Type[] PatchableTypes = [typeof(UINoticeTip), typeof(ChannelManager), typeof(AssetbundleUpdater)];

    static IEnumerable<MethodBase> Methods(Type t) =>
        t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Cast<MethodBase>()
            .Concat(t.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => !m.Name.Contains('<') && !m.IsDefined(typeof(CompilerGeneratedAttribute))
                && !(m is MethodInfo { IsGenericMethodDefinition: true }) && !m.IsAbstract);

    static object? Default(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(string)) return "";
        return t.IsValueType ? Activator.CreateInstance(t) : null;
    }

    [Fact]
    public void Every_method_of_the_patchable_update_classes_reads_its_own_slot_first()
    {
        _lua.DoString("function mk(key) return function() hits[#hits + 1] = key error('patched ' .. key, 0) end end");
        var setKey = (LuaFunctionRef)_lua.DoString("return function(t, name, key) return P.Set(t, name, key, mk(key)) end")[0]!;
        foreach (var type in PatchableTypes)
        {
            var slots = PatchRegistry.All[type];
            var methods = Methods(type).ToList();
            Assert.Equal(methods.Select(PatchKeys.Of).Order(), slots.Select(s => s.Key).Order());
            foreach (var s in slots) Assert.Equal(1L, setKey.Invoke<string, string, string, long>(type.FullName!, s.Name, s.Key));
            foreach (var m in methods)
            {
                string key = PatchKeys.Of(m);
                _lua.DoString("hits = {}");
                var args = m.GetParameters().Select(p => Default(p.ParameterType)).ToArray();
                var e = Record.Exception(() =>
                {
                    object? r = m is ConstructorInfo ci ? ci.Invoke(args) : m.Invoke(m.IsStatic ? null : RuntimeHelpers.GetUninitializedObject(type), args);
                    if (r is System.Collections.IEnumerator it) it.MoveNext();
                });
                if (e is TargetInvocationException tie) e = tie.InnerException;
                Assert.Contains("patched " + key, Assert.IsType<LuaScriptException>(e).Message);
                Assert.Equal(key, _lua.DoString("return table.concat(hits, ';')")[0]);
            }
        }
    }

    [Fact]
    public void Scripts_reach_the_bound_members_and_a_patch_replaces_a_step()
    {
        var r = _lua.DoString("""
            local cm = Native.GameChannel.ChannelManager.instance
            local before = cm:GetProductName()
            cm:Init("Test")
            cm.appVersion = "1.2.3"
            return before, cm:GetProductName(), cm.appVersion, Native.AssetbundleUpdater.UPDATE_FAIL_KEY,
                Native.UINoticeTip.LastClickIndex
            """);
        Assert.Equal(["hearthkit", "雾川小港", "1.2.3", "update_fail_key", 0L], r);
        Assert.Equal("1.2.3", ChannelManager.instance.appVersion);

        _lua.DoString("P.Set('AssetbundleUpdater', 'KBSizeToString', function(kb) return kb .. ' kb' end)");
        Assert.Equal("7 kb", AssetbundleUpdater.KBSizeToString(7));
        _lua.DoString("P.Clear('AssetbundleUpdater', 'KBSizeToString')");
        Assert.Equal("7K", AssetbundleUpdater.KBSizeToString(7));
    }
}
