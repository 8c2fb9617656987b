using WildVigil.Engine;
using WildVigil.Engine.Platform;
using WildVigil.Engine.Resources;

/// <summary>What the program does before the first scene: register the game's template types, read the
/// settings into the services, put up the advert overlay where a window exists, and build the first scene.</summary>
public static class GameBoot
{
    public static GameLaunch Prepare(EngineHost host, bool windowed)
    {
        TemplateTypes.RegisterAssembly(typeof(GameLaunch).Assembly);
        EngineLog.Log($"Data folder: {host.App.WritableFolder} (built-in archives: {host.App.BuiltInFolder})");
        GameHttpTool.LoadSettings();
        if (windowed) PlatformServices.Current.Publisher.Presenter = new AdvertOverlayPresenter();
        return LaunchScene.Build();
    }
}
