using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// Health bars over the sample battle room's actors and damage numbers on their hits, standing in for the
/// scripts: it keeps a made-up health per actor, lowers it on every hit and refills it when it runs out.
/// </summary>
public sealed class BattleRoomWidgets : Behaviour
{
    public const int MaxHealth = 100;
    /// <summary>Seconds a damage number stays before it goes back to the pool.</summary>
    public const float NumberLife = 0.8f;

    readonly Dictionary<int, (PawnScript pawn, UIPawnScript bar)> _bars = new();
    readonly Dictionary<int, int> _health = new();
    readonly HashSet<BulletScript> _watched = new();
    readonly Stack<UIHitNumScript> _freeNumbers = new();
    readonly List<(UIHitNumScript number, float until)> _shownNumbers = new();
    readonly Random _random = new(7);
    RectTransform _layer = null!;
    float _nextScan;

    public int Health(int pawnId) => _health.GetValueOrDefault(pawnId);

    public UIPawnScript? BarOf(int pawnId) => _bars.TryGetValue(pawnId, out var b) ? b.bar : null;

    public int NumbersShown => _shownNumbers.Count;

    /// <summary>Adds the widgets to a built room; its own canvas goes with the room.</summary>
    public static BattleRoomWidgets Attach(GameObject room)
    {
        if (UITool.camera == null) UITool.Init();
        var ui = UITool.camera;
        var canvasGo = Ui("ActorWidgets", room.Transform);
        var canvas = canvasGo.AddComponent<Canvas>();
        // The bars are placed through the interface camera when there is one, so their canvas is drawn by it.
        canvas.RenderMode = ui != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        canvas.WorldCamera = ui;
        canvas.SortingOrder = 5;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(Adapt.DevWidth, Adapt.DevHeight);
        var widgets = room.AddComponent<BattleRoomWidgets>();
        widgets._layer = (RectTransform)canvasGo.Transform;
        return widgets;
    }

    protected override void Start()
    {
        var cam = Camera.Main;
        foreach (var pawn in GameObject.GetComponentsInChildren<PawnScript>())
        {
            var bar = ActorWidgetTemplates.HealthBar(_layer, pawn.PawnType == PawnType.Player).AddComponent<UIPawnScript>();
            bar.Init(_layer, pawn.GameObject, true, true, cam);
            bar.SetHPValue(MaxHealth, MaxHealth);
            _bars[pawn.PawnID] = (pawn, bar);
            _health[pawn.PawnID] = MaxHealth;
        }
    }

    protected override void Update()
    {
        for (int i = _shownNumbers.Count - 1; i >= 0; i--)
        {
            if (Time.time < _shownNumbers[i].until) continue;
            var n = _shownNumbers[i].number;
            _shownNumbers.RemoveAt(i);
            n.GameObject.SetActive(false);
            _freeNumbers.Push(n);
        }
        // Projectiles are made by the room as it fires; new ones are picked up a few times a second.
        if (Time.time < _nextScan) return;
        _nextScan = Time.time + 0.2f;
        foreach (var bullet in GameObject.FindAll<BulletScript>())
            if (_watched.Add(bullet)) bullet.onHit.AddListener(OnHit);
    }

    /// <summary>One hit on an actor: its bar drops and a number rises over it.</summary>
    public void OnHit(BulletHitInfo hit)
    {
        if (!_bars.TryGetValue(hit.PawnID, out var entry) || entry.pawn.IsDestroyed) return;
        bool crit = _random.Next(5) == 0;
        int damage = _random.Next(6, 19) * (crit ? 2 : 1);
        int left = _health[hit.PawnID] - damage;
        if (left <= 0)
        {
            left = MaxHealth;
            entry.bar.SetHPValue(0, MaxHealth);
        }
        _health[hit.PawnID] = left;
        entry.bar.SetHPValue(left, MaxHealth);
        entry.bar.ShakeHP();

        var number = _freeNumbers.Count > 0 ? _freeNumbers.Pop() : ActorWidgetTemplates.HitNumber(_layer).AddComponent<UIHitNumScript>();
        number.GameObject.SetActive(true);
        number.Init(_layer, entry.pawn.GameObject, new Vector3(0, 1.2f, 0));
        number.ShowHitNormal(damage, crit);
        _shownNumbers.Add((number, Time.time + NumberLife));
    }

    protected override void OnDestroy()
    {
        foreach (var bullet in _watched)
            if (!bullet.IsDestroyed) bullet.onHit.RemoveListener(OnHit);
    }

    internal static GameObject Ui(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = LaunchScene.UiLayer };
        go.Transform.SetParent(parent, false);
        return go;
    }
}

