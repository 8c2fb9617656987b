using System.Collections;
using WildVigil.Engine;
using WildVigil.Engine.Resources;

namespace AssetBundles;

/// <summary>
/// Base of the archive layer's pooled operations. A routine can wait on one by yielding it: it resumes
/// once the operation is done (tested once per frame).
/// </summary>
public abstract class ResourceAsyncOperation : IEnumerator, IDisposable
{
    public bool MoveNext() => !IsDone();
    public object? Current => null;
    public void Reset() { }
    void IDisposable.Dispose() => Dispose();

    public abstract void Update();
    public abstract bool IsDone();
    public abstract float Progress();
    public virtual void Dispose() { }

    public bool isDone => IsDone();
    public float progress => Progress();
}

public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    public string? assetbundleName { get; protected set; }
    public ResourceArchive? assetbundle { get; protected set; }

    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}

public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public EngineObject? asset { get; protected set; }

    public override void Dispose() => asset = null;
}
