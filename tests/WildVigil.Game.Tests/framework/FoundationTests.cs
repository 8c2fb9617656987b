/*
 * Checks the two singleton bases, the version comparison and the start-up address. Scene
 * singletons are components that live on a Boot object or wherever a scene placed them, while
 * plain ones are ordinary objects held in a static. Statics outlive a test, so the tests reset the
 * logger and release the plain singleton before relying on them; the host is made anew for each
 * test.
 */
using WildVigil.Engine;

namespace WildVigil.Game.Tests.framework;

public class SingletonTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Records how often Init ran and whether the object still had no parent at that moment.
    /// </summary>
    public sealed class ManagerA : SceneSingleton<ManagerA>
    {
        public int Inits;
        public bool WasRootAtInit;
        protected override void Init() { Inits++; WasRootAtInit = Transform.Parent == null; }
    }

    public sealed class ManagerB : SceneSingleton<ManagerB> { }

    public sealed class Plain : Singleton<Plain>
    {
        /// <summary>
        /// Static, so it counts over all instances and has to be zeroed by the test that reads it.
        /// </summary>
        public static int Disposed;
        public int Inits;
        public override void Init() => Inits++;
        public override void Dispose() => Disposed++;
    }

    [Fact]
    public void Scene_singletons_park_under_one_persistent_boot_object()
    {
        var a = ManagerA.Instance;
        Assert.Same(a, ManagerA.Instance);
        Assert.Equal(1, a.Inits);
        // Init runs while the object is still a root; by the time Instance returns, it sits under
        // Boot.
        Assert.True(a.WasRootAtInit);
        var boot = GameObject.Find("Boot")!;
        Assert.Same(boot.Transform, a.Transform.Parent);
        Assert.Equal("ManagerA", a.Name);
        var b = ManagerB.Instance;
        Assert.Same(boot.Transform, b.Transform.Parent);
        // The second manager reuses the Boot object that the first one made.
        Assert.Single(_t.Host.Scenes.PersistentScene.GetRootGameObjects(), g => g.Name == "Boot");

        _t.Host.Scenes.AddBuilder("Next", _ => { });
        SceneManager.LoadScene("Next");
        _t.Frames(1);
        Assert.Same(a, ManagerA.Instance); // survives scene loads

        // After the destroyed component is gone, the next read builds a new one with its own
        // single Init, instead of returning the dead reference.
        a.DestroySelf();
        _t.Frames(1);
        var fresh = ManagerA.Instance;
        Assert.NotSame(a, fresh);
        Assert.Equal(1, fresh.Inits);
    }

    [Fact]
    public void A_component_placed_in_a_scene_is_found_and_a_second_one_does_not_replace_it()
    {
        var placed = new GameObject("placed").AddComponent<ManagerA>();
        Assert.Same(placed, ManagerA.Instance);
        var second = new GameObject("second").AddComponent<ManagerA>();
        // The late component still runs its own Init, but Instance keeps pointing at the first.
        Assert.Equal(1, second.Inits);
        Assert.Same(placed, ManagerA.Instance);
        // A placed component is used where it stands, so no Boot object is made for it.
        Assert.Null(GameObject.Find("Boot"));
    }

    [Fact]
    public void Plain_singletons_are_made_on_first_read_and_release_skips_dispose()
    {
        // Drops an instance that an earlier test may have left in the static, so that the read
        // below has to create one.
        Plain.Release();
        Plain.Disposed = 0;
        var p = Plain.instance;
        Assert.Equal(1, p.Inits);
        Assert.Same(p, Plain.instance);
        // Release only forgets the instance: the next read makes another, and the Dispose count
        // stays at 0.
        Plain.Release();
        var q = Plain.instance;
        Assert.NotSame(p, q);
        Assert.Equal(1, q.Inits);
        Assert.Equal(0, Plain.Disposed);
    }
}

public class VersionAndAddressTests : IDisposable
{
    readonly TestHost _t = new();
    public VersionAndAddressTests() => Logger.ResetForTests();
    public void Dispose() { Logger.ResetForTests(); _t.Dispose(); }

    [Theory]
    [InlineData("1.0.0", "1.0.1", true, false)]
    [InlineData("1.0.1", "1.0.0", false, false)]
    [InlineData("1.0.0", "1.0.0", false, false)]
    [InlineData("1.1.9", "1.2.0", true, false)]
    [InlineData("1.2.0", "1.1.9", false, false)]
    [InlineData("2.0.0", "1.9.9", false, false)]
    [InlineData("1.9.9", "2.0.0", true, false)]
    [InlineData("1.0", "1.0.1", false, false)]
    [InlineData("1.0.0.5", "1.0.0.9", false, false)]
    [InlineData("1.0.000", "1.0.0", false, false)]
    [InlineData("1.0.x", "1.0.1", false, true)]
    [InlineData("1.0.1", "9.9.x", false, true)]
    [InlineData("1.0.2", "1.0.3\n", true, false)]
    [InlineData(" 1. 0 .2", "+1.0.3", true, false)]
    [InlineData("1.0.2", "1.0.-3", false, false)]
    [InlineData("", "1.0.0", false, false)]
    [InlineData(null, "1.0.0", false, false)]
    [InlineData("1.0.0", null, false, false)]
    public void CheckIsNewVersion_compares_major_minor_patch(string? source, string? target, bool newer, bool logs)
    {
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
        Assert.Equal(logs ? 1 : 0, Logger.PendingErrors.Count(e => e.StartsWith("parse version error. clientversion: ")));
    }

    [Fact]
    public void BOM_in_front_of_a_version_is_a_parse_error()
    {
        // Version files are written without a BOM; one that has it does not parse silently as a number.
        Assert.False(BuildUtils.CheckIsNewVersion("\uFEFF1.0.0", "1.0.1"));
        Assert.Single(Logger.PendingErrors);
    }

    [Fact]
    public void Start_up_address_follows_the_test_mode_preference_and_the_base_setting()
    {
        _t.Host.Settings = BuildSettings.Parse("{\"StartUpBaseUrl\": \"https://storage.example.test/base/\"}");
        Assert.Equal("https://storage.example.test/base/wild_vigil/release", URLSetting.START_UP_URL);
        // The address is worked out at each read, so a changed preference shows at once.
        _t.Host.Prefs.SetInt(URLSetting.TEST_MODE_KEY, 1);
        Assert.Equal("https://storage.example.test/base/wild_vigil/test", URLSetting.START_UP_URL);
        // Written with the literal name instead of the constant: the switch back to release pins
        // the key's text, under which players' settings are stored.
        _t.Host.Prefs.SetInt("TestMode", 0);
        Assert.EndsWith("/wild_vigil/release", URLSetting.START_UP_URL);
        Assert.Null(URLSetting.NOTICE_URL);
    }
}
