using WildVigil.Engine;

// The boot sequence is not built yet; this runs an empty headless host for a few frames.
using var host = new EngineHost();
for (int i = 0; i < 3 && host.Step(1f / 60f); i++) { }
Console.WriteLine("WildVigil: the boot sequence is not built yet.");
