using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;

/// <summary>Launch record of one shot (a value: copied wherever it goes).</summary>
public struct BulletScriptParam
{
    public int ID;
    public float Radius;
    public int FlyType;
    public float FlyParam1;
    public float FlyParam2;
    public Vector3 Direction;
    public Vector3 TargetPosition;
    public float Speed;
    public float MaxDistance;
    public int TargetLayerMask;
    public int LastHitPawnID;
    public int BounceCount;
    public int CurBounceCount;
    public bool Pierce;
}

/// <summary>What the scripts hear about one hit.</summary>
public struct BulletHitInfo
{
    public int PawnID;
    public Vector3 Position;
    public Vector3 Normal;
    public int PierceCount;
    public int BounceCount;

    public BulletHitInfo(int pawnID, Vector3 position, Vector3 normal, int pierceCount, int bounceCount)
    {
        PawnID = pawnID;
        Position = position;
        Normal = normal;
        PierceCount = pierceCount;
        BounceCount = bounceCount;
    }
}

/// <summary>A flight strategy, stepped once per frame by its projectile.</summary>
public interface IBulletFly
{
    void Update();
    void Pass(Vector3 dir);
}

/// <summary>
/// A projectile: takes a launch record, steps its flight strategy every frame, and offers the strategies
/// the shared hit sweeps and the event raisers. It never deactivates or pools its own object.
/// </summary>
public partial class BulletScript : Behaviour
{
    public class OnMoveEndHandler : EngineEvent<Vector3> { }
    public class OnHitHandler : EngineEvent<BulletHitInfo> { }
    public class OnHitBulletHandler : EngineEvent<int, Vector3, Vector3> { }
    public class OnBounceHandler : EngineEvent<Vector3, Vector3, int> { }

    /// <summary>Orders hits nearer first; equal distances compare equal so that sorting stays well defined.</summary>
    public class RaycastHitComparer : IComparer<RaycastHit>
    {
        public static readonly RaycastHitComparer Instance = new();

        public int Compare(RaycastHit x, RaycastHit y) =>
            x.Distance < y.Distance ? -1 : x.Distance > y.Distance ? 1 : 0;
    }

    public OnMoveEndHandler onMoveEnd = new();
    public OnHitHandler onHit = new();
    public OnHitBulletHandler onHitBullet = new();
    public OnBounceHandler onBounce = new();

    BulletScriptParam _param;
    int _id;
    IBulletFly? _fly;
    int _lastHitBulletID;
    float _radius;
    int _bonusPassCount;
    BulletReturnFly? _return;
    GameObject? _trackTarget;

    public int ID => _id;
    public float Radius => _radius;
    public int BonusPassCount => _bonusPassCount;
    public GameObject? TrackTarget => _trackTarget;

    internal IBulletFly? Fly => _fly;
    internal BulletReturnFly? ReturnFly => _return;
    internal BulletScriptParam Param => _param;

    public void Init(BulletScriptParam param)
    {
        _param = param;
        _id = param.ID;
        _radius = param.Radius > 0 ? param.Radius : BattleData.BulletRadius; // NaN fails the test too
        _bonusPassCount = 0;
        var local = param;
        local.Direction = MathEx.SafeNormalize(param.Direction);
        Transform.LookAt(Transform.Position + local.Direction, Vector3.UnitY);
        ClearTrailRenderer();
        _fly = CreateFly(this, local);
    }

    /// <summary>The strategy of a fly type. Types 2 to 13 are not built yet and, like unknown types, give none.</summary>
    static IBulletFly? CreateFly(BulletScript script, BulletScriptParam param) => param.FlyType switch
    {
        1 => new BulletStraightFly(script, param),
        2 => null,  // parabolic
        3 => null,  // drop from above
        4 => null,  // effect chain
        5 => null,  // laser
        6 => null,  // flamer
        7 => null,  // ground thorn
        8 => null,  // homing
        9 => null,  // sine
        10 => null, // spiral
        11 => null, // track thorn
        12 => null, // Bezier
        13 => null, // hit-slowed
        _ => null,
    };

    public void Stop()
    {
        _fly = null;
        _return = null;
        _trackTarget = null;
    }

    public void Dispose()
    {
        _fly = null;
        _return = null;
    }

