/*
 * Loads object templates from two sources that share one static entry point: templates registered
 * in code under a key, and .prefab JSON files under the host's built-in Resources folder. The
 * first test follows both routes through to instantiated objects, then tries keys that must give
 * null. The second feeds in JSON that parses but breaks a rule.
 */
using WildVigil.Engine.Resources;

namespace WildVigil.Engine.Tests.Resources;

public class BuiltInResourcesTests
{
    [Fact]
    public void Templates_load_from_code_and_from_the_built_in_folder()
    {
        using var t = new TestHost();
        // Registered before the JSON names it, so that the string "Probe" can be resolved to this
        // type.
        TemplateTypes.Register<Probe>();
        var coded = ObjectTemplate.FromJson("""{ "name": "Coded", "components": [ { "type": "Probe", "fields": { "count": 4 } } ] }""");
        BuiltInResources.Register("test/coded", coded);
        Assert.Same(coded, BuiltInResources.LoadTemplate("test/coded"));

        var file = Path.Combine(t.Host.App.BuiltInFolder, "Resources", "ui", "boot.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{ "name": "Boot", "children": [ { "name": "content" } ] }""");
        var boot = BuiltInResources.LoadTemplate("ui/boot");
        Assert.NotNull(boot);
        // The key with its extension must reach the very object loaded without it, not a second
        // parse of the file.
        Assert.Same(boot, BuiltInResources.Load("ui/boot.prefab"));
        var go = boot.Instantiate();
        Assert.Equal("Boot", go.Name);
        Assert.NotNull(go.Transform.Find("content"));
        Assert.Equal(4, coded.Instantiate().GetComponent<Probe>()!.count);

        Assert.Null(BuiltInResources.Load("ui/missing"));
        // A key that climbs out of the folder gives null like a missing one, but also logs a
        // refusal.
        Assert.Null(BuiltInResources.Load("../outside"));
        Assert.Contains(t.Errors, e => e.Contains("refused"));
        BuiltInResources.Unregister("test/coded");
    }

    [Fact]
    public void A_template_that_is_not_valid_reads_as_nothing_with_an_error()
    {
        using var t = new TestHost();
        var file = Path.Combine(t.Host.App.BuiltInFolder, "Resources", "bad.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{ "name": "Bad", "layer": 99 }""");
        Assert.Null(BuiltInResources.Load("bad"));
        Assert.Contains(t.Errors, e => e.Contains("layer"));
    }
}
