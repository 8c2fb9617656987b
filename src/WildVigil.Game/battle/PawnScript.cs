/*
 * Runs the visible side of a battle actor: rim flashes, sinking after death, turning, skin fades,
 * and events passed on from animations to subscribers. Init builds the flash and sink helpers,
 * Update advances one flash per frame, and Dispose stops what is pending, so a reused pawn needs
 * Init again. Both flashes write the same rim properties through one PawnHitFlash, which holds the
 * actor's materials. Nearly every PawnScript method first looks in PatchSlots and, if a
 * replacement is set there, runs it instead of its own body. PawnIdleStateScript raises a pawn
 * event from the animator, while SkinRendererFade works on its own with delayed calls.
 */
using System.Collections;
using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;

/// <summary>Values of <see cref="PawnScript.PawnType"/>.</summary>
public static class PawnType
{
    public const string Player = "Player";
    public const string Monster = "Monster";
    public const string Destruction = "Destruction";
}

/// <summary>
/// Identity, attack points, flashes, death sink and animation relays of one battle actor. It only shows
/// and relays; damage and death are the scripts' decisions.
/// </summary>
[ScriptCallable]
[Patchable]
public partial class PawnScript : Behaviour
{
    public class OnAnimHitHandler : EngineEvent<string> { }
    public class OnAnimResetHandler : EngineEvent { }
    public class OnAnimDeadGroundHandler : EngineEvent { }
    public class OnSkillChargeOver : EngineEvent<Vector3> { }
    public class OnSkillMoveOver : EngineEvent { }

    public OnAnimHitHandler onAnimHit = new();
    public OnAnimResetHandler onAnimReset = new();
    public OnAnimDeadGroundHandler onAnimDeadGround = new();
    public OnSkillChargeOver onSkillChargeOver = new();
    public OnSkillMoveOver onSkillMoveOver = new();

    /// <summary>
    /// Inside this class the bare name PawnType means this string field, so the constants of the
    /// static class need the global:: prefix here.
    /// </summary>
    [Serialized] public string PawnType = "";
    /// <summary>
    /// CheckRoundHit tells pawns apart by this id alone, so two pawns sharing an id do not report
    /// each other.
    /// </summary>
    [Serialized] public int PawnID;
    [Serialized] public GameObject? Shadow;
    [Serialized] public GameObject? Muzzle;
    [Serialized] public GameObject? Muzzle1;
    [Serialized] public GameObject? Muzzle2;
    [Serialized] public Transform? AimTransform;
    [Serialized] public Transform? HeadTop;

    internal float _radius;
    /// <summary>
    /// True from the start of a DOLookAt turn until its tween completes; it tells the next turn
    /// that there is one to kill.
    /// </summary>
    internal bool _rotating;
    PawnDeadSink? _deadSink;
    PawnHitFlash? _hitFlash;
    /// <summary>
    /// Non-null means the actor is blinking while it waits to die; Update then leaves the hit flash
    /// alone.
    /// </summary>
    PawnWaitDeadFlash? _waitDeadFlash;
    // Kept so that Dispose can stop a sink still waiting: a pooled pawn reused within the wait must not sink.
    Routine? _sinkRoutine;

    public PawnScript()
    {
        // Unlike the slots in the methods, this one does not replace the body: it runs once the
        // field initialisers are done, so the events already exist, but before Init has built any
        // helper.
        PatchSlots.ctor?.Invoke(this);
    }

    public void Init(float radius)
    {
        if (PatchSlots.Init is { } p) { p(this, radius); return; }
        _radius = radius;
        _deadSink = new PawnDeadSink(Transform);
        _rotating = false;
        // Must come before the flash is built: PawnHitFlash collects materials from active
        // children only, so a shadow child still hidden by an earlier death would be left out.
        if (Shadow != null) Shadow.SetActive(true);
        _hitFlash = new PawnHitFlash(GameObject);
    }

