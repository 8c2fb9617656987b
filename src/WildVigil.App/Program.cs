/*
 * Splits the command line in two: --data and --startup-url are taken out here, and the remaining
 * arguments go to DesktopOptions.Parse, whose error ends the run before a host exists. The host is
 * then given its folders and start-up address, and the AssetBundles folder must exist.
 * DesktopRunner.Run drives the frames, and its result is the process exit code.
 */
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Platform;
using WildVigil.Engine.Resources;

// The game: builds the first scene and runs it in a window, or headless with --headless.
// One line per entry, so that the two blocks never run into each other.
string Usage() => string.Join(Environment.NewLine,
    "Usage: WildVigil.App [options]",
    "         --data DIR (writable data folder; default: the user's local application data, WildVigil)",
    "         --startup-url URL (base address of the start-up address file; default: the build setting)",
    "         --help",
    DesktopOptions.Usage);

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Usage());
    return 0;
}

string? dataFolder = null, startUpUrl = null;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--data" when i + 1 < args.Length: dataFolder = args[++i]; break;
        case "--startup-url" when i + 1 < args.Length: startUpUrl = args[++i]; break;
        // Reached only when the flag is the last argument, since the guarded cases above take it
        // whenever something follows. With "--data saves --fps 30", dataFolder becomes "saves" and
        // rest holds "--fps" and "30".
        case "--data" or "--startup-url":
            Console.Error.WriteLine($"{args[i]} needs a value");
            return DesktopRunner.ExitBadArguments;
        default: rest.Add(args[i]); break;
    }
}
var options = DesktopOptions.Parse(rest, out var error);
if (error != null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(Usage());
    return DesktopRunner.ExitBadArguments;
}
options.Title = "WildVigil";

using var host = new EngineHost();
host.App.BuiltInFolder = Path.Combine(AppContext.BaseDirectory, "BuiltIn");
host.App.DataPath = AppContext.BaseDirectory;
if (dataFolder != null) host.App.WritableFolder = dataFolder;
if (startUpUrl != null) host.Settings.Set(URLSetting.StartUpBaseSetting, startUpUrl);
if (!Directory.Exists(Path.Combine(host.App.BuiltInFolder, "AssetBundles")))
{
    Console.Error.WriteLine($"The built-in archives are missing in {host.App.BuiltInFolder}; build the app to pack them.");
    return 1;
}

// The backend is null in a headless run, so windowed is true only when a window was opened.
return DesktopRunner.Run(host, options, (h, backend) => GameBoot.Prepare(h, windowed: backend != null));