/// <summary>The widget templates the sample room and the tests use, with the children the widgets look for.</summary>
public static class ActorWidgetTemplates
{
    public static readonly Color FillColour = new(0.85f, 0.2f, 0.2f, 1f);
    public static readonly Color PlayerFillColour = new(0.3f, 0.8f, 0.35f, 1f);
    public static readonly Color TrailColour = new(1f, 0.9f, 0.55f, 1f);
    public static readonly Color BackColour = new(0.08f, 0.08f, 0.1f, 0.85f);
    public static readonly Vector2 BarSize = new(90, 12);

    static RectTransform Box(GameObject go, Vector2 size)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        return rt;
    }

    static Image Fill(Transform parent, string name, Color colour)
    {
        var go = BattleRoomWidgets.Ui(name, parent);
        Box(go, BarSize);
        var img = go.AddComponent<Image>();
        img.Color = colour;
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>"hp" with a dark back, the trailing fill "tween", the fill "cur" and the number "m_text".</summary>
    public static GameObject HealthBar(Transform parent, bool player = false)
    {
        var root = BattleRoomWidgets.Ui("pawn_bar", parent);
        Box(root, BarSize);
        var hp = BattleRoomWidgets.Ui("hp", root.Transform);
        Box(hp, BarSize);
        var back = BattleRoomWidgets.Ui("back", hp.Transform);
        Box(back, BarSize + new Vector2(4, 4));
        var b = back.AddComponent<Image>();
        b.Color = BackColour;
        b.RaycastTarget = false;
        Fill(hp.Transform, "tween", TrailColour);
        Fill(hp.Transform, "cur", player ? PlayerFillColour : FillColour);
        var textGo = BattleRoomWidgets.Ui("m_text", hp.Transform);
        Box(textGo, new Vector2(90, 20)).AnchoredPosition = new Vector2(0, 16);
        var text = textGo.AddComponent<RichTextLabel>();
        text.FontSize = 16;
        text.Color = new Color(1, 1, 1, 1);
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return root;
    }

    /// <summary>"view" (with an animator that lifts it on each trigger), an empty "view/italic" and "view/normal".</summary>
    public static GameObject HitNumber(Transform parent, int digitSlots = 0)
    {
        var root = BattleRoomWidgets.Ui("hit_num", parent);
        Box(root, Vector2.Zero);
        var view = BattleRoomWidgets.Ui("view", root.Transform);
        Box(view, Vector2.Zero);
        view.AddComponent<Animator>().Controller = RiseController;
        var italic = BattleRoomWidgets.Ui("italic", view.Transform);
        Box(italic, Vector2.Zero);
        for (int i = 0; i < digitSlots; i++)
        {
            var slot = BattleRoomWidgets.Ui("m_" + i, italic.Transform);
            Box(slot, new Vector2(24, 32)).AnchoredPosition = new Vector2(i * 24, 0);
            var img = BattleRoomWidgets.Ui("img", slot.Transform);
            Box(img, new Vector2(24, 32));
            img.AddComponent<Image>().RaycastTarget = false;
        }
        var normal = BattleRoomWidgets.Ui("normal", view.Transform);
        Box(normal, new Vector2(160, 40));
        var label = normal.AddComponent<RichTextLabel>();
        label.FontSize = 30;
        label.Color = new Color(1, 1, 1, 1);
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return root;
    }

    static AnimatorController? s_rise;

    /// <summary>Every trigger of the hit number replays a short rise of "view"; a critical hit also pops.</summary>
    static AnimatorController RiseController
    {
        get
        {
            if (s_rise is { IsDestroyed: false }) return s_rise;
            var c = new AnimatorController("hit_num");
            var idle = c.AddState("idle");
            var rise = c.AddState("rise", Clip("rise", 1f));
            var pop = c.AddState("pop", Clip("pop", 1.6f));
            foreach (var name in new[] { "hit_normal", "recovery", "buff", "tip" })
            {
                c.AddParameter(name, AnimatorParameterType.Trigger);
                c.AddAnyStateTransition(rise).AddCondition(AnimatorConditionMode.If, name);
            }
            c.AddParameter("hit_crit", AnimatorParameterType.Trigger);
            c.AddAnyStateTransition(pop).AddCondition(AnimatorConditionMode.If, "hit_crit");
            c.EntryState = idle;
            return s_rise = c;
        }
    }

    static AnimationClip Clip(string name, float startScale)
    {
        var clip = new AnimationClip(name, 0.7f);
        clip.SetCurve("", TransformProperty.LocalPosition,
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.7f, 0)),
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.7f, 70)),
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.7f, 0)));
        clip.SetCurve("", TransformProperty.LocalScale,
            new AnimationCurve(new Keyframe(0, startScale), new Keyframe(0.25f, 1)),
            new AnimationCurve(new Keyframe(0, startScale), new Keyframe(0.25f, 1)),
            new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.25f, 1)));
        return clip;
    }
}
