using WildVigil.Engine;

namespace CustomDataStruct
{
    /// <summary>A pool that can be registered for clean-up after scene loads.</summary>
    public interface IPoolCleanup
    {
        void Cleanup();
    }

    /// <summary>Pools of reusable delegate actions, registered by their owners.</summary>
    public static class BetterDelegate
    {
        static readonly object s_lock = new();
        static readonly List<IPoolCleanup> s_pools = new();

        public static void Register(IPoolCleanup pool)
        {
            lock (s_lock) if (!s_pools.Contains(pool)) s_pools.Add(pool);
        }

        public static int RegisteredCount { get { lock (s_lock) return s_pools.Count; } }

        public static void Cleanup()
        {
            lock (s_lock)
            {
                foreach (var p in s_pools) p.Cleanup();
                s_pools.Clear();
            }
        }
    }

    /// <summary>The shared text buffers of the string builders.</summary>
    public static class BetterStringBuilder
    {
        static readonly List<System.Text.StringBuilder> s_buffers = new();

        public static System.Text.StringBuilder Get()
        {
            if (s_buffers.Count > 0)
            {
                var sb = s_buffers[^1];
                s_buffers.RemoveAt(s_buffers.Count - 1);
                return sb.Clear();
            }
            return new System.Text.StringBuilder(256);
        }

        public static void Return(System.Text.StringBuilder sb) => s_buffers.Add(sb);

        public static int BufferCount => s_buffers.Count;

        public static void Cleanup() => s_buffers.Clear();
    }

    /// <summary>A pool of boxed value holders.</summary>
    public sealed class ValueObject
    {
        static readonly object s_lock = new();
        static readonly Queue<ValueObject> s_pool = new();

        public object? Value;

        public static ValueObject Get(object? value)
        {
            lock (s_lock)
            {
                var v = s_pool.Count > 0 ? s_pool.Dequeue() : new ValueObject();
                v.Value = value;
                return v;
            }
        }

        public static void Release(ValueObject v)
        {
            v.Value = null;
            lock (s_lock) s_pool.Enqueue(v);
        }

        public static int PooledCount { get { lock (s_lock) return s_pool.Count; } }

        public static void Cleanup()
        {
            lock (s_lock) s_pool.Clear();
        }
    }

    /// <summary>Base of object pools; each registers itself and is disposed by the clean-up.</summary>
    public abstract class ObjPoolBase : IDisposable
    {
        static readonly object s_lock = new();
        static readonly List<ObjPoolBase> s_pools = new();

        protected ObjPoolBase()
        {
            lock (s_lock) s_pools.Add(this);
        }

        public static int RegisteredCount { get { lock (s_lock) return s_pools.Count; } }

        public abstract void Dispose();

        public static void Cleanup()
        {
            lock (s_lock)
            {
                foreach (var p in s_pools) p.Dispose();
                s_pools.Clear();
            }
        }
    }

    /// <summary>Entry points of the data-structure package.</summary>
    public static class Helper
    {
        /// <summary>Makes sure the component that empties the pools after every scene load exists.</summary>
        public static void Startup() => CustomDataStructHelper.Instance.Startup();

        /// <summary>Empties the delegate pools, the text buffers, the value-object pool and the object pools, in that order.</summary>
        public static void Cleanup()
        {
            BetterDelegate.Cleanup();
            BetterStringBuilder.Cleanup();
            ValueObject.Cleanup();
            ObjPoolBase.Cleanup();
        }
    }

    /// <summary>Empties the framework's pools after every scene load.</summary>
    public class CustomDataStructHelper : SceneSingleton<CustomDataStructHelper>
    {
        // Replaces the base creation step: only survive scene loads; the instance is registered by Instance alone.
        protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

        protected override void OnEnable() => EngineHost.Current.SceneLoaded += OnSceneLoaded;

        protected override void OnDisable()
        {
            var host = EngineHost.CurrentOrNull;
            if (host != null) host.SceneLoaded -= OnSceneLoaded;
        }

        void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Helper.Cleanup();
    }
}