    public void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        // Stops a sink that is still waiting; one that is already moving is a tween, which the
        // sink's own Dispose kills.
        if (_sinkRoutine != null) { StopRoutine(_sinkRoutine); _sinkRoutine = null; }
        _deadSink?.Dispose();
        _waitDeadFlash?.Dispose();
        _waitDeadFlash = null;
        // Resets the rim on the materials, so it comes after the blink has been dropped.
        _hitFlash?.Dispose();
        _hitFlash = null;
    }

    public GameObject? GetMuzzle(int index)
    {
        if (PatchSlots.GetMuzzle is { } p) return p(this, index);
        // Any index outside 0 to 2 gives null, as does an unassigned muzzle; GetAttackPosition
        // turns both into the pawn's own position.
        return index switch
        {
            0 => Muzzle,
            1 => Muzzle1,
            2 => Muzzle2,
            _ => null,
        };
    }

    public Vector3 GetAttackPosition(int index)
    {
        if (PatchSlots.GetAttackPosition is { } p) return p(this, index);
        var m = GetMuzzle(index);
        return m == null ? Transform.Position : m.Transform.Position;
    }

    /// <summary>
    /// CheckRoundHit centres its sphere on this result, so a replacement moves that too; GetX, GetY
    /// and GetZ read the transform directly and have slots of their own.
    /// </summary>
    public Vector3 GetPosition()
    {
        if (PatchSlots.GetPosition is { } p) return p(this);
        return Transform.Position;
    }

    public float GetX()
    {
        if (PatchSlots.GetX is { } p) return p(this);
        return Transform.Position.X;
    }

    public float GetY()
    {
        if (PatchSlots.GetY is { } p) return p(this);
        return Transform.Position.Y;
    }

    public float GetZ()
    {
        if (PatchSlots.GetZ is { } p) return p(this);
        return Transform.Position.Z;
    }

    /// <summary>The aim's forward flattened onto the ground; deliberately not renormalised.</summary>
    public Vector3 GetAttackDirection()
    {
        if (PatchSlots.GetAttackDirection is { } p) return p(this);
        // With no aim assigned the pawn's own forward is used. A forward of (0, -0.6, 0.8) comes
        // back as (0, 0, 0.8), so the steeper the aim, the shorter the result.
        var f = (AimTransform ?? Transform).Forward;
        f.Y = 0;
        return f;
    }

    public void ShowHitFlash()
    {
        if (PatchSlots.ShowHitFlash is { } p) { p(this); return; }
        _hitFlash?.Start();
    }

    public void ShowWaitDeadFlash()
    {
        if (PatchSlots.ShowWaitDeadFlash is { } p) { p(this); return; }
        // Needs Init to have run, and ignores repeated calls so that the blink's frame count, and
        // with it the brightness, does not start over.
        if (_hitFlash == null || _waitDeadFlash != null) return;
        _waitDeadFlash = new PawnWaitDeadFlash(_hitFlash);
    }

    public void AnimHit(string muzzle)
    {
        if (PatchSlots.AnimHit is { } p) { p(this, muzzle); return; }
        onAnimHit.Invoke(muzzle);
    }

    public void AnimDeadOnGround()
    {
        if (PatchSlots.AnimDeadOnGround is { } p) { p(this); return; }
        onAnimDeadGround.Invoke();
    }

    public void DeadSink()
    {
        if (PatchSlots.DeadSink is { } p) { p(this); return; }
        HideShadow();
        // A second call while the first still waits restarts the two seconds instead of leaving
        // two sinks queued.
        if (_sinkRoutine != null) StopRoutine(_sinkRoutine);
        _sinkRoutine = StartRoutine(CoDeadSink());
    }

    public void HideShadow()
    {
        if (PatchSlots.HideShadow is { } p) { p(this); return; }
        if (Shadow != null) Shadow.SetActive(false);
    }

    /// <summary>Ids of the pawns whose colliders overlap a sphere around this pawn, one per collider, never its own.</summary>
    public List<int> CheckRoundHit(float radius, int targetLayerMask)
    {
        if (PatchSlots.CheckRoundHit is { } p) return p(this, radius, targetLayerMask);
        var list = new List<int>();
        foreach (var c in Physics.OverlapSphere(GetPosition(), radius, targetLayerMask))
        {
            var pawn = PawnTool.GetPawnScriptFromHitNode(c.Transform);
            // A pawn with two colliders on its object is listed twice; callers wanting each id
            // once must filter the list.
            if (pawn != null && pawn.PawnID != PawnID) list.Add(pawn.PawnID);
        }
        return list;
    }

    public void DOLookAt(GameObject target, float duration)
    {
        if (PatchSlots.DOLookAt is { } p) { p(this, target, duration); return; }
        if (_rotating)
        {
            Tweens.Kill(Transform);
            _rotating = false;
        }
        _rotating = true;
        var pos = target.Transform.Position;
        // The look point lies at height 0 whatever the target's height, so a pawn standing at
        // height 0 turns without tilting.
        Transform.TweenLookAt(new Vector3(pos.X, 0, pos.Z), duration).OnComplete(() => _rotating = false);
    }

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        // The blink takes precedence; a hit flash under way holds its frame meanwhile, since only
        // its own Update advances it.
        if (_waitDeadFlash != null) _waitDeadFlash.Update();
        else _hitFlash?.Update();
    }

    IEnumerator CoDeadSink()
    {
        if (PatchSlots.CoDeadSink is { } p) { yield return p(this); yield break; }
        yield return new WaitForSeconds(2f);
        // The handle is cleared before the sink plays, so from here on Dispose has no routine to
        // stop, only the tween.
        _sinkRoutine = null;
        _deadSink?.Play();
    }
}

