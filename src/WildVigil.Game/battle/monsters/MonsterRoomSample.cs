using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// Monsters for the sample room: four that chase the player's pawn over a navigation surface, are knocked
/// back by the pawn's shots and strike it in melee, or show one of the other ways of moving. A button
/// cycles the way of moving (its label names it); another shows the navigation surface and paths.
/// </summary>
public static class MonsterRoomSample
{
    public const int FirstMonsterID = 300;

    /// <summary>Adds the monsters (hidden until the first mode is chosen) and the two buttons to a built room.</summary>
    public static MonsterRoomDemo Add(GameObject root)
    {
        var player = root.GetComponentsInChildren<PawnScript>().First(p => p.PawnType == PawnType.Player);

        // The floor is a plain mesh: the surface needs something solid to stand on.
        var ground = new GameObject("NavFloor") { Layer = Layer.Scene };
        ground.Transform.SetParent(root.Transform, false);
        ground.Transform.Position = new Vector3(0, -0.05f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * BattleRoomSample.HalfSize, 0.1f, 2 * BattleRoomSample.HalfSize);
        var surface = ground.AddComponent<NavSurface>();
        surface.Size = new Vector2(2 * BattleRoomSample.HalfSize, 2 * BattleRoomSample.HalfSize);
        surface.WalkableMask = 1 << Layer.Scene;
        // The standing monsters and the prop are holes too; the walking ones carry agents and are not.
        surface.ObstacleMask = (1 << Layer.TileWall) | (1 << Layer.Monster);
        surface.AgentRadius = 0.4f;
        surface.Build();

        var group = new GameObject("Monsters");
        group.Transform.SetParent(root.Transform, false);
        group.SetActive(false);
        var demo = root.AddComponent<MonsterRoomDemo>();
        demo.Player = player;
        demo.Group = group;
        for (int i = 0; i < MonsterRoomDemo.Spawns.Length; i++) demo.Monsters.Add(NewMonster(group, FirstMonsterID + i, MonsterRoomDemo.Spawns[i]));

        var canvas = root.Transform.Find("WeaponCanvas")?.GameObject ?? root;
        var modeLabel = Button(canvas, "MonsterButton", new Vector2(292, 16), demo.ModeLabel, () => demo.CycleMode());
        demo.ModeChanged = () => modeLabel.TextValue = demo.ModeLabel;
        Button(canvas, "MonsterDebugButton", new Vector2(568, 16), "调试线", () => NavigationSample.ToggleDebug());
        return demo;
    }

    static MonsterScript NewMonster(GameObject group, int id, Vector3 at)
    {
        var go = new GameObject("Chaser" + id) { Layer = Layer.Monster };
        go.Transform.SetParent(group.Transform, false);
        go.Transform.Position = at;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.6f;
        capsule.Center = new Vector3(0, 0.8f, 0);
        var body = PrimitiveMesh.CreatePrimitive(PrimitiveType.Capsule, "Body");
        body.Transform.SetParent(go.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        body.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var material = body.GetComponent<MeshRenderer>()!.Material!;
        material.Color = new Color(0.6f, 0.35f, 0.75f, 1);
        if (Shader.Find("Toon/Lit") is { } toon) material.Shader = toon;
        var eye = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "Eye");
        eye.Transform.SetParent(go.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0, 1.2f, 0.35f);
        eye.Transform.LocalScale = new Vector3(0.4f, 0.12f, 0.12f);
        eye.GetComponent<MeshRenderer>()!.Material!.Color = new Color(1f, 0.9f, 0.3f, 1);

        go.AddComponent<NavAgent>().Radius = 0.4f;
        var obstacle = go.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Capsule;
        obstacle.Radius = 0.4f;
        var melee = new GameObject("Melee");
        melee.Transform.SetParent(go.Transform, false);
        var reach = melee.AddComponent<SphereCollider>();
        reach.Radius = 0.9f;
        reach.Center = new Vector3(0, 0.8f, 0);
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnID = id;
        pawn.PawnType = PawnType.Monster;
        var monster = go.AddComponent<MonsterScript>();
        monster.meleeCollider = reach;
        return monster;
    }

    static Text Button(GameObject canvas, string name, Vector2 at, string text, Action onClick)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(260, 64);
        go.AddComponent<Image>().Color = new Color(0.35f, 0.22f, 0.4f, 0.92f);
        go.AddComponent<Button>().OnClick.AddListener(onClick);
        var labelGo = new GameObject("Label", typeof(RectTransform));
        labelGo.Transform.SetParent(go.Transform, false);
        var lt = (RectTransform)labelGo.Transform;
        lt.AnchorMin = Vector2.Zero;
        lt.AnchorMax = Vector2.One;
        lt.SizeDelta = Vector2.Zero;
        var label = labelGo.AddComponent<Text>();
        label.FontSize = 26;
        label.Color = new Color(1, 1, 1, 1);
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        label.TextValue = text;
        return label;
    }
}

/// <summary>
/// Stands in for the scripts: gives each monster its next order when the last one ended, steps the ways
/// of moving that no order installs, knocks monsters back when shots hit them and strikes the player on
/// melee contact.
/// </summary>
public sealed class MonsterRoomDemo : Behaviour
{
    public static readonly Vector3[] Spawns =
    [
        new(-6, 0, 6.5f), new(-6.5f, 0, -1.5f), new(4, 0, -6.5f), new(6.5f, 0, 0),
    ];

    /// <summary>Ways of moving by cycle position; 0 keeps the monsters away.</summary>
    public static readonly string[] ModeNames = ["关", "追击", "直走", "探路", "波浪", "跳跃", "分裂", "升降"];

    public const int Chase = 1, Walk = 2, Probe = 3, Wave = 4, Jump = 5, Split = 6, RiseFall = 7;

