using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;

/// <summary>
/// A small battle room built in code from primitive shapes: walls, a few monsters and a prop, and a
/// turning pawn that fires straight projectiles which pierce monsters and bounce off walls; every hit
/// leaves a shrinking marker. For the start-up to show until the scripts provide real rooms.
/// </summary>
public static class BattleRoomSample
{
    public const float HalfSize = 8f;

    /// <summary>Builds the room in the active scene and returns its root (scripts: Native.BattleRoomSample.Build()).</summary>
    [ScriptCallable]
    public static GameObject Build()
    {
        var root = new GameObject("BattleRoomSample");

        var camera = new GameObject("Main Camera") { Tag = Tag.MainCamera };
        camera.Transform.SetParent(root.Transform, false);
        camera.Transform.Position = new Vector3(0, 18, -12);
        camera.Transform.LookAt(Vector3.Zero);
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.12f, 0.13f, 0.16f, 1);

        var light = new GameObject("Light");
        light.Transform.SetParent(root.Transform, false);
        light.Transform.Rotation = MathEx.Euler(50, -30, 0);
        light.AddComponent<Light>();

        var floor = Shape(PrimitiveType.Plane, "Floor", root, Vector3.Zero, new Vector3(HalfSize / 5, 1, HalfSize / 5), new Color(0.3f, 0.32f, 0.3f, 1));
        floor.Layer = Layer.Scene;

        var wallColour = new Color(0.55f, 0.5f, 0.45f, 1);
        Wall(root, new Vector3(0, 0.5f, HalfSize), new Vector3(2 * HalfSize + 1, 1, 1), wallColour);
        Wall(root, new Vector3(0, 0.5f, -HalfSize), new Vector3(2 * HalfSize + 1, 1, 1), wallColour);
        Wall(root, new Vector3(HalfSize, 0.5f, 0), new Vector3(1, 1, 2 * HalfSize - 1), wallColour);
        Wall(root, new Vector3(-HalfSize, 0.5f, 0), new Vector3(1, 1, 2 * HalfSize - 1), wallColour);
        Wall(root, new Vector3(3, 0.5f, 3), new Vector3(1, 1, 3), wallColour);

        var monsterColour = new Color(0.8f, 0.3f, 0.3f, 1);
        int id = 100;
        foreach (var p in new[] { new Vector3(-5, 0.5f, 4), new Vector3(-2, 0.5f, 5), new Vector3(5, 0.5f, -2), new Vector3(-4, 0.5f, -4), new Vector3(1, 0.5f, -5) })
            Actor(root, PrimitiveType.Sphere, ++id, PawnType.Monster, p, monsterColour);
        Actor(root, PrimitiveType.Cube, 200, PawnType.Destruction, new Vector3(5, 0.5f, 5), new Color(0.4f, 0.6f, 0.8f, 1));

        var shooter = Actor(root, PrimitiveType.Cylinder, 1, PawnType.Player, new Vector3(0, 0.5f, 0), new Color(0.3f, 0.7f, 0.4f, 1), Layer.Player);
        shooter.Transform.LocalScale = new Vector3(0.8f, 0.5f, 0.8f);
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(shooter.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.8f);
        shooter.Muzzle = muzzle;
        shooter.GameObject.AddComponent<BattleRoomDemo>();
        return root;
    }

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
        go.Layer = Layer.TileWall;
        go.AddComponent<BoxCollider>();
    }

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
/// Stands in for the scripts in the sample room: turns the pawn, launches pooled projectiles, shows each
/// hit and recycles a projectile when its flight reports an end.
/// </summary>
public sealed class BattleRoomDemo : Behaviour
{
    public float FireInterval = 0.35f;
    public float TurnSpeed = 40f;

    readonly Stack<BulletScript> _pool = new();
    readonly Stack<GameObject> _markers = new();
    readonly Dictionary<int, PawnScript> _pawns = new();
    PawnScript _self = null!;
    float _nextShot;
    int _shotId;

    public int Shots => _shotId;
    public int Hits { get; private set; }

    protected override void Start()
    {
        _self = GetComponent<PawnScript>()!;
        foreach (var p in GameObject.FindAll<PawnScript>()) _pawns[p.PawnID] = p;
    }

    protected override void Update()
    {
        Transform.Rotate(Vector3.UnitY, TurnSpeed * Time.deltaTime, Space.World);
        if (Time.time < _nextShot) return;
        _nextShot = Time.time + FireInterval;
        Fire();
    }

    void Fire()
    {
        var bullet = _pool.Count > 0 ? _pool.Pop() : NewBullet();
        bullet.GameObject.SetActive(true);
        bullet.Transform.Position = _self.GetAttackPosition(0);
        bullet.Init(new BulletScriptParam
        {
            ID = ++_shotId,
            Radius = 0.2f,
            FlyType = 1,
            Direction = _self.GetAttackDirection(),
            Speed = 9f,
            MaxDistance = 40f,
            TargetLayerMask = (1 << Layer.Monster) | (1 << Layer.TileWall),
            BounceCount = 3,
            Pierce = true,
        });
    }

    BulletScript NewBullet()
    {
        var go = PrimitiveMesh.CreatePrimitive(PrimitiveType.Sphere, "Bullet");
        go.Layer = Layer.Bullet;
        go.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        go.GetComponent<MeshRenderer>()!.Material!.Color = new Color(1f, 0.85f, 0.3f, 1);
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.3f;
        trail.StartWidth = 0.15f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.8f, 0.3f, 1);
        var bullet = go.AddComponent<BulletScript>();
        bullet.onHit.AddListener(ShowHit);
        bullet.onMoveEnd.AddListener(_ => Recycle(bullet));
        return bullet;
    }

    void Recycle(BulletScript bullet)
    {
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
        marker.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        marker.Transform.TweenScale(0f, 0.35f).OnComplete(() =>
        {
            marker.SetActive(false);
            _markers.Push(marker);
        });
    }

    static GameObject NewMarker()
    {
        var go = PrimitiveMesh.CreatePrimitive(PrimitiveType.Sphere, "Hit");
        go.GetComponent<MeshRenderer>()!.Material!.Color = new Color(1f, 1f, 1f, 1);
        return go;
    }
}