/// <summary>The nine-frame grey-red rim flash over all of an actor's own material instances.</summary>
public class PawnHitFlash
{
    public static readonly int RimColor = Shader.PropertyToID("_RimColor");
    public static readonly int RimPower = Shader.PropertyToID("_RimPower");
    public static readonly Color flashGray = new(0.77f, 0.63f, 0.63f, 1);

    List<Material>? _materials;
    int _frame;
    /// <summary>
    /// Starts true, so Update writes nothing to the materials until Start is called.
    /// </summary>
    bool _over = true;

    internal int Frame => _frame;
    internal bool Over => _over;

    public PawnHitFlash(GameObject go)
    {
        _materials = new List<Material>();
        RendererParts.CollectMaterials(go, _materials);
    }

    public void SetRimLight(Color rimColor, float power)
    {
        // After Dispose there are no materials and the call does nothing.
        if (_materials == null) return;
        foreach (var m in _materials)
        {
            m.SetColor(RimColor, rimColor);
            m.SetFloat(RimPower, power);
        }
    }

    /// <summary>
    /// Calling this in mid-flash begins again at frame 0.
    /// </summary>
    public void Start()
    {
        _over = false;
        _frame = 0;
    }

    public void Update()
    {
        if (_over) return;
        // Colours are written only on frames 0 (grey), 2 (red) and 8 (off) and hold in between.
        // The length is counted in frames, not seconds: nine updates last 0.15 s at 60 frames per
        // second.
        if (_frame == 0) SetRimLight(flashGray, 2);
        else if (_frame == 2) SetRimLight(new Color(1, 0, 0, 1), 2);
        else if (_frame == 8)
        {
            SetRimLight(new Color(0, 0, 0, 1), 0);
            _over = true;
        }
        _frame++;
    }

    public void Dispose()
    {
        // The reset has to precede dropping the list, or the rim would stay lit on the materials.
        SetRimLight(new Color(0, 0, 0, 1), 0);
        _materials = null;
    }
}

/// <summary>The endless red-white blink of an actor waiting to die, brightening every three frames.</summary>
public class PawnWaitDeadFlash
{
    PawnHitFlash? _hitFlash;
    int _frame;

    internal int Frame => _frame;

    public PawnWaitDeadFlash(PawnHitFlash hitFlash) => _hitFlash = hitFlash;

    public void Update()
    {
        int f = _frame;
        // Integer division steps the power: frames 0 to 2 give 0, 3 to 5 give 0.2, 6 to 8 give
        // 0.4, with no upper limit. Frame 7 is thus red at 0.4, while frame 10 (10 % 6 = 4) takes
        // the default case, red at a fixed 1.
        float power = f / 3 * 0.2f;
        Color color;
        switch (f % 6)
        {
            case 0 or 1: color = new Color(1, 0, 0, 1); break;
            case 2 or 3: color = new Color(1, 1, 1, 1); break;
            default: color = new Color(1, 0, 0, 1); power = 1; break;
        }
        _hitFlash?.SetRimLight(color, power);
        _frame++;
    }

    public void Dispose() => _hitFlash = null;
}

/// <summary>Sinks a dead actor two units into the ground over five seconds.</summary>
public class PawnDeadSink : IDisposable
{
    Transform? _controlTransform;

    public PawnDeadSink(Transform t) => _controlTransform = t;

