namespace WildVigil.Engine;

public abstract partial class Behaviour
{
    /// <summary>
    /// Once per physics step for each other collider overlapping a trigger collider of this object
    /// (the other may be a trigger too). Game time during the call is the step's time.
    /// </summary>
    protected virtual void OnTriggerStay(Collider other) { }

    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
}
