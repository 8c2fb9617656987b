/*
 * Add hangs two muzzles on the player pawn, then creates a patrolling dummy, two floor traps and
 * the BattleRoomGearDemo that runs them. The demo's Start indexes the pawns by id and launches
 * both beams; beam callbacks then lead to OnBeamHit, which throws sparks and spills drops. Update
 * restarts finished beams, retires old sparks, dims lit traps and moves the dummy. Whether a
 * beam's effect object is active doubles as the flag that the beam is running, shared by the end
 * callbacks and Update. Player must be assigned before Start runs, because the beams are built
 * from its muzzles.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;

/// <summary>
/// The sample room's beams, loot, sparks and traps: the player pawn carries a laser at its back and a
/// drawn line at its side; what they hit spills drops that bounce and then fly to the player and
/// throws sparks on effect movers; floor traps flash the monsters and the patrolling dummy inside them.
/// </summary>
public static class BattleRoomGear
{
    /// <summary>Adds the gear to a built room around its player pawn.</summary>
    public static BattleRoomGearDemo Add(GameObject root, PawnScript player)
    {
        var back = new GameObject("LaserMuzzle");
        back.Transform.SetParent(player.Transform, false);
        back.Transform.LocalPosition = new Vector3(0, 0, -0.8f);
        // Half a turn makes this muzzle's forward point away from the pawn's back; as a child it
        // keeps doing so while the pawn turns.
        back.Transform.LocalRotation = MathEx.Euler(0, 180, 0);
        player.Muzzle1 = back;
        var side = new GameObject("LineMuzzle");
        side.Transform.SetParent(player.Transform, false);
        // Not rotated: DrawLine takes its direction from this sideways offset, so the offset must
        // not be zero.
        side.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
        player.Muzzle2 = side;

        var gear = new GameObject("BattleRoomGear");
        gear.Transform.SetParent(root.Transform, false);
        var demo = gear.AddComponent<BattleRoomGearDemo>();
        demo.Player = player;

        // The x of 2 lasts only until the demo's first Update, which rewrites x each frame and
        // keeps y and z.
        var dummy = Shape(PrimitiveType.Capsule, "Dummy", gear, new Vector3(2, 0.5f, -3.5f), new Vector3(0.7f, 0.5f, 0.7f), new Color(0.85f, 0.75f, 0.4f, 1));
        dummy.Layer = Layer.Monster;
        dummy.AddComponent<SphereCollider>();
        // The id set below is a key in the demo's pawn table, where a repeated id would replace
        // the earlier pawn; the sample room's own actors use 1, 101 to 105 and 200.
        var pawn = dummy.AddComponent<PawnScript>();
        pawn.PawnID = 300;   // no kind: a training dummy, not one of the room's monsters
        pawn.Init(0.5f);
        demo.Dummy = pawn;

        demo.AddSphereTrap(new Vector3(-3.5f, 0, 4.5f), 2.2f);
        // The 90 degree yaw lays the plate's long side along world x, covering about 3.2 to 7.7,
        // so the dummy's path crosses it.
        demo.AddCubeTrap(new Vector3(4, 0, -4.5f), 90, 1.6f, 4.5f);
        return demo;
    }

    /// <summary>
    /// Places the shape relative to its parent, unlike the sample room's helper of the same name,
    /// which sets a world position. Beam and trap visuals depend on this to follow their parent's
    /// position, turn and scale.
    /// </summary>
    internal static GameObject Shape(PrimitiveType type, string name, GameObject parent, Vector3 localAt, Vector3 scale, Color colour)
    {
        var go = PrimitiveMesh.CreatePrimitive(type, name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localAt;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.Material!.Color = colour;
        return go;
    }
}

/// <summary>Stands in for the scripts: fires the two beams in turns, spills and collects drops, runs sparks and traps.</summary>
public sealed class BattleRoomGearDemo : Behaviour
{
    /// <summary>
    /// A mask with one layer bit, shared by both beams and the traps; the dummy can be hit because
    /// Add puts it on this layer.
    /// </summary>
    const int MonsterMask = 1 << Layer.Monster;
    const float SparkLife = 0.45f;
    /// <summary>
    /// Tested before each single spill, so a hit at 47 live drops adds one more and not two.
    /// </summary>
    const int MaxDrops = 48;

    public PawnScript Player = null!;
    public PawnScript Dummy = null!;

    public int LaserHits { get; private set; }
    public int LineHits { get; private set; }
    public int TrapReports { get; private set; }
    public int DropsSpilled { get; private set; }
    public int DropsCollected { get; private set; }
    public int SparksShown { get; private set; }
    public int LiveDrops => _liveDrops;

    /// <summary>
    /// Filled once in Start. A beam hit on an id missing here still throws sparks, but gives no
    /// flash and no drops.
    /// </summary>
    readonly Dictionary<int, PawnScript> _pawns = new();
    readonly Stack<DropItemScript> _drops = new();
    /// <summary>
    /// Drops whose throw has ended and which are now flying to the player; membership tells
    /// OnDropEnd which of the two flights just finished.
    /// </summary>
    readonly HashSet<DropItemScript> _collecting = new();
    readonly Stack<FxScript> _sparks = new();
    readonly List<(FxScript fx, float until)> _liveSparks = new();
    /// <summary>
    /// An until of 0 marks an idle trap. Arm's listeners hold indexes into this list, so entries
    /// must not be removed or reordered.
    /// </summary>
    readonly List<(TrapScript trap, Material disc, float until)> _traps = new();
    readonly Color _trapIdle = new(0.35f, 0.12f, 0.12f, 1), _trapLit = new(1f, 0.25f, 0.2f, 1);
    /// <summary>
    /// Equals DropsSpilled minus DropsCollected, since each pair of counters changes together.
    /// </summary>
    int _liveDrops;

    LaserScript _laser = null!;
    GameObject _laserFx = null!;
    readonly LaserParam _laserParam = new() { Time = 2.5f, Length = 7, Radius = 0.3f, TargetLayerMask = MonsterMask };
    /// <summary>
    /// Earliest time for the next laser; it matters only while the laser effect is hidden.
    /// </summary>
    float _laserAgain;

    DrawLineScript _line = null!;
    GameObject _lineFx = null!, _pointFx = null!, _tailFx = null!;
    /// <summary>
    /// One instance serves every line; DrawLine overwrites Origin and Dir before each launch.
    /// </summary>
    readonly DrawLineParam _lineParam = new() { WaitTime = 0.3f, DrawTime = 1.2f, DrawDis = 6, TargetLayerMask = MonsterMask };
    float _lineAgain;

    protected override void Start()
    {
        foreach (var p in GameObject.FindAll<PawnScript>()) _pawns[p.PawnID] = p;
        BuildLaser();
        BuildLine();
    }

    void BuildLaser()
    {
        var go = new GameObject("Laser");
        go.Transform.SetParent(Transform, false);
        // The laser keeps its effect at scale 1: the beam's own length is in the effect's child.
        _laserFx = new GameObject("LaserFx");
        _laserFx.Transform.SetParent(go.Transform, false);
        // A cube is centred on its position, so half the length as offset makes the beam start at
        // the muzzle end: centre 3.5 and length 7 span 0 to 7.
        BattleRoomGear.Shape(PrimitiveType.Cube, "Beam", _laserFx, new Vector3(0, 0, _laserParam.Length / 2),
            new Vector3(0.16f, 0.16f, _laserParam.Length), new Color(1f, 0.3f, 0.5f, 1));
        _laser = go.AddComponent<LaserScript>();
        _laser.onHit.AddListener((id, point, _) => { LaserHits++; OnBeamHit(id, point); });
        _laser.onMoveEnd.AddListener(() =>
        {
            // Only the first end after a launch counts; a repeated one would keep pushing the
            // restart time back.
            if (!_laserFx.ActiveSelf) return;
            _laserFx.SetActive(false);
            _laserAgain = Time.time + 0.8f;
        });
        // Called after the listeners are attached, so that an event raised during Init is not
        // lost.
        _laser.Init(Player.GetMuzzle(1)!, _laserFx, _laserParam);
    }

    void BuildLine()
    {
        var go = new GameObject("DrawLine");
        go.Transform.SetParent(Transform, false);
        _lineFx = new GameObject("LineFx");
        _lineFx.Transform.SetParent(go.Transform, false);
        // Offset by half its length, so a z scale on LineFx stretches the cube forward from the
        // origin and not both ways.
        BattleRoomGear.Shape(PrimitiveType.Cube, "Line", _lineFx, new Vector3(0, 0, 0.5f), new Vector3(0.08f, 0.08f, 1), new Color(0.4f, 0.95f, 1f, 1));
        // Parented to the demo and not to LineFx, so stretching the line does not distort the
        // sphere.
        _pointFx = BattleRoomGear.Shape(PrimitiveType.Sphere, "LinePoint", GameObject, Vector3.Zero, new Vector3(0.35f, 0.35f, 0.35f), new Color(0.7f, 1f, 1f, 1));
        _tailFx = new GameObject("LineTail");
        _tailFx.Transform.SetParent(Transform, false);
        BattleRoomGear.Shape(PrimitiveType.Cube, "Tail", _tailFx, new Vector3(0, 0, -0.3f), new Vector3(0.12f, 0.12f, 0.6f), new Color(0.3f, 0.7f, 1f, 1));
        _line = go.AddComponent<DrawLineScript>();
        // This event carries only the pawn id, so the current position of the line's point effect
        // serves as the place of the hit.
        _line.onHit.AddListener(id => { LineHits++; OnBeamHit(id, _pointFx.Transform.Position); });
        _line.onMoveEnd.AddListener(() =>
        {
            if (!_lineFx.ActiveSelf) return;
            ShowLine(false);
            _lineAgain = Time.time + 0.6f;
        });
        DrawLine();
    }

    void ShowLine(bool on)
    {
        _lineFx.SetActive(on);
        _pointFx.SetActive(on);
        _tailFx.SetActive(on);
    }

    /// <summary>
    /// Launches the line flat and straight out from the pawn's side, with the direction fixed at
    /// this moment. For an unturned pawn whose muzzle is 0.64 to its right, side becomes (1, 0, 0)
    /// and the origin lies 1.64 out.
    /// </summary>
    void DrawLine()
    {
        var muzzle = Player.GetMuzzle(2)!;
        var side = muzzle.Transform.Position - Player.GetPosition();
        side.Y = 0;
        side = MathEx.SafeNormalize(side);
        _lineParam.Origin = muzzle.Transform.Position + side;
        _lineParam.Dir = side;
        // Shown before Init because the end listener ignores an end while LineFx is hidden.
        ShowLine(true);
        _line.Init(muzzle, _lineFx, _pointFx, _tailFx, _lineParam);
    }

    protected override void Update()
    {
        float now = Time.time;
        if (!_laserFx.ActiveSelf && now >= _laserAgain)
        {
            _laserFx.SetActive(true);
            _laser.Init(Player.GetMuzzle(1)!, _laserFx, _laserParam);
        }
        if (!_lineFx.ActiveSelf && now >= _lineAgain) DrawLine();
        // Runs backwards because RemoveAt shifts the later entries down, which a forward loop
        // would skip.
        for (int i = _liveSparks.Count - 1; i >= 0; i--)
        {
            var (fx, until) = _liveSparks[i];
            if (now < until) continue;
            fx.Stop();
            fx.GameObject.SetActive(false);
            _sparks.Push(fx);
            _liveSparks.RemoveAt(i);
        }
        for (int i = 0; i < _traps.Count; i++)
            if (_traps[i].until > 0 && now >= _traps[i].until)
            {
                _traps[i].disc.Color = _trapIdle;
                // The list holds value tuples, so a changed copy has to be written back; the 0
                // stops this branch from repeating each frame.
                _traps[i] = _traps[i] with { until = 0 };
            }
        // The dummy patrols across the box trap.
        var d = Dummy.Transform.Position;
        // Swings x between 1.5 and 6.5, one full cycle taking about 7.9 seconds.
        Dummy.Transform.Position = new Vector3(4 + 2.5f * MathF.Sin(now * 0.8f), d.Y, d.Z);
    }

    void OnBeamHit(int pawnId, Vector3 point)
    {
        Sparks(point);
        if (!_pawns.TryGetValue(pawnId, out var pawn) || pawn.IsDestroyed) return;
        pawn.ShowHitFlash();
        for (int i = 0; i < 2 && _liveDrops < MaxDrops; i++) Spill(pawn.GetPosition());
    }

    /// <summary>
    /// Throws one drop to a random point in a ring 1.2 to 2.5 units around the start. The position
    /// is set before the throw because a pooled drop still lies where it was last collected.
    /// </summary>
    void Spill(Vector3 from)
    {
        var drop = _drops.Count > 0 ? _drops.Pop() : NewDrop();
        drop.GameObject.SetActive(true);
        drop.Transform.Position = from;
        float a = EngineRandom.Range(0, MathF.Tau);
        float r = EngineRandom.Range(1.2f, 2.5f);
        drop.Init();
        drop.MoveThrow(from + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r), EngineRandom.Range(0, 0.2f));
        _liveDrops++;
        DropsSpilled++;
    }

    DropItemScript NewDrop()
    {
        var go = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "Drop");
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
        go.GetComponent<MeshRenderer>()!.Material!.Color = new Color(1f, 0.85f, 0.2f, 1);
        var drop = go.AddComponent<DropItemScript>();
        // Attached once, at creation; doing it in Spill would add a listener on each reuse and run
        // OnDropEnd several times per end.
        drop.onMoveEnd.AddListener(() => OnDropEnd(drop));
        return drop;
    }

    /// <summary>
    /// Runs twice in a drop's life. The first end, of the throw, adds it to the set and sends it to
    /// the player; the second finds it there, removes it and returns it to the pool, ready to start
    /// with a throw again.
    /// </summary>
    void OnDropEnd(DropItemScript drop)
    {
        if (_collecting.Add(drop))
        {
            drop.MoveStraightTo(Player.GameObject, new Vector3(0, 0.5f, 0));
            return;
        }
        _collecting.Remove(drop);
        drop.GameObject.SetActive(false);
        _drops.Push(drop);
        _liveDrops--;
        DropsCollected++;
    }

    /// <summary>
    /// Sends three sparks outward and up in random directions and one straight up. Each is listed
    /// with its expiry time, which is how Update gets it back into the pool.
    /// </summary>
    void Sparks(Vector3 at)
    {
        float now = Time.time;
        for (int i = 0; i < 3; i++)
        {
            var fx = Spark();
            float a = EngineRandom.Range(0, MathF.Tau);
            fx.MoveTargetPos(at, at + new Vector3(MathF.Sin(a) * 1.2f, 0.8f, MathF.Cos(a) * 1.2f), 4);
            _liveSparks.Add((fx, now + SparkLife));
        }
        var up = Spark();
        up.MoveDir(at, Vector3.UnitY, 3);
        _liveSparks.Add((up, now + SparkLife));
        SparksShown += 4;
    }

    FxScript Spark()
    {
        if (_sparks.Count > 0)
        {
            var fx = _sparks.Pop();
            fx.GameObject.SetActive(true);
            return fx;
        }
        var go = PrimitiveMesh.CreatePrimitive(PrimitiveType.Sphere, "Spark");
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalScale = new Vector3(0.15f, 0.15f, 0.15f);
        go.GetComponent<MeshRenderer>()!.Material!.Color = new Color(1f, 1f, 0.7f, 1);
        return go.AddComponent<FxScript>();
    }

    internal void AddSphereTrap(Vector3 at, float radius)
    {
        var go = new GameObject("SphereTrap") { Layer = Layer.IgnoreRaycast };
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 1;
        // A disc of diameter 2 at scale 1: the trap's radius once ResizeSphere scales it.
        var disc = BattleRoomGear.Shape(PrimitiveType.Cylinder, "Disc", go, new Vector3(0, 0.01f, 0), new Vector3(2, 0.01f, 2), _trapIdle);
        var trap = go.AddComponent<TrapScript>();
        trap.ResizeSphere(radius);
        Arm(trap, disc);
    }

    internal void AddCubeTrap(Vector3 at, float yaw, float x, float z)
    {
        var go = new GameObject("CubeTrap") { Layer = Layer.IgnoreRaycast };
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = at;
        go.Transform.Rotation = MathEx.Euler(0, yaw, 0);
        go.AddComponent<BoxCollider>();
        var trap = go.AddComponent<TrapScript>();
        trap.ResizeCube(x, z);
        float l = MathF.Max(x, z);
        // The plate starts half a width behind the trap's origin and runs forward: for 1.6 by 4.5
        // the centre is 1.45, spanning -0.8 to 3.7. When x exceeds z it becomes a centred square.
        var disc = BattleRoomGear.Shape(PrimitiveType.Cube, "Plate", go, new Vector3(0, 0.01f, (l - x) / 2), new Vector3(x, 0.02f, l), _trapIdle);
        Arm(trap, disc);
    }

    void Arm(TrapScript trap, GameObject disc)
    {
        var material = disc.GetComponent<MeshRenderer>()!.Material!;
        int index = _traps.Count;
        // Added before Init, so the captured index is valid as soon as the trap can report.
        _traps.Add((trap, material, 0));
        trap.onCollideMaster.AddListener(id =>
        {
            TrapReports++;
            if (_pawns.TryGetValue(id, out var pawn) && !pawn.IsDestroyed) pawn.ShowHitFlash();
            material.Color = _trapLit;
            // Each new report moves the deadline, so the trap stays lit until 0.25 seconds after
            // the last one.
            _traps[index] = _traps[index] with { until = Time.time + 0.25f };
        });
        trap.Init(1, MonsterMask);
    }
}
