namespace WildVigil.Engine;

/// <summary>How an object is treated by scene saving and unused-asset clean-up (bit values as the scene data writes them).</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

public abstract partial class EngineObject
{
    public HideFlags HideFlags { get; set; }
}