    public void Return(Transform target)
    {
        Stop();
        _return = new BulletReturnFly(this, _param, target);
    }

    public void BonusPass() => _bonusPassCount++;

    public void SetTrackTarget(GameObject? target) => _trackTarget = target;

    public Vector3 GetHitOrigin(bool first, Vector3 dir) => Transform.Position - dir * (_radius * (first ? 2 : 4));

    public float GetHitCheckDis(bool first, float moveDis) => _radius * (first ? 3 : 6) + moveDis;

    public bool CheckHit(bool first, Vector3 dir, out RaycastHit hitInfo, float moveDis, int layerMask)
    {
        var origin = GetHitOrigin(first, dir);
        float len = GetHitCheckDis(first, moveDis);
        if (first) layerMask &= ~(1 << Layer.Scene);
        DebugDraw.Line(origin, origin + dir * len, Color.Red, 0.1f);
        return Physics.SphereCast(origin, _radius, dir, out hitInfo, len, layerMask);
    }

    public int CheckHitAll(bool first, Vector3 dir, float moveDis, RaycastHit[] hitInfoBuffer, int layerMask)
    {
        var origin = GetHitOrigin(first, dir);
        float len = GetHitCheckDis(first, moveDis);
        DebugDraw.Line(origin, origin + dir * len, Color.Red, 1f);
        int n = Physics.SphereCastAll(origin, _radius, dir, hitInfoBuffer, len, layerMask);
        if (n > 1) Array.Sort(hitInfoBuffer, 0, n, RaycastHitComparer.Instance);
        return n;
    }

    public bool CheckHitWall(bool first, Vector3 dir, out RaycastHit hitInfo, float moveDis)
    {
        var origin = GetHitOrigin(first, dir);
        float len = GetHitCheckDis(first, moveDis);
        DebugDraw.Line(origin, origin + dir * len, Color.Blue, 0.1f);
        return Physics.Raycast(origin, dir, out hitInfo, len, 1 << Layer.TileWall);
    }

    public void InvokeHit(PawnScript? pawn, Vector3 position, Vector3 hitNormal, int pierceCount, int bounceCount, bool ignoreRepeat)
    {
        bool live = !EngineObjectExtention.IsNull(pawn);
        if (ignoreRepeat)
        {
            if (live)
            {
                if (pawn!.PawnID == _param.LastHitPawnID) return;
                _param.LastHitPawnID = pawn.PawnID;
            }
            else _param.LastHitPawnID = 0;
        }
        int id = live ? pawn!.PawnID : 0;
        var pos = live && position.Length() < 1.4e-45f ? pawn!.GetPosition() + new Vector3(0, 1, 0) : position;
        onHit.Invoke(new BulletHitInfo(id, pos, hitNormal, pierceCount, bounceCount));
    }

    public void InvokeHitBullet(BulletScript? bullet, Vector3 position, Vector3 normal)
    {
        if (EngineObjectExtention.IsNull(bullet) || bullet!.ID == _lastHitBulletID) return;
        _lastHitBulletID = bullet.ID;
        onHitBullet.Invoke(bullet.ID, position, normal);
    }

    public void InvokeBounce(Vector3 origin, Vector3 dir, int bounceCount) => onBounce.Invoke(origin, dir, bounceCount);

    public void InvokeMoveEnd(Vector3 position) => onMoveEnd.Invoke(position);

    internal void ClearTrailRenderer() => RendererParts.ClearTrails(GameObject);

    protected override void Update()
    {
        if (_fly != null) _fly.Update();
        else _return?.Update();
    }
}

/// <summary>Static entry points the scripts use to launch and place projectiles and their effects.</summary>
public static class BulletTool
{
    public static void Init(BulletScript script, BulletScriptParam param) => script.Init(param);

    public static void SetNodeParent(GameObject node, GameObject parent, Vector3 position)
    {
        node.Transform.SetParent(parent.Transform, true);
        node.Transform.Position = position;
        node.Transform.LocalScale = Vector3.One;
    }

    public static void SetFxParent(GameObject fx, GameObject parent)
    {
        fx.Transform.SetParent(parent.Transform, true);
        fx.Transform.LocalPosition = Vector3.Zero;
        fx.Transform.LocalRotation = Quaternion.Identity;
        fx.Transform.LocalScale = Vector3.One;
    }
}
