/*
 * Drives the Lua binding source generator in memory, the way a build would, and compares its
 * diagnostics with expected ids and text. Run compiles a source string, runs the generator over it
 * and returns two lists: what the generator reported and which errors the updated compilation
 * still has. The tests start from the same Good class, which has a slot check in each constructor,
 * method and getter, and break one thing at a time. A change to the generator's message wording or
 * to its slot naming therefore shows up here.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using WildVigil.Engine.Lua;

namespace WildVigil.Engine.Tests.Lua;

/// <summary>Runs the source generator on small compilations and checks what it reports.</summary>
public class GeneratorTests
{
    static (IReadOnlyList<Diagnostic> generator, IReadOnlyList<Diagnostic> compile) Run(string source, bool allowUnsafe = true)
    {
        // The path comes from an assembly metadata entry of the test project; Single throws when
        // the entry is absent or repeated, so a broken project setup fails at once.
        string path = typeof(GeneratorTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "LuaGenPath").Value!;
        // The generator is loaded by path and created by its type name, so renaming that class or
        // its namespace breaks these tests at run time and not at compile time.
        var gen = (IIncrementalGenerator)Activator.CreateInstance(Assembly.LoadFrom(path).GetType("WildVigil.Engine.LuaGen.LuaBindingGenerator")!)!;
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p)).Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location));
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        // Nullable is enabled because Good relies on patterns and annotations; the engine assembly
        // is referenced for the attributes the sample uses.
        var compilation = CSharpCompilation.Create("Sample", [CSharpSyntaxTree.ParseText(source, parse)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: allowUnsafe, nullableContextOptions: NullableContextOptions.Enable));
        // The driver needs the same parse options as the sample tree, since a compilation rejects
        // syntax trees of differing language versions.
        CSharpGeneratorDriver.Create([gen.AsSourceGenerator()], parseOptions: parse).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        // Only errors are kept from the compile side, so warnings in generated code do not fail a
        // test.
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList());
    }

    const string Good = """
        using WildVigil.Engine.Lua;
        [ScriptCallable, Patchable]
        public partial class Shop
        {
            public int Gold;
            public Shop() { PatchSlots.ctor?.Invoke(this); }
            public bool Buy(int cost, out int left) { if (PatchSlots.Buy is { } p) return p(this, cost, out left); left = Gold - cost; return left >= 0; }
            public int Price { get { if (PatchSlots.get_Price is { } p) return p(this); return 3; } }
            static void Log(string s) { if (PatchSlots.Log is { } p) { p(s); return; } }
            public System.Collections.IEnumerator Run() { if (PatchSlots.Run is { } p) { yield return p(this); yield break; } yield return null; }
        }
        """;

    [Fact]
    public void AGuardedPatchableBoundClassCompilesCleanly()
    {
        var (gen, compile) = Run(Good);
        Assert.Empty(gen);
        Assert.Empty(compile);
    }

    // member added to the good class -> what must be reported
    [Theory]
    [InlineData("public int Add(int a) { return a; }", "Add(int a) of patchable class 'Shop' must start with a statement that checks its slot: if (PatchSlots.Add is { } p) return p(...);")]
    [InlineData("public int Add(int a) { var x = a; if (PatchSlots.Add is { } p) return p(this, a); return x; }", "Add(int a) of patchable class 'Shop' must start")]
    [InlineData("public int Auto { get; set; }", "Auto.set of patchable class 'Shop' must start with a statement that checks its slot: if (PatchSlots.set_Auto is { } p) { p(...); return; }")]
    [InlineData("public int Arrow => 1;", "Arrow.get of patchable class 'Shop' must start")]
    [InlineData("public Shop(int g) { PatchSlots.ctor_int?.Invoke(this, g); Gold = g; }", "Shop(int g) of patchable class 'Shop' must end with a statement that runs its slot")]
    // a second constructor renames the first one's slot to ctor_0, which its old guard no longer reads
    [InlineData("public Shop(int g) { Gold = g; PatchSlots.ctor_int?.Invoke(this, g); }", "Shop() of patchable class 'Shop' must end with a statement that runs its slot: PatchSlots.ctor_0?.Invoke(this, ...);")]
    public void AMethodWithoutItsGuardIsABuildError(string member, string message)
    {
        // The new member goes in right after the Gold field. Replace leaves the text unchanged if
        // that line's spacing in Good is altered, and the Contains check below would then fail.
        var (gen, _) = Run(Good.Replace("    public int Gold;", "    public int Gold;\n    " + member));
        // Assert.All also passes on an empty list; the Contains check after it is what proves that
        // something was reported.
        Assert.All(gen, d => Assert.Equal(("WVLUA002", DiagnosticSeverity.Error), (d.Id, d.Severity)));
        Assert.Contains(gen, d => d.GetMessage().Contains(message));
    }

    [Fact]
    public void NonPartialPatchableAndMissingUnsafeAreReported()
    {
        Assert.Equal("WVLUA001", Assert.Single(Run("[WildVigil.Engine.Lua.Patchable] public class Plain { }").generator).Id);
        // The source is the one that compiles cleanly above, so the single diagnostic can come
        // only from the missing unsafe option.
        Assert.Equal("WVLUA003", Assert.Single(Run(Good, allowUnsafe: false).generator).Id);
    }
}
