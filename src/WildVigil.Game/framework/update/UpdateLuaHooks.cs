using WildVigil.Engine.Resources;

/// <summary>
/// The update's calls into the Lua host, behind one seam so the update can run (and be tested) before
/// the host is wired: the start-up points these at the host's Restart, StartPatches and StartGame.
/// </summary>
public static class UpdateLuaHooks
{
    static readonly string s_luaArchive = ArchiveNaming.ArchiveNameOf("Lua")!;

    public static Func<string> AssetbundleName = () => s_luaArchive;
    public static Action Restart = () => { };
    public static Action<bool> StartPatches = _ => { };
    public static Action StartGame = () => { };

    /// <summary>Back to the unwired defaults (tests).</summary>
    internal static void Reset()
    {
        AssetbundleName = () => s_luaArchive;
        Restart = () => { };
        StartPatches = _ => { };
        StartGame = () => { };
    }
}
