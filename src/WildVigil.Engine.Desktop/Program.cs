using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Desktop.Demo;

// The backend's demo: a few lit shapes and an interface panel, in a window or headless.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("WildVigil desktop demo\n" + DesktopOptions.Usage);
    return 0;
}
var options = DesktopOptions.Parse(args, out var error);
if (error != null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return DesktopRunner.ExitBadArguments;
}
options.Title = "WildVigil demo";
using var host = new EngineHost();
// Built once the window (if any) exists, so the interface panel finds the painter.
return DesktopRunner.Run(host, options, (_, _) => DemoScene.Build());