    public PawnScript Player = null!;
    public GameObject Group = null!;
    public readonly List<MonsterScript> Monsters = new();
    public Action? ModeChanged;

    readonly Dictionary<int, MonsterScript> _byId = new();
    readonly HashSet<BulletScript> _hooked = new();
    // The ways of moving that no order installs are stepped here, with the time each ends.
    readonly Dictionary<MonsterScript, (IMonsterMove move, float until)> _own = new();
    bool _initialised;
    float _nextHook;
    int _turn;

    public int Mode { get; private set; }
    public string ModeLabel => "怪物: " + ModeNames[Mode];
    public int KnockBacks { get; private set; }
    public int Strikes { get; private set; }
    public int Landings { get; private set; }

    public void CycleMode() => SetMode((Mode + 1) % ModeNames.Length);

    public void SetMode(int mode)
    {
        Mode = mode;
        foreach (var (m, own) in _own) own.move.Stop();
        _own.Clear();
        Group.SetActive(mode != 0);
        if (mode != 0 && !_initialised) InitMonsters();
        for (int i = 0; i < Monsters.Count && mode != 0; i++)
        {
            var m = Monsters[i];
            m.StopMove();
            m.StopAim();
            var p = m.Transform.Position;
            // The moves that ignore walls start again from their spawn points, which see the player.
            if (mode is Wave or Jump or Split or RiseFall) m.Transform.Position = Spawns[i];
            else m.Transform.Position = new Vector3(p.X, 0, p.Z);
        }
        ModeChanged?.Invoke();
    }

    void InitMonsters()
    {
        _initialised = true;
        foreach (var m in Monsters)
        {
            var pawn = m.GetComponent<PawnScript>()!;
            pawn.Init(0.4f);
            _byId[pawn.PawnID] = m;
            m.Init(1 << Layer.TileWall, Flat(Player.GetPosition() - m.Transform.Position));
            m.onCollideMaster.AddListener((_, _) => Strike(m));
            m.onReadyToLand.AddListener(() => Landings++);
        }
    }

    protected override void Update()
    {
        if (Mode == 0 || !_initialised) return;
        if (Time.time >= _nextHook)
        {
            _nextHook = Time.time + 0.25f;
            HookShots();
        }
        foreach (var m in Monsters)
        {
            if (_own.TryGetValue(m, out var own))
            {
                if (Time.time < own.until) { own.move.Update(); continue; }
                own.move.Stop();
                _own.Remove(m);
            }
            if (m._move == null) Order(m);
        }
    }

    void Order(MonsterScript m)
    {
        var toPlayer = Flat(Player.GetPosition() - m.Transform.Position);
        float distance = new Vector2(Player.GetX() - m.Transform.Position.X, Player.GetZ() - m.Transform.Position.Z).Length();
        int wall = 1 << Layer.TileWall;
        // Close enough to strike: stand and face the player until the next order.
        bool near = distance < 1.6f;
        if (near && Mode is Wave or Jump) { m.StartAim(Player.GameObject); Own(m, new MonsterMoveVertical(m, 0, 1, -1), 0.5f); return; }
        m.StopAim();
        switch (Mode)
        {
            case Chase: m.MoveNav(3, 2.5f, Player.GameObject, 1f, 1); break;
            case Walk: m.MoveToDir(2.5f, FlyMove.Yaw(toPlayer, 50 * (_turn++ % 3 - 1)), 2.5f, wall, true, 1); break;
            case Probe: m.MoveNavDir(2, 2.5f, FlyMove.Yaw(toPlayer, 70 * (_turn++ % 3 - 1)), 3, 1); break;
            case Wave: Own(m, new MonsterMoveSineToDir(m, toPlayer, 1.5f, 2, 0.6f, wall), 1.5f); break;
            case Jump: Own(m, new MonsterJumpToDir(m, 0.8f, toPlayer, 2), 0.8f); break;
            // Next to the player the pieces glide apart, then come back over the surface.
            case Split when distance < 2.5f: Own(m, new MonsterSplitMoveToDir(m, 0, -toPlayer, 1.5f, 0, wall), 0.7f); break;
            case Split: m.MoveNav(2, 2.5f, Player.GameObject, 1f, 1); break;
            case RiseFall:
                if (m.Transform.Position.Y > 0.1f) m.MoveFallDown(0.6f, 0, 0.3f);
                else m.MoveFallDown(0.6f, 1.5f, -1);
                break;
        }
    }

    void Own(MonsterScript m, IMonsterMove move, float time) => _own[m] = (move, Time.time + time);

    void Strike(MonsterScript m)
    {
        var at = Player.GetPosition();
        m.Transform.LookAt(new Vector3(at.X, m.Transform.Position.Y, at.Z));
        foreach (var hit in m.MeleeAttack(0.6f))
        {
            if (hit.PawnID != Player.PawnID) continue;
            Strikes++;
            Player.ShowHitFlash();
        }
    }

    /// <summary>The room's shots come from its own pool: each new one is heard once.</summary>
    void HookShots()
    {
        foreach (var b in GameObject.FindAll<BulletScript>())
        {
            if (!_hooked.Add(b)) continue;
            b.onHit.AddListener(OnShotHit);
        }
    }

    void OnShotHit(BulletHitInfo hit)
    {
        if (Mode == 0 || !_byId.TryGetValue(hit.PawnID, out var m) || m.IsDestroyed) return;
        KnockBacks++;
        m.BeRepulsed(Flat(m.Transform.Position - Player.GetPosition()), 0.6f);
        m.GetComponent<PawnScript>()!.ShowHitFlash();
    }

    static Vector3 Flat(Vector3 v) => MathEx.SafeNormalize(new Vector3(v.X, 0, v.Z));
}