    public void Play()
    {
        // Play runs after a two-second wait, by which time the sink may have been disposed or the
        // transform destroyed.
        if (_controlTransform == null || _controlTransform.IsDestroyed) return;
        // The goal is measured from the height at this moment: a pawn at 0.5 ends at -1.5.
        _controlTransform.TweenPositionY(_controlTransform.Position.Y - 2f, 5f);
    }

    public void Dispose()
    {
        if (_controlTransform != null) Tweens.Kill(_controlTransform);
        _controlTransform = null;
    }
}

/// <summary>Tells the pawn on the animator's object that its idle state was entered.</summary>
[Patchable]
public partial class PawnIdleStateScript : AnimatorStateBehaviour
{
    public PawnIdleStateScript()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    [ScriptCallable]
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (PatchSlots.OnStateEnter is { } p) { p(this, animator, stateInfo, layerIndex); return; }
        var pawn = animator.GameObject.GetComponent<PawnScript>();
        // An animator whose object carries no PawnScript is ignored.
        pawn?.onAnimReset.Invoke();
    }
}

/// <summary>Fades a character's skin materials in or out over <see cref="fadeTime"/>.</summary>
public class SkinRendererFade : Behaviour
{
    [Serialized] public float fadeTime = 1f;
    [Serialized] public Transform[] skinRootArray = [];
    List<Material>? _characterAllMaterial;

    protected override void Awake()
    {
        // Filled once, from the children active at this moment; until Awake has run, both fades
        // return without doing anything.
        _characterAllMaterial = new List<Material>();
        foreach (var root in skinRootArray)
            if (root != null) RendererParts.CollectMaterials(root.GameObject, _characterAllMaterial);
    }

    public void DoFadeIn()
    {
        if (_characterAllMaterial == null) return;
        // Drops a pending OnFadeOutOver, which would otherwise hide the roots in the middle of the
        // fade-in.
        CancelInvoke();
        foreach (var root in skinRootArray)
            if (root != null) root.GameObject.SetActive(true);
        foreach (var m in _characterAllMaterial)
        {
            MaterialUtility.ChangeRenderingMode(m, Common.Utility.RenderingMode.Fade);
            var c = m.Color;
            // Each fade sets its starting alpha outright, so one that interrupts another jumps to
            // 0 or 1 first.
            m.Color = new Color(c.R, c.G, c.B, 0);
            m.TweenColor(new Color(c.R, c.G, c.B, 1), fadeTime);
        }
        Invoke(nameof(OnFadeInOver), fadeTime);
    }

    public void DoFadeOut()
    {
        if (_characterAllMaterial == null) return;
        CancelInvoke();
        foreach (var m in _characterAllMaterial)
        {
            MaterialUtility.ChangeRenderingMode(m, Common.Utility.RenderingMode.Fade);
            var c = m.Color;
            m.Color = new Color(c.R, c.G, c.B, 1);
            m.TweenColor(new Color(c.R, c.G, c.B, 0), fadeTime);
        }
        // Invoke finds the method by name, so OnFadeOutOver has no direct caller; the delay equals
        // the tween's length, so the roots are hidden as the fade ends.
        Invoke(nameof(OnFadeOutOver), fadeTime);
    }

    void ChangeRenderingToOpaque()
    {
        if (_characterAllMaterial == null) return;
        foreach (var m in _characterAllMaterial)
            MaterialUtility.ChangeRenderingMode(m, Common.Utility.RenderingMode.Opaque);
    }

    void OnFadeInOver() => ChangeRenderingToOpaque();

    void OnFadeOutOver()
    {
        ChangeRenderingToOpaque();
        foreach (var root in skinRootArray)
            if (root != null) root.GameObject.SetActive(false);
    }

    protected override void OnDestroy() => CancelInvoke();
}

namespace GameLogic.Battle.Pawn
{
    public static class PawnTool
    {
        /// <summary>The pawn on the hit collider's own object; parents and children are not searched.</summary>
        public static PawnScript? GetPawnScriptFromHitNode(Transform? trans)
        {
            // Covers hits whose object is already gone; callers get null, as for a collider
            // without a pawn, and need only one check.
            if (trans == null || trans.IsDestroyed) return null;
            return trans.GameObject.GetComponent<PawnScript>();
        }
    }
}
