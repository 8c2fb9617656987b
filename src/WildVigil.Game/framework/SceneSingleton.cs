using WildVigil.Engine;

/// <summary>
/// One component instance per type, found in the loaded scenes or made on its own object parked
/// under the persistent "Boot" object, so every manager survives scene loads in one place.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    static T? mInstance;

    public static T Instance
    {
        get
        {
            if (!EngineObject.IsMissing(mInstance)) return mInstance!;
            // Scene objects belong to the main thread: making one elsewhere would corrupt the scene.
            if (EngineHost.CurrentOrNull is { IsMainThread: false })
                throw new InvalidOperationException($"{typeof(T).Name} does not exist yet and cannot be made off the main thread.");
            mInstance = null;
            var found = GameObject.FindAll<T>();
            if (found.Count > 0) mInstance = found[0];
            if (mInstance == null)
            {
                var go = new GameObject(typeof(T).Name);
                // Adding the component runs its creation step, which makes it the instance and runs Init.
                mInstance = (T)go.AddComponent(typeof(T));
                var boot = GameObject.Find("Boot");
                if (boot == null)
                {
                    boot = new GameObject("Boot");
                    GameObject.DontDestroyOnLoad(boot);
                }
                go.Transform.SetParent(boot.Transform, true);
            }
            return mInstance;
        }
    }

    /// <summary>Does nothing; reading <see cref="Instance"/> before it makes sure the instance exists.</summary>
    public void Startup() { }

    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        EngineObject.Destroy(GameObject);
    }

    protected override void Awake()
    {
        if (EngineObject.IsMissing(mInstance)) mInstance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
        Init();
    }

    protected virtual void Init() { }

    public virtual void Dispose() { }
}

/// <summary>One plain object per type, made on first use.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    static T? _instance;

    public static T instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new T();
                _instance.Init();
            }
            return _instance;
        }
    }

    /// <summary>Forgets the instance; its Dispose is not called.</summary>
    public static void Release() => _instance = null;

    public virtual void Init() { }

    public abstract void Dispose();
}
