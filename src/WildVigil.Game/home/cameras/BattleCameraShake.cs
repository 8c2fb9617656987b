using System.Numerics;
using GameLogic.Battle;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;

/// <summary>
/// The sample battle room's camera rig: the camera under "GameCameraRoot"/"Shake", its field of view fitted,
/// kicked against the shot on every hit and jittering for a moment when the destructible prop is hit.
/// </summary>
public sealed class BattleCameraShake : Behaviour
{
    public const float KickRange = 0.25f;
    public const int KickFrames = 2;
    public const float JitterRange = 0.15f;
    public const float JitterSeconds = 0.3f;

    readonly HashSet<BulletScript> _watched = new();
    readonly HashSet<int> _props = new();
    ShakeCameraAnim _kick = null!;
    LoopShakeCameraAnim _jitter = null!;
    Transform _from = null!;
    float _jitterUntil = -1f;

    /// <summary>Hits seen so far and the largest shake offset shown (for the sample's checks).</summary>
    public int Kicks { get; private set; }
    public int Jitters { get; private set; }
    public float LargestOffset { get; private set; }

    /// <summary>Puts <paramref name="camera"/> under a shake rig in <paramref name="root"/> and shakes it on the demo's hits.</summary>
    public static BattleCameraShake Add(GameObject root, Camera camera, Behaviour shooter)
    {
        var rig = new GameObject(global::Tag.GameCameraRoot) { Tag = global::Tag.GameCameraRoot };
        rig.Transform.SetParent(root.Transform, false);
        rig.Transform.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
        var node = new GameObject(CameraShakeNode.Name);
        node.Transform.SetParent(rig.Transform, false);
        camera.Transform.SetParent(node.Transform, false);
        camera.Transform.LocalPosition = Vector3.Zero;
        camera.Transform.LocalRotation = Quaternion.Identity;
        // The battle camera keeps its width of view on any screen instead of narrowing to the band.
        camera.GameObject.AddComponent<BattleCameraAdapter>();
        var shake = rig.AddComponent<BattleCameraShake>();
        shake._from = shooter.Transform;
        return shake;
    }

    protected override void Start()
    {
        _kick = new ShakeCameraAnim();
        _jitter = new LoopShakeCameraAnim();
        foreach (var p in GameObject.FindAll<PawnScript>())
            if (p.PawnType == PawnType.Destruction) _props.Add(p.PawnID);
    }

    protected override void Update()
    {
        // The room makes its projectiles as it needs them: listen to each new one once.
        foreach (var b in GameObject.FindAll<BulletScript>())
            if (_watched.Add(b)) b.onHit.AddListener(OnHit);
        if (_jitterUntil >= 0f && Time.time >= _jitterUntil)
        {
            _jitterUntil = -1f;
            _jitter.Stop();
        }
        if (_jitterUntil >= 0f) _jitter.Update();
        else _kick.Update();
        var offset = CameraShakeNode.Find()?.LocalPosition.Length() ?? 0f;
        if (offset > LargestOffset) LargestOffset = offset;
    }

    void OnHit(BulletHitInfo hit)
    {
        if (_from == null || _from.IsDestroyed) return;
        if (_props.Contains(hit.PawnID))
        {
            Jitters++;
            _kick.Stop();
            _jitter.Start(JitterRange);
            _jitterUntil = Time.time + JitterSeconds;
            return;
        }
        if (_jitterUntil >= 0f || !_kick.IsOver) return;
        Kicks++;
        _kick.Start(hit.Position - _from.Position, KickRange, KickFrames);
    }
}
