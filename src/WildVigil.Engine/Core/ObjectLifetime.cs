/*
 * Decides when an object dies: Destroy hands it to the host for later where it can, and DestroyNow
 * tears it down by kind. Without a current host, Destroy ignores the delay and acts at once.
 */
namespace WildVigil.Engine;

/// <summary>Deferred and immediate destruction of objects, components and resources.</summary>
internal static class ObjectLifetime
{
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        var host = EngineHost.CurrentOrNull;
        if (delay > 0f && host != null)
        {
            host.ScheduleDelayedDestroy(obj, delay);
            return;
        }
        if (!obj.DestroysImmediately && host != null)
        {
            // The flag keeps a second Destroy from queueing the object twice. A delayed request
            // does not set it, so the object can still be destroyed before its delay ends.
            if (obj.IsDestroyPending) return;
            obj.IsDestroyPending = true;
            host.QueueDestroy(obj);
            return;
        }
        DestroyNow(obj);
    }

    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyTree(); break;
            case Transform t: EngineLog.LogError($"Cannot destroy the transform of '{t.GameObject.Name}'; destroy the object instead."); break;
            case Component c: c.DestroyComponent(); break;
            default:
                obj.MarkDestroyed();
                try { obj.OnObjectDestroyed(); }
                catch (Exception e) { EngineLog.LogException(e); }
                break;
        }
    }
}
