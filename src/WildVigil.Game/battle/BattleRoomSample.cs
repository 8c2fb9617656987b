/*
 * Build assembles the room under one root, with camera, light, walls, monsters, a prop and the
 * player pawn, then attaches the weapon button and the other sample pieces. BattleRoomDemo on the
 * player pawn does the shooting: Update turns the pawn and calls Fire on a timer, Fire takes a
 * projectile from the pool and starts it with the parameters Launch fills in. The projectile's
 * events come back to ShowHit, which flashes the pawn and drops a marker, and to OnEnd, which
 * holds, returns or recycles it. Projectiles and markers are reused, so state left by an earlier
 * flight has to be reset on each launch.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;
using WildVigil.Engine.UI;

/// <summary>
/// A small battle room built in code from primitive shapes: walls, a few monsters and a prop, and a
/// turning pawn that fires straight projectiles which pierce monsters and bounce off walls; every hit
/// leaves a shrinking marker. For the start-up to show until the scripts provide real rooms.
/// </summary>
public static class BattleRoomSample
{
    /// <summary>
    /// Distance from the centre to the middle of each outer wall; the walls are 1 thick, so the
    /// inner faces lie at 7.5.
    /// </summary>
    public const float HalfSize = 8f;

    /// <summary>Builds the room in the active scene and returns its root (scripts: Native.BattleRoomSample.Build()).</summary>
    [ScriptCallable]
    public static GameObject Build()
    {
        var root = new GameObject("BattleRoomSample");

        var camera = new GameObject("Main Camera") { Tag = Tag.MainCamera };
        camera.Transform.SetParent(root.Transform, false);
        // Set before LookAt, which computes the rotation from the current position.
        camera.Transform.Position = new Vector3(0, 18, -12);
        camera.Transform.LookAt(Vector3.Zero);
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.12f, 0.13f, 0.16f, 1);

        var light = new GameObject("Light");
        light.Transform.SetParent(root.Transform, false);
        light.Transform.Rotation = MathEx.Euler(50, -30, 0);
        light.AddComponent<Light>();

        // Taking a plane as 10 units across at scale 1, 8 / 5 = 1.6 makes it 16 wide, matching the
        // distance between opposite walls' middles.
        var floor = Shape(PrimitiveType.Plane, "Floor", root, Vector3.Zero, new Vector3(HalfSize / 5, 1, HalfSize / 5), new Color(0.3f, 0.32f, 0.3f, 1));
        floor.Layer = Layer.Scene;

        var wallColour = new Color(0.55f, 0.5f, 0.45f, 1);
        // These two walls are 17 long and fill the corners, while the side walls are 15 long and
        // fit between them without overlapping.
        Wall(root, new Vector3(0, 0.5f, HalfSize), new Vector3(2 * HalfSize + 1, 1, 1), wallColour);
        Wall(root, new Vector3(0, 0.5f, -HalfSize), new Vector3(2 * HalfSize + 1, 1, 1), wallColour);
        Wall(root, new Vector3(HalfSize, 0.5f, 0), new Vector3(1, 1, 2 * HalfSize - 1), wallColour);
        Wall(root, new Vector3(-HalfSize, 0.5f, 0), new Vector3(1, 1, 2 * HalfSize - 1), wallColour);
        Wall(root, new Vector3(3, 0.5f, 3), new Vector3(1, 1, 3), wallColour);

        var monsterColour = new Color(0.8f, 0.3f, 0.3f, 1);
        int id = 100;
        // The id is raised before use, so the five monsters get 101 to 105.
        foreach (var p in new[] { new Vector3(-5, 0.5f, 4), new Vector3(-2, 0.5f, 5), new Vector3(5, 0.5f, -2), new Vector3(-4, 0.5f, -4), new Vector3(1, 0.5f, -5) })
            Actor(root, PrimitiveType.Sphere, ++id, PawnType.Monster, p, monsterColour);
        // Stays on the default monster layer, so shots can hit it, but its kind keeps
        // NearestMonster from aiming at it.
        Actor(root, PrimitiveType.Cube, 200, PawnType.Destruction, new Vector3(5, 0.5f, 5), new Color(0.4f, 0.6f, 0.8f, 1));

        // On a layer of its own, which the masks built in Launch leave out, so its own shots do
        // not target it.
        var shooter = Actor(root, PrimitiveType.Cylinder, 1, PawnType.Player, new Vector3(0, 0.5f, 0), new Color(0.3f, 0.7f, 0.4f, 1), Layer.Player);
        shooter.Transform.LocalScale = new Vector3(0.8f, 0.5f, 0.8f);
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(shooter.Transform, false);
        // The parent's z scale of 0.8 applies here too, so the muzzle sits 0.64 world units ahead.
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.8f);
        shooter.Muzzle = muzzle;
        // Has to be on the pawn's own object: its Start fetches PawnScript from there and its
        // Update turns that transform.
        var demo = shooter.GameObject.AddComponent<BattleRoomDemo>();
        AddWeaponButton(root, demo);
        BattleRoomGear.Add(root, shooter);
        MonsterRoomSample.Add(root);
        BattleRoomWidgets.Attach(root);
        BattleCameraShake.Add(root, cam, shooter);
        return root;
    }

    /// <summary>A button in the lower left corner that cycles the pawn's weapon; its label names the flight.</summary>
    static void AddWeaponButton(GameObject root, BattleRoomDemo demo)
    {
        var canvasGo = new GameObject("WeaponCanvas", typeof(RectTransform));
        canvasGo.Transform.SetParent(root.Transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 10;
        canvasGo.AddComponent<GraphicRaycaster>();
        // Adds an event system only when none is current, so that a second one does not compete
        // for input.
        if (EventSystem.Current == null) canvasGo.AddComponent<EventSystem>();

        var go = new GameObject("WeaponButton", typeof(RectTransform));
        go.Transform.SetParent(canvasGo.Transform, false);
        var rt = (RectTransform)go.Transform;
        // With anchors and pivot all in the lower left corner, AnchoredPosition is the margin from
        // that corner of the screen.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(16, 16);
        rt.SizeDelta = new Vector2(260, 64);
        go.AddComponent<Image>().Color = new Color(0.45f, 0.3f, 0.18f, 0.92f);
        var button = go.AddComponent<Button>();

        var labelGo = new GameObject("Label", typeof(RectTransform));
        labelGo.Transform.SetParent(go.Transform, false);
        var lt = (RectTransform)labelGo.Transform;
        lt.AnchorMin = Vector2.Zero;
        lt.AnchorMax = Vector2.One;
        // With anchors stretched over the parent, a zero size delta makes the label exactly as
        // large as the button.
        lt.SizeDelta = Vector2.Zero;
        var label = labelGo.AddComponent<Text>();
        label.FontSize = 26;
        label.Color = new Color(1, 1, 1, 1);
        label.Alignment = TextAnchor.MiddleCenter;
        // Keeps the text from taking the pointer, so clicks land on the button's image.
        label.RaycastTarget = false;
        label.TextValue = demo.WeaponLabel;
        button.OnClick.AddListener(() =>
        {
            demo.CycleWeapon();
            // The label holds a copy of the name, so it has to be set again after each change.
            label.TextValue = demo.WeaponLabel;
        });
    }

    /// <summary>
    /// Takes a world position, which is why it is set after parenting; the scale stays local.
    /// </summary>
    static GameObject Shape(PrimitiveType type, string name, GameObject parent, Vector3 at, Vector3 scale, Color colour)
    {
        var go = PrimitiveMesh.CreatePrimitive(type, name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var r = go.GetComponent<MeshRenderer>()!;
        r.Material!.Color = colour;
        return go;
    }

    static void Wall(GameObject parent, Vector3 at, Vector3 size, Color colour)
    {
        var go = Shape(PrimitiveType.Cube, "Wall", parent, at, size, colour);
        // This layer's bit is in the mask that most weapons get from Launch, so shots meet the
        // wall.
        go.Layer = Layer.TileWall;
        go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Builds a pawn of the given kind with a collider: a box for cubes and a sphere for other
    /// shapes, the player's cylinder included. Id and kind are assigned before Init so that it runs
    /// with the final values.
    /// </summary>
    static PawnScript Actor(GameObject parent, PrimitiveType type, int id, string kind, Vector3 at, Color colour, int layer = Layer.Monster)
    {
        var go = Shape(type, kind + id, parent, at, Vector3.One, colour);
        // The shipped toon shader reads the rim light of the hit flash (once its archive is loaded).
        if (Shader.Find("Toon/Lit") is { } toon) go.GetComponent<MeshRenderer>()!.Material!.Shader = toon;
        go.Layer = layer;
        if (type == PrimitiveType.Cube) go.AddComponent<BoxCollider>();
        else go.AddComponent<SphereCollider>();
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnID = id;
        pawn.PawnType = kind;
        pawn.Init(0.5f);
        return pawn;
    }
}

/// <summary>
/// Stands in for the scripts in the sample room: turns the pawn, launches pooled projectiles of the chosen
/// weapon, shows each hit and recycles a projectile when its flight reports an end.
/// </summary>
public sealed class BattleRoomDemo : Behaviour
{
    /// <summary>Weapon names by cycle position: fly types 1 to 13, then a straight shot that comes back.</summary>
    public static readonly string[] WeaponNames =
    [
        "直线", "抛物线", "空投", "特效链", "激光", "火焰", "弯曲", "追踪", "正弦", "螺旋", "地刺", "贝塞尔", "减速穿透", "回旋",
    ];

    /// <summary>The cycle position of the returning shot (not a fly type: a straight shot sent back on its end).</summary>
    public const int ReturnWeapon = 14;

    public float FireInterval = 0.35f;
    /// <summary>
    /// Degrees per second; at 40 a full turn takes 9 seconds.
    /// </summary>
    public float TurnSpeed = 40f;

    readonly Stack<BulletScript> _pool = new();
    readonly Stack<GameObject> _markers = new();
    readonly Dictionary<int, PawnScript> _pawns = new();
    // Beams end every frame; they are kept on screen this long before going back to the pool.
    readonly Dictionary<BulletScript, float> _keepUntil = new();
    /// <summary>
    /// Projectiles already sent back once; their next end recycles them.
    /// </summary>
    readonly HashSet<BulletScript> _returning = new();
    PawnScript _self = null!;
    /// <summary>
    /// Starts at 0, so the first Update already fires.
    /// </summary>
    float _nextShot;
    /// <summary>
    /// Serves as both the id of the latest shot and the number of shots, so it must rise exactly
    /// once per launch.
    /// </summary>
    int _shotId;

    public int Shots => _shotId;
    public int Hits { get; private set; }

    /// <summary>1 to 13: that fly type; <see cref="ReturnWeapon"/>: a shot that flies back.</summary>
    public int Weapon { get; private set; } = 1;

    /// <summary>
    /// Weapon counts from 1 and the array from 0.
    /// </summary>
    public string WeaponLabel => "武器: " + WeaponNames[Weapon - 1];

    /// <summary>
    /// Keeps Weapon within 1 to 14: 13 % 14 + 1 gives 14, and 14 % 14 + 1 wraps to 1.
    /// </summary>
    public void CycleWeapon() => Weapon = Weapon % WeaponNames.Length + 1;

    protected override void Start()
    {
        _self = GetComponent<PawnScript>()!;
        foreach (var p in GameObject.FindAll<PawnScript>()) _pawns[p.PawnID] = p;
    }

    protected override void Update()
    {
        Transform.Rotate(Vector3.UnitY, TurnSpeed * Time.deltaTime, Space.World);
        if (Time.time < _nextShot) return;
        // Counted from now and not from the missed due time, so a long frame does not cause a
        // burst of catch-up shots.
        _nextShot = Time.time + FireInterval;
        Fire();
    }

    /// <summary>
    /// Prepares a pooled or new projectile completely before starting it. Scale, position, visible
    /// child, hold time and target are rewritten on each launch, because a reused projectile still
    /// carries those of its last flight.
    /// </summary>
    void Fire()
    {
        var bullet = _pool.Count > 0 ? _pool.Pop() : NewBullet();
        bullet.GameObject.SetActive(true);
        bullet.Transform.LocalScale = Vector3.One;
        bullet.Transform.Position = _self.GetAttackPosition(0);
        int type = Weapon == ReturnWeapon ? 1 : Weapon;
        bool beam = type is 4 or 5 or 6;
        // Types 4, 5 and 6 hide the ball, but only 4 and 5 show the beam, so 6 shows neither.
        bullet.Transform.Find("Ball")!.GameObject.SetActive(!beam);
        bullet.Transform.Find("Beam")!.GameObject.SetActive(type is 4 or 5);
        // A 0 means no hold, since OnEnd compares it with the current time.
        _keepUntil[bullet] = beam ? Time.time + 0.3f : 0f;
        var target = NearestMonster();
        bullet.SetTrackTarget(target?.GameObject);
        // Comes last because the flight may report an end from here on, and OnEnd reads the hold
        // time set above.
        bullet.Init(Launch(type, target));
    }

    /// <summary>
    /// Fills common values first, then lets the switch override them per type; a type without a
    /// case, such as 4, keeps the common ones. The target point is the nearest monster, or 6 units
    /// ahead when there is none, lowered to floor height.
    /// </summary>
    BulletScriptParam Launch(int type, PawnScript? target)
    {
        var dir = _self.GetAttackDirection();
        var at = target != null ? target.GetPosition() : _self.GetPosition() + dir * 6;
        at.Y = 0;
        int monstersAndWalls = (1 << Layer.Monster) | (1 << Layer.TileWall);
        var p = new BulletScriptParam
        {
            ID = ++_shotId, Radius = 0.2f, FlyType = type, Direction = dir, TargetPosition = at,
            Speed = 9f, MaxDistance = 40f, TargetLayerMask = monstersAndWalls,
        };
        switch (type)
        {
            case 1:
                bool back = Weapon == ReturnWeapon;
                // The returning shot gets no bounces, no piercing and a range of 6 instead of 40,
                // so its outward leg is short and its end can turn it round.
                p.BounceCount = back ? 0 : 3;
                p.Pierce = !back;
                p.MaxDistance = back ? 6f : 40f;
                break;
            case 2: p.Speed = 6f; break;
            case 3: p.FlyParam1 = 0.2f; p.Speed = 30f; break;
            case 5: p.MaxDistance = 12f; p.BounceCount = 1; break;
            case 6: p.Speed = 0.05f; p.MaxDistance = 4f; break;
            case 7: p.FlyParam1 = 60f; p.FlyParam2 = 120f; break;
            case 8: p.FlyParam1 = 180f; p.FlyParam2 = 1f; p.BounceCount = 1; break;
            case 9: p.FlyParam1 = 2f; p.FlyParam2 = 0.8f; p.Speed = 6f; break;
            // Replaces the common mask, leaving walls out of this type's targets.
            case 10: p.Speed = 4f; p.TargetLayerMask = 1 << Layer.Monster; break;
            case 11: p.FlyParam1 = 0.15f; p.Speed = 6f; p.MaxDistance = 6f; break;
            case 12: p.Speed = 8f; break;
            case 13: p.FlyParam1 = 0.3f; p.Speed = 7f; break;
        }
        return p;
    }

    /// <summary>
    /// Compares squared distances, which order the same way as real ones and need no square root.
    /// Gives null when no living monster is left; on a tie the first one met wins.
    /// </summary>
    PawnScript? NearestMonster()
    {
        PawnScript? best = null;
        float bestD = float.MaxValue;
        var from = _self.GetPosition();
        foreach (var pawn in _pawns.Values)
        {
            // Destroyed pawns stay in the table, so they have to be skipped here.
            if (pawn.IsDestroyed || pawn.PawnType != PawnType.Monster) continue;
            float d = Vector3.DistanceSquared(from, pawn.GetPosition());
            if (d < bestD) { bestD = d; best = pawn; }
        }
        return best;
    }

    /// <summary>
    /// The child names Ball and Beam are a contract with Fire, which looks them up by name and
    /// expects both. The listeners are attached here, once per object, so that reuse does not
    /// double them.
    /// </summary>
    BulletScript NewBullet()
    {
        var go = new GameObject("Bullet") { Layer = Layer.Bullet };
        var ball = PrimitiveMesh.CreatePrimitive(PrimitiveType.Sphere, "Ball");
        ball.Transform.SetParent(go.Transform, false);
        ball.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        ball.GetComponent<MeshRenderer>()!.Material!.Color = new Color(1f, 0.85f, 0.3f, 1);
        // One unit long along forward from the projectile: the chain and the laser stretch it to length.
        var beam = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "Beam");
        beam.Transform.SetParent(go.Transform, false);
        beam.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        beam.Transform.LocalScale = new Vector3(0.12f, 0.12f, 1f);
        beam.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.5f, 0.9f, 1f, 1);
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.3f;
        trail.StartWidth = 0.15f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.8f, 0.3f, 1);
        var bullet = go.AddComponent<BulletScript>();
        bullet.onHit.AddListener(ShowHit);
        // The closure supplies the projectile itself, as the event's own argument is not used.
        bullet.onMoveEnd.AddListener(_ => OnEnd(bullet));
        return bullet;
    }

    void OnEnd(BulletScript bullet)
    {
        // Leaves a beam in place until its hold time is over: one fired at 10.0 ignores its ends
        // before 10.3, and the next end after that goes on to the pool.
        if (_keepUntil.TryGetValue(bullet, out float until) && Time.time < until) return;
        // Add is true only the first time, so the first end sends the shot back to the pawn and
        // the second falls through to recycling.
        if (Weapon == ReturnWeapon && _returning.Add(bullet))
        {
            bullet.Return(_self.Transform);
            return;
        }
        // Clears the mark, so the next flight of this object can be sent back again; it does
        // nothing for a shot that was not marked.
        _returning.Remove(bullet);
        bullet.Stop();
        bullet.GameObject.SetActive(false);
        _pool.Push(bullet);
    }

    void ShowHit(BulletHitInfo hit)
    {
        Hits++;
        if (_pawns.TryGetValue(hit.PawnID, out var pawn) && !pawn.IsDestroyed) pawn.ShowHitFlash();
        var marker = _markers.Count > 0 ? _markers.Pop() : NewMarker();
        marker.SetActive(true);
        marker.Transform.Position = hit.Position;
        // The tween left a reused marker at scale 0, so its size is restored before it shrinks
        // again.
        marker.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        marker.Transform.TweenScale(0f, 0.35f).OnComplete(() =>
        {
            marker.SetActive(false);
            // Pushed only when the tween completes, so a marker still shrinking is not handed out
            // for another hit.
            _markers.Push(marker);
        });
    }

    /// <summary>
    /// Created without a parent, so it stays at the hit point while pawns move or turn.
    /// </summary>
    static GameObject NewMarker()
    {
        var go = PrimitiveMesh.CreatePrimitive(PrimitiveType.Sphere, "Hit");
        go.GetComponent<MeshRenderer>()!.Material!.Color = new Color(1f, 1f, 1f, 1);
        return go;
    }
}
