using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>
/// A trap: while actors stand in its trigger collider (a sphere, or a box on the same object) it
/// reports one actor on its target layers, at most once per interval for the whole trap.
/// </summary>
[Patchable]
public partial class TrapScript : Behaviour
{
    public class OnCollideMasterHandler : EngineEvent<int> { }

    [ScriptCallable] public OnCollideMasterHandler onCollideMaster = new();

    internal float _interval;
    internal float _lastCollideMasterTime;
    internal int _targetLayerMask;

    public TrapScript()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    [ScriptCallable]
    public void Init(float interval, int targetLayerMask)
    {
        if (PatchSlots.Init is { } p) { p(this, interval, targetLayerMask); return; }
        _interval = interval;
        _targetLayerMask = targetLayerMask;
        _lastCollideMasterTime = 0;
        // Only a trigger hears the colliders inside it; a solid trap collider would never report.
        var c = GameObject.GetComponent<Collider>();
        if (c != null) c.IsTrigger = true;
    }

    /// <summary>Scales the whole trap object, its collider with it.</summary>
    [ScriptCallable]
    public void ResizeSphere(float radius)
    {
        if (PatchSlots.ResizeSphere is { } p) { p(this, radius); return; }
        Transform.LocalScale = new Vector3(radius, radius, radius);
    }

    /// <summary>
    /// Sizes the own box collider: <paramref name="x"/> wide, two high from the object's origin, and
    /// reaching from x/2 behind the origin to max(x, z) − x/2 in front. The object and visuals keep their size.
    /// </summary>
    [ScriptCallable]
    public void ResizeCube(float x, float z)
    {
        if (PatchSlots.ResizeCube is { } p) { p(this, x, z); return; }
        var box = GameObject.GetComponent<BoxCollider>();
        if (box == null) return;
        if (!(x > 0) || !(z > 0) || !float.IsFinite(x) || !float.IsFinite(z))
        {
            EngineLog.LogError($"TrapScript.ResizeCube: sizes must be positive and finite, got x={x}, z={z}");
            return;
        }
        float l = MathF.Max(z, x);
        box.Size = new Vector3(x, 2, l);
        box.Center = new Vector3(0, 1, (l - x) * 0.5f);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (PatchSlots.OnTriggerStay is { } p) { p(this, other); return; }
        float now = Time.time;
        if (now - _lastCollideMasterTime < _interval) return;
        // Read as a signed int on purpose: the bit of layer 31 makes the value negative, so it never counts.
        if ((_targetLayerMask & (1 << other.GameObject.Layer)) <= 0) return;
        var pawn = PawnTool.GetPawnScriptFromHitNode(other.Transform);
        if (pawn == null) return;
        onCollideMaster.Invoke(pawn.PawnID);
        _lastCollideMasterTime = now;
    }
}
