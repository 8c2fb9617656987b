/*
 * Passes one animation command to every animator found through a monster's object, so a body with
 * several animated parts stays in step. The constructor collects the animators once and switches
 * them on, and later calls loop over that same list. Fixed parameters go by hashes computed up
 * front, while Attack and the Set methods that take a name pass the caller's string on. Each
 * method first checks its PatchSlots entry, and a patch found there replaces the whole body, loop
 * included.
 */
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;

/// <summary>Sets animator parameters on every animator of a monster at once.</summary>
[ScriptCallable]
[Patchable]
public partial class MonsterAnim
{
    public static readonly int BornTime = Animator.StringToHash("BornTime");
    public static readonly int AttackSpeed = Animator.StringToHash("AttackSpeed");
    public static readonly int Break1 = Animator.StringToHash("Break");
    public static readonly int Walk1 = Animator.StringToHash("Walk");
    public static readonly int Run1 = Animator.StringToHash("Run");
    public static readonly int Aim1 = Animator.StringToHash("Aim");
    public static readonly int RunSpeed = Animator.StringToHash("RunSpeed");

    readonly List<Animator> _animators = new();

    public MonsterAnim(GameObject go)
    {
        // The list is filled only here, so an animator added to the monster afterwards gets none
        // of the later calls.
        go.GetComponentsInChildren(false, _animators);
        foreach (var a in _animators) a.Enabled = true;
        // Runs after the setup, so a constructor patch adds to this body instead of replacing it.
        PatchSlots.ctor?.Invoke(this, go);
    }

    public void Born(float bornTime)
    {
        if (PatchSlots.Born is { } p) { p(this, bornTime); return; }
        foreach (var a in _animators) a.SetFloat(BornTime, bornTime);
    }

    public void Attack(string triggerName, float attackSpeed)
    {
        if (PatchSlots.Attack is { } p) { p(this, triggerName, attackSpeed); return; }
        foreach (var a in _animators)
        {
            // The speed goes in before the trigger, so it is already set when the attack starts.
            a.SetFloat(AttackSpeed, attackSpeed);
            a.SetTrigger(triggerName);
        }
    }

    public void Break()
    {
        if (PatchSlots.Break is { } p) { p(this); return; }
        foreach (var a in _animators) a.SetTrigger(Break1);
    }

    public void Walk(bool walk)
    {
        if (PatchSlots.Walk is { } p) { p(this, walk); return; }
        foreach (var a in _animators) a.SetBool(Walk1, walk);
    }

    public void Run(bool run)
    {
        if (PatchSlots.Run is { } p) { p(this, run); return; }
        foreach (var a in _animators) a.SetBool(Run1, run);
    }

    public void Aim(bool aim)
    {
        if (PatchSlots.Aim is { } p) { p(this, aim); return; }
        foreach (var a in _animators) a.SetBool(Aim1, aim);
    }

    public void SetInteger(string name, int value)
    {
        if (PatchSlots.SetInteger is { } p) { p(this, name, value); return; }
        foreach (var a in _animators) a.SetInteger(name, value);
    }

    public void SetTrigger(string name)
    {
        if (PatchSlots.SetTrigger is { } p) { p(this, name); return; }
        foreach (var a in _animators) a.SetTrigger(name);
    }

    public void SetBoolean(string name, bool value)
    {
        if (PatchSlots.SetBoolean is { } p) { p(this, name, value); return; }
        foreach (var a in _animators) a.SetBool(name, value);
    }

    public void SetFloat(string name, float value)
    {
        if (PatchSlots.SetFloat is { } p) { p(this, name, value); return; }
        foreach (var a in _animators) a.SetFloat(name, value);
    }

    /// <summary>
    /// No method here enables the animators again; building a new MonsterAnim for the object does.
    /// </summary>
    public void Freeze()
    {
        if (PatchSlots.Freeze is { } p) { p(this); return; }
        foreach (var a in _animators) a.Enabled = false;
    }

    /// <summary>
    /// Changes the animator's own speed, whereas SetRunSpeed only writes a parameter.
    /// </summary>
    public void SetSpeed(float speed)
    {
        if (PatchSlots.SetSpeed is { } p) { p(this, speed); return; }
        foreach (var a in _animators) a.Speed = speed;
    }

    public void SetRunSpeed(float speed)
    {
        if (PatchSlots.SetRunSpeed is { } p) { p(this, speed); return; }
        foreach (var a in _animators) a.SetFloat(RunSpeed, speed);
    }
}
