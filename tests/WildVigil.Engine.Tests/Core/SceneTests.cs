/*
 * Checks scene loading, object lookup and cloning against a fresh test host for each test. Scene
 * loads are requests: LoadScene returns an operation at once, and the swap happens when the host
 * steps a frame, so assertions come both before and after Frames. Lookup and cloning take effect
 * immediately and need no frame. Objects made with new GameObject join the active scene, which is
 * why the tests can read them back through SceneManager and GameObject.Find.
 */
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Single_load_replaces_scene_objects_but_keeps_persistent_ones()
    {
        var keep = new GameObject("keep");
        var keepChild = new GameObject("keepChild");
        keepChild.Transform.SetParent(keep.Transform);
        GameObject.DontDestroyOnLoad(keepChild); // moves its root
        var lose = new GameObject("lose");
        var loaded = new List<string>();
        // Looks for the built object inside the handler, so the expected True shows that the
        // builder has run before the event fires.
        _t.Host.Scenes.SceneLoaded += (s, m) => loaded.Add($"{s.Name}:{m}:{GameObject.Find("built") != null}");
        _t.Host.Scenes.AddBuilder("Battle", scene => new GameObject("built"));

        var op = SceneManager.LoadScene("Battle");
        Assert.False(op.IsDone);
        Assert.False(lose.IsMissing()); // carried out at the end of the frame
        _t.Frames(1);
        Assert.True(op.IsDone);
        Assert.True(lose.IsMissing());
        Assert.False(keep.IsMissing());
        Assert.False(keepChild.IsMissing());
        Assert.Equal("Battle", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "Battle:Single:True" }, loaded);
        Assert.Same(_t.Host.Scenes.PersistentScene, keep.Scene);
        Assert.Same(keep, GameObject.Find("keep"));

        SceneManager.LoadScene("Battle", LoadSceneMode.Additive);
        _t.Frames(1);
        // Both counted scenes are named Battle; the persistent scene is left out of the count.
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal(2, GameObject.FindAll<Transform>().Count(t => t.Name == "built"));
        Assert.Equal("Battle", SceneManager.ActiveScene.Name);

        // No builder has this name, so the load ends in a logged error and the two loaded scenes
        // stay as they are.
        SceneManager.LoadScene("Missing");
        _t.Frames(1);
        Assert.Contains(_t.Errors, e => e.Contains("Missing"));
        Assert.Equal(2, SceneManager.SceneCount);
    }

    [Fact]
    public void Roots_keep_creation_order_and_lookup_follows_paths_tags_and_activity()
    {
        var a = new GameObject("UIRoot");
        var b = new GameObject("Other");
        var layer = new GameObject("LuanchLayer");
        layer.Transform.SetParent(a.Transform, false);
        var deep = new GameObject("content");
        deep.Transform.SetParent(layer.Transform, false);
        deep.Tag = "GuiCamera";
        Assert.Equal(new[] { a, b }, SceneManager.ActiveScene.GetRootGameObjects());
        Assert.Same(layer, GameObject.Find("UIRoot/LuanchLayer"));
        Assert.Same(deep, GameObject.Find("/UIRoot/LuanchLayer/content"));
        Assert.Same(deep.Transform, a.Transform.Find("LuanchLayer/content"));
        Assert.Same(deep, GameObject.Find("content"));
        Assert.Same(deep, GameObject.FindWithTag("GuiCamera"));
        // Only layer is switched off. The object deep below it becomes inactive through its
        // parent, so global lookup by name or tag no longer finds it.
        layer.SetActive(false);
        Assert.Null(GameObject.Find("content"));
        Assert.Null(GameObject.FindWithTag("GuiCamera"));
        Assert.Same(deep.Transform, a.Transform.Find("LuanchLayer/content")); // child lookup ignores activity
        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, SceneManager.ActiveScene.GetRootGameObjects());
    }

    /// <summary>
    /// Holds one field for each copying rule: plain value, reference inside or outside the tree,
    /// list, private field marked Serialized, event, and a NonSerialized field that must not be
    /// copied.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public int Number;
        public GameObject? Target;
        public List<Transform> Links = new();
        [Serialized] string _secret = "";
        public string Secret { get => _secret; set => _secret = value; }
        public EngineEvent<int> onChanged = new();
        [NonSerialized] public int Scratch;
        /// <summary>
        /// Starts at -1 so that a missing Awake call cannot pass for a Number of 0.
        /// </summary>
        public int AwakeSawNumber = -1;
        protected override void Awake() => AwakeSawNumber = Number;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        var root = new GameObject("tpl");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        child.Layer = 5;
        var outside = new GameObject("outside");
        var h = root.AddComponent<Holder>();
        h.Number = 7; h.Target = child; h.Secret = "s"; h.Scratch = 9;
        h.Links.Add(child.Transform); h.Links.Add(outside.Transform);
        h.onChanged.AddListener(_ => { });

        // Cloning a component clones its whole object with the children, and returns the matching
        // component on the copy.
        var copy = EngineObject.Instantiate(h);
        Assert.Equal("tpl(Clone)", copy.GameObject.Name);
        Assert.Equal(7, copy.Number);
        Assert.Equal(7, copy.AwakeSawNumber); // fields are in place before creation steps run
        Assert.Equal("s", copy.Secret);
        Assert.Equal(0, copy.Scratch);
        Assert.NotSame(child, copy.Target);
        Assert.Equal("child", copy.Target!.Name);
        Assert.Equal(5, copy.Target.Layer);
        Assert.Same(copy.Target.Transform, copy.Links[0]);
        // The outside object is not part of the cloned tree, so its link still points to the same
        // transform, while the link to child now points to the child's copy.
        Assert.Same(outside.Transform, copy.Links[1]);
        Assert.NotSame(h.Links, copy.Links);
        // The copy gets an event without the listener added to the source, so the two do not share
        // callbacks.
        Assert.Equal(0, copy.onChanged.ListenerCount);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Target.Transform.LocalPosition);
    }
}
