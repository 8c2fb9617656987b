/*
 * Checks the battle constants, how a scene name is cut from its path, and how BattleScript
 * switches scenes and registers itself. The scene tests load small additive scenes through
 * LoadRoom, then judge the script by the active scene and the log as well as by its return value.
 * BattleScript.I is static, so the registration test follows it across two instances.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Game.Tests.battle;

public class BattleSceneTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Constants_hold_their_tuning_values_and_derived_ones_follow_gravity_in_single_precision()
    {
        Assert.Equal(new Vector2(80, 11), BattleData.InitHPSize);
        Assert.Equal(9.8f, BattleData.Gravity);
        Assert.Equal(BattleData.Gravity, BattleData.BulletGravity);
        // This comparison is exact, because both sides must be the same single-precision product.
        // The next one allows for rounding, since that product need not equal the literal 63.7.
        Assert.Equal(9.8f * 6.5f, BattleData.DropItemGravity);
        Assert.Equal(63.7f, BattleData.DropItemGravity, 4);
        // The factors are multiplied from left to right in single precision; another grouping
        // could round differently and fail the exact comparison.
        Assert.Equal(9.8f * 6.5f * 0.1f, BattleData.DropItemBounceMinSpeed);
        Assert.Equal(6.37f, BattleData.DropItemBounceMinSpeed, 4);
        Assert.Equal(0.5f, BattleData.PawnMinDistance);
        Assert.Equal(0.4f, BattleData.BulletRadius);
        Assert.Equal(1f, BattleData.BulletMinSpeed);
        Assert.Equal(2, BattleData.BulletStraightFlyPassCount);
        Assert.Equal(33f, BattleData.BulletDropInitY);
        Assert.Equal(0.5f, BattleData.MoveRepulsedDisRate);
        Assert.Equal(3, BattleData.MoveRepulsedCount);
        Assert.Equal(new[] { 0.5f, 1f }, BattleData.DropItemThrowTime);
        Assert.Equal(15f, BattleData.DropItemCollectSpeed);
        Assert.Equal(30f, BattleData.DropItemCollectAcceleration);
        Assert.Equal(0.5f, BattleData.MonsterLookAtTime);
        Assert.Equal(1f, BattleData.MonsterMeleeAttackInterval);
        Assert.Equal(0.5f, BattleData.MoveEventInterval);
        Assert.Equal(0.5f, BattleData.DrawLineHitInterval);
        Assert.Equal(0.5f, BattleData.LaserHitInterval);
        Assert.Equal(0.5f, BattleData.ResidentLookAtTime);
    }

    /// <summary>
    /// Only the part after the last slash counts, so dots in a folder name do not cut anything. In
    /// "room.v2.unity" just the last extension goes, and a path ending in a slash gives an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("Assets/Scenes/Room1.unity", "Room1")]
    [InlineData("Room1.unity", "Room1")]
    [InlineData("Room1", "Room1")]
    [InlineData("scenes/room.v2.unity", "room.v2")]
    [InlineData("a/b/", "")]
    [InlineData("dir.with.dots/Room", "Room")]
    [InlineData("", "")]
    public void Scene_name_is_the_file_name_cut_before_its_last_dot(string url, string name) =>
        Assert.Equal(name, BattleSceneName.Of(url));

    /// <summary>
    /// Registers a builder that makes the given roots in order, then loads the scene additively so
    /// that earlier ones stay loaded. The frame in between lets the load finish before the scene is
    /// looked up.
    /// </summary>
    Scene LoadRoom(string name, params string[] roots)
    {
        _t.Host.Scenes.AddBuilder(name, _ => { foreach (var r in roots) new GameObject(r); });
        SceneManager.LoadScene(name, LoadSceneMode.Additive);
        _t.Frames(1);
        return SceneManager.GetSceneByName(name)!;
    }

    [Fact]
    public void LoadScene_activates_a_loaded_scene_logs_and_answers_false()
    {
        var battle = LoadRoom("Battle", "battle");
        var room = LoadRoom("Room1", "roomRoot");
        SceneManager.SetActiveScene(battle);
        var bs = new GameObject("bs").AddComponent<BattleScript>();

        // The answer is false even though the scene was found and activated, so callers cannot
        // read success from it; the active scene and the log tell the cases apart.
        Assert.False(bs.LoadScene("rooms/Room1.unity"));
        Assert.Same(room, SceneManager.ActiveScene);
        Assert.Contains(_t.Log, l => l.text == "scene Room1 isLoaded True");

        // An unknown scene leaves the current one active and is logged as an ordinary message, not
        // as an error.
        Assert.False(bs.LoadScene("rooms/Nowhere.unity"));
        Assert.Same(room, SceneManager.ActiveScene);
        Assert.Contains(_t.Log, l => l.text == "scene Nowhere isLoaded False");
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void GetRoomRoot_gives_the_first_root_of_a_loaded_scene_and_null_for_others()
    {
        var battle = LoadRoom("Battle", "battle");
        var room = LoadRoom("Room2", "first", "second");
        var empty = LoadRoom("Empty");
        SceneManager.SetActiveScene(battle);
        var bs = new GameObject("bs").AddComponent<BattleScript>();

        Assert.Null(bs.GetRoomRoot("x/Unknown.unity"));
        Assert.Same(battle, SceneManager.ActiveScene);

        // Asking for the root also makes that scene the active one, a side effect callers have to
        // expect.
        var root = bs.GetRoomRoot("x/Room2.unity");
        Assert.Equal("first", root!.Name);
        Assert.Same(room, SceneManager.ActiveScene);

        // A loaded scene without roots gives null but is still activated, so null does not mean
        // that the active scene stayed the same.
        Assert.Null(bs.GetRoomRoot("Empty"));
        Assert.Same(empty, SceneManager.ActiveScene);

        SceneManager.UnloadScene(room);
        _t.Frames(1);
        SceneManager.SetActiveScene(battle);
        // Once unloaded, a scene is treated like an unknown one: null, and no switch.
        Assert.Null(bs.GetRoomRoot("Room2"));
        Assert.Same(battle, SceneManager.ActiveScene);
    }

    [Fact]
    public void Init_registers_and_finds_the_main_camera_and_any_Dispose_clears_the_registration()
    {
        var cam = new GameObject("cam") { Tag = Tag.MainCamera };
        var a = new GameObject("a").AddComponent<BattleScript>();
        var b = new GameObject("b").AddComponent<BattleScript>();
        // Adding the component registers nothing; only Init sets the static instance and looks up
        // the camera.
        Assert.Null(BattleScript.I);
        Assert.Null(a.CameraTrans);

        a.Init();
        Assert.Same(a, BattleScript.I);
        Assert.Same(cam.Transform, a.CameraTrans);
        Assert.Null(a.CameraRootTrans);

        // b was never registered, yet its Dispose clears the shared instance. The camera reference
        // belongs to a and stays until a itself is disposed.
        b.Dispose();
        Assert.Null(BattleScript.I);
        Assert.Same(cam.Transform, a.CameraTrans);
        a.Dispose();
        Assert.Null(a.CameraTrans);
    }
}
