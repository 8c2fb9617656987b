/*
 * Checks the bridge between Lua scripts and game code from the script's side. The first test sets
 * a failing Lua patch on one slot at a time, invokes the matching method or constructor by
 * reflection, and accepts only that patch's own error and a single recorded hit. The second test
 * reads and writes game members from Lua, then replaces one static method and puts it back. Both
 * lean on two Lua globals the constructor creates, P for the patch functions and hits for the
 * record of calls, so the constructor's chunk has to run before any other.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using GameChannel;
using WildVigil.Engine.Lua;

namespace WildVigil.Game.Tests.update;

public sealed class ScriptAccessTests : IDisposable
{
    readonly TestHost _t = new();
    readonly LuaState _lua = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so P and hits belong to that test's own Lua
    /// state, while the game statics are shared by the process and have to be reset.
    /// </summary>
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

    // Every patchable class of the game, not a chosen few: a new one is walked as soon as it exists.
    static IEnumerable<Type> PatchableTypes =>
        PatchRegistry.All.Keys.Where(t => t.Assembly == typeof(UINoticeTip).Assembly).OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>
    /// DeclaredOnly leaves an inherited method to the class that declares it. Leaving Static out of
    /// the constructor flags skips type initializers. The filter drops lambdas, local functions and
    /// auto-property accessors, whose names hold '&lt;' or which carry the attribute, and also open
    /// generic and abstract methods, which reflection cannot run.
    /// </summary>
    static IEnumerable<MethodBase> Methods(Type t) =>
        t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Cast<MethodBase>()
            .Concat(t.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => !m.Name.Contains('<') && !m.IsDefined(typeof(CompilerGeneratedAttribute))
                && !(m is MethodInfo { IsGenericMethodDefinition: true }) && !m.IsAbstract);

    /// <summary>
    /// Reflection takes a plain value for a by-ref parameter, so the element type decides: ref int
    /// gives 0, a string gives "", any other reference type gives null.
    /// </summary>
    static object? Default(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(string)) return "";
        return t.IsValueType ? Activator.CreateInstance(t) : null;
    }

    [Fact]
    public void Every_method_of_every_patchable_game_class_reads_its_own_slot_first()
    {
        // These two checks keep the walk from passing on an empty or wrongly filtered list.
        Assert.Contains(typeof(AssetbundleUpdater), PatchableTypes);
        Assert.Contains(typeof(GameLaunch), PatchableTypes);
        var holder = WildVigil.Game.Tests.battle.BattleWorld.Bullet(System.Numerics.Vector3.Zero); // made before any constructor is patched
        // Each patch writes its key to hits before it raises; level 0 keeps the source position
        // out of the message.
        _lua.DoString("function mk(key) return function() hits[#hits + 1] = key error('patched ' .. key, 0) end end");
        var setKey = (LuaFunctionRef)_lua.DoString("return function(t, name, key) return P.Set(t, name, key, mk(key)) end")[0]!;
        // Mismatches are collected rather than asserted one by one, so a single run reports them
        // all.
        var faults = new List<string>();
        var holders = new Dictionary<Type, WildVigil.Engine.Component>();
        foreach (var type in PatchableTypes)
        {
            var slots = PatchRegistry.All[type];
            var methods = Methods(type).ToList();
            // A method without a slot (an undeclared constructor, say) or a slot without its method.
            foreach (var k in methods.Select(PatchKeys.Of).Except(slots.Select(s => s.Key))) faults.Add($"{type.Name}: no slot for {k}");
            foreach (var k in slots.Select(s => s.Key).Except(methods.Select(PatchKeys.Of))) faults.Add($"{type.Name}: slot {k} has no method");
            // Methods without a slot are already in faults; dropping them here keeps the First
            // lookup below from throwing.
            methods = methods.Where(m => slots.Any(s => s.Key == PatchKeys.Of(m))).ToList();
            foreach (var m in methods)
            {
                string key = PatchKeys.Of(m);
                // Only this slot: a constructor's body runs first and may call other patchable code.
                _lua.DoString("P.ClearAll() hits = {}");
                Assert.Equal(1L, setKey.Invoke<string, string, string, long>(type.FullName!, slots.First(s => s.Key == key).Name, key));
                var args = m.GetParameters().Select(p => Default(p.ParameterType)).ToArray();
                // A constructor runs its body before its patch: give a flight the projectile (or drop, or
                // effect) it holds.
                for (int i = 0; i < args.Length; i++)
                {
                    var pt = m.GetParameters()[i].ParameterType;
                    if (pt == typeof(BulletScript)) args[i] = holder;
                    else if (pt == typeof(DropItemScript) || pt == typeof(FxScript))
                        args[i] = holders.TryGetValue(pt, out var h) ? h : holders[pt] = new WildVigil.Engine.GameObject(pt.Name).AddComponent(pt);
                }
                var e = Record.Exception(() =>
                {
                    // The instance never had a constructor run, so its fields are all defaults.
                    // That is enough only because the patch is expected to act before the method's
                    // own body touches them.
                    object? r = m is ConstructorInfo ci ? ci.Invoke(args) : m.Invoke(m.IsStatic ? null : RuntimeHelpers.GetUninitializedObject(type), args);
                    // An iterator may run nothing until its first MoveNext, so the patch's error
                    // can surface here instead of at the call.
                    if (r is System.Collections.IEnumerator it) it.MoveNext();
                });
                // Reflection wraps what the target threw, but an error out of MoveNext arrives
                // bare; both end up as the same exception.
                if (e is TargetInvocationException tie) e = tie.InnerException;
                // No exception at all also counts as a fault, since null is not a
                // LuaScriptException. Comparing the joined hits with the key catches a patch that
                // ran twice, which would read "key;key", or another one that ran as well.
                if (e is not LuaScriptException || !e.Message.Contains("patched " + key, StringComparison.Ordinal)
                    || !Equals(key, _lua.DoString("return table.concat(hits, ';')")[0]))
                    faults.Add($"{type.Name} {key}: {e?.GetType().Name}: {e?.Message}");
            }
        }
        _lua.DoString("P.ClearAll()");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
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
        // Lua integers come back as long, hence 0L for the click index.
        Assert.Equal(["hearthkit", "雾川小港", "1.2.3", "update_fail_key", 0L], r);
        // Reading the value from C# shows that the script wrote to the same instance and not to a
        // copy.
        Assert.Equal("1.2.3", ChannelManager.instance.appVersion);

        _lua.DoString("P.Set('AssetbundleUpdater', 'KBSizeToString', function(kb) return kb .. ' kb' end)");
        Assert.Equal("7 kb", AssetbundleUpdater.KBSizeToString(7));
        _lua.DoString("P.Clear('AssetbundleUpdater', 'KBSizeToString')");
        // With the patch cleared the built-in result returns, 7K instead of 7 kb.
        Assert.Equal("7K", AssetbundleUpdater.KBSizeToString(7));
    }
}
