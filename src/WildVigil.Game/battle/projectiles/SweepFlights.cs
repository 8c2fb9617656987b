/*
 * Runs two projectile flights that can report several targets in one frame, one standing still and
 * one advancing. Both borrow a buffer from RaycastHitPool, let the script's CheckHitAll fill it
 * and pass the hits to InvokeHit. The buffer goes back in a finally block, so an exception in a
 * hit callback does not lose it. Only the first n entries belong to the current sweep; later ones
 * may be left from an earlier use.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>Fly type 6: stands still and, after a delay, reports every target in its reach each frame.</summary>
public class BulletFlamerFly : IBulletFly
{
    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    readonly int _bounceCount;
    readonly float _hitTime;
    bool _first = true;

    public BulletFlamerFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _bounceCount = param.CurBounceCount;
        // Speed serves as a delay in seconds here: built at time 10 with Speed 0.5, the flight
        // first sweeps at 10.5.
        _hitTime = Time.time + param.Speed;
    }

    public void Pass(Vector3 dir) { }

    public void Update()
    {
        if (Time.time < _hitTime) return;
        var buffer = RaycastHitPool.GetRaycastHitBuff();
        try
        {
            int n = _script.CheckHitAll(_first, _param.Direction, _param.MaxDistance, buffer, _param.TargetLayerMask);
            for (int i = 0; i < n; i++)
                _script.InvokeHit(FlyMove.Pawn(buffer[i]), buffer[i].Point, buffer[i].Normal, 0, _bounceCount, true);
        }
        finally
        {
            RaycastHitPool.RecycleRaycastHit(buffer);
        }
        _script.InvokeMoveEnd(_transform.Position);
        _first = false;
    }
}

/// <summary>
/// Fly type 13: flies on through everything, slowed while its sweep touches anything, reporting each
/// pawn at most every <see cref="HitInterval"/> seconds, and held at the first collider without a pawn.
/// </summary>
[Patchable]
public partial class BulletHitSlowFly : IBulletFly
{
    public const float HitInterval = 0.2f;

    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    Vector3 _startPosition;
    readonly float _speed;
    internal readonly float _slowRatio;
    bool _first = true;
    /// <summary>
    /// Time of the last report by pawn ID, which lets each pawn run its own interval.
    /// </summary>
    readonly Dictionary<int, float> _lastHitTime = new();
    internal bool _lastHit;
    internal float _totalDistance;

    public BulletHitSlowFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _speed = param.Speed;
        _slowRatio = param.FlyParam1 > 0 ? param.FlyParam1 : 0.1f;
        PatchSlots.ctor?.Invoke(this, script, param);
    }

    public void Pass(Vector3 dir)
    {
        if (PatchSlots.Pass is { } p) { p(this, dir); return; }
        _param.Direction = dir;
        _startPosition = _transform.Position;
    }

    public void Update()
    {
        if (PatchSlots.Update is { } patch) { patch(this); return; }
        float step = _speed * Time.deltaTime;
        // The slowdown follows the previous frame's sweep: at ratio 0.1 a step of 0.2 shrinks to
        // 0.02.
        if (_lastHit) step *= _slowRatio;
        if (!float.IsFinite(step)) step = 0;
        _totalDistance += step;
        var dir = _param.Direction;
        var p = _transform.Position + dir * step;
        int mask = _param.TargetLayerMask;
        // Scene colliders are left out until the summed steps, this one included, reach 2, so
        // scenery close to the launch point cannot hold the projectile.
        if (_totalDistance < 2) mask &= ~(1 << Layer.Scene);

        int n;
        bool blocked = false;
        var buffer = RaycastHitPool.GetRaycastHitBuff();
        try
        {
            n = _script.CheckHitAll(_first, dir, step, buffer, mask);
            float now = Time.time;
            for (int i = 0; i < n; i++)
            {
                ref var h = ref buffer[i];
                var pawn = FlyMove.Pawn(h);
                if (pawn != null)
                {
                    // A pawn reported at 5.0 is skipped at 5.1 and reported again at 5.3. Skipped
                    // pawns still count in n, so they keep slowing the flight.
                    if (_lastHitTime.TryGetValue(pawn.PawnID, out float last) && now - last < HitInterval) continue;
                    _lastHitTime[pawn.PawnID] = now;
                }
                _script.InvokeHit(pawn, h.Point, h.Normal, 0, 0, false);
                // The loop runs on after a blocking collider, so the remaining hits of this sweep
                // are still reported.
                if (pawn == null) blocked = true;
            }
        }
        finally
        {
            RaycastHitPool.RecycleRaycastHit(buffer);
        }

        if (blocked)
        {
            // The transform is not moved; p is the point the full step would have reached.
            _script.InvokeMoveEnd(p);
            return;
        }
        FlyMove.To(_transform, p);
        if (Vector3.Distance(p, _startPosition) > _param.MaxDistance) _script.InvokeMoveEnd(p);
        _first = false;
        _lastHit = n > 0;
    }
}
