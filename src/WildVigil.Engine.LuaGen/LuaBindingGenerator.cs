using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace WildVigil.Engine.LuaGen;

/// <summary>
/// Writes, for the assembly being compiled: Lua bindings of the classes and members marked
/// [ScriptCallable] plus the engine types their signatures reach; delegate factories; the patch
/// slots of [Patchable] classes; and one registration class that registers all of it on load.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    const string Ns = "WildVigil.Engine.Lua";
    const string Rt = TypeMap.Rt;

    static readonly DiagnosticDescriptor s_notPartial = new("WVLUA001", "Patchable type must be partial",
        "'{0}' is [Patchable] and must be a non-generic partial class (with partial containing types)", "Lua", DiagnosticSeverity.Error, true);
    static readonly DiagnosticDescriptor s_noGuard = new("WVLUA002", "Patchable method lacks its guard",
        "{0} of patchable class '{1}' must {2} its slot: {3}", "Lua", DiagnosticSeverity.Error, true);
    static readonly DiagnosticDescriptor s_unsafe = new("WVLUA003", "Generated bindings need unsafe code",
        "Set <AllowUnsafeBlocks>true</AllowUnsafeBlocks> in this project: the generated Lua bindings use function pointers", "Lua", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterSourceOutput(context.CompilationProvider, static (spc, c) => Execute(spc, c));

    sealed class Bound
    {
        public INamedTypeSymbol Type = null!;
        public bool All;
        public readonly HashSet<ISymbol> Members = new(SymbolEqualityComparer.Default);
        public int Index;
    }

    static void Execute(SourceProductionContext spc, Compilation c)
    {
        var callable = c.GetTypeByMetadataName(Ns + ".ScriptCallableAttribute");
        var patchable = c.GetTypeByMetadataName(Ns + ".PatchableAttribute");
        if (callable == null || patchable == null) return;
        var map = new TypeMap(c);
        var asm = c.Assembly;

        var roots = new List<(INamedTypeSymbol type, bool all, List<ISymbol> members)>();
        var patchTypes = new List<INamedTypeSymbol>();
        foreach (var t in AllTypes(asm.GlobalNamespace))
        {
            bool all = Has(t, callable);
            var members = t.GetMembers().Where(m => Has(m, callable)).ToList();
            if (all || members.Count > 0) roots.Add((t, all, members));
            if (Has(t, patchable)) patchTypes.Add(t);
        }
        if (roots.Count == 0 && patchTypes.Count == 0) return;
        if (c.Options is Microsoft.CodeAnalysis.CSharp.CSharpCompilationOptions { AllowUnsafe: false })
        {
            spc.ReportDiagnostic(Diagnostic.Create(s_unsafe, Location.None));
            return;
        }

        // ---- the binding closure
        var bound = new Dictionary<ITypeSymbol, Bound>(SymbolEqualityComparer.Default);
        var order = new List<Bound>();
        var delegates = new Dictionary<ITypeSymbol, int>(SymbolEqualityComparer.Default);
        var queue = new Queue<Bound>();

        Bound? Add(INamedTypeSymbol t, bool all)
        {
            if (!Eligible(t, asm)) return null;
            if (bound.TryGetValue(t, out var b))
            {
                if (all && !b.All) { b.All = true; queue.Enqueue(b); }
                return b;
            }
            b = new Bound { Type = t, All = all, Index = order.Count };
            bound[t] = b;
            order.Add(b);
            queue.Enqueue(b);
            return b;
        }

        foreach (var (t, all, members) in roots)
        {
            var b = Add(t, all);
            if (b == null) continue;
            foreach (var m in members) b.Members.Add(m);
            if (all)
                foreach (var nested in t.GetTypeMembers().Where(n => n.TypeKind == TypeKind.Enum && n.DeclaredAccessibility == Accessibility.Public))
                    Add(nested, true);
        }

        void Reference(ITypeSymbol t)
        {
            foreach (var r in map.Referenced(t))
            {
                if (r is not INamedTypeSymbol n) continue;
                if (n.TypeKind == TypeKind.Delegate)
                {
                    if (map.Supported(n) && Accessible(n, asm) && !delegates.ContainsKey(n)) delegates[n] = delegates.Count;
                    continue;
                }
                if (n.TypeKind is TypeKind.Class or TypeKind.Struct or TypeKind.Enum) Add(n, true);
            }
        }

        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            if (b.Type.TypeKind == TypeKind.Enum) continue;
            if (b.Type.BaseType is { } baseType && baseType.SpecialType != SpecialType.System_Object
                && baseType.SpecialType != SpecialType.System_ValueType)
                Add(baseType, true);
            foreach (var m in Members(b, map))
            {
                switch (m)
                {
                    case IMethodSymbol ms:
                        foreach (var p in ms.Parameters) Reference(p.Type);
                        if (!ms.ReturnsVoid) Reference(ms.ReturnType);
                        break;
                    case IPropertySymbol ps: Reference(ps.Type); break;
                    case IFieldSymbol fs: Reference(fs.Type); break;
                }
            }
        }

        var sb = new StringBuilder();
        string asmId = Sanitize(asm.Name);
        string genNs = "WildVigil.Generated.Lua." + asmId;
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0618, CS0612, CA2255, CS8500");
        sb.AppendLine($"[assembly: global::{Ns}.GeneratedScriptBindings(typeof(global::{genNs}.ScriptBindingsRegistration))]");
        sb.AppendLine($"namespace {genNs}");
        sb.AppendLine("{");
        sb.AppendLine("using global::System;");
        sb.AppendLine($"using global::{Ns};");
        foreach (var b in order)
            if (b.Type.TypeKind != TypeKind.Enum) EmitType(sb, b, map);
        foreach (var kv in delegates) EmitDelegate(sb, (INamedTypeSymbol)kv.Key, kv.Value, map);

        sb.AppendLine("[global::System.ComponentModel.EditorBrowsable(global::System.ComponentModel.EditorBrowsableState.Never)]");
        sb.AppendLine("public static class ScriptBindingsRegistration");
        sb.AppendLine("{");
        sb.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("    internal static void Register() => ScriptBindings.Register(typeof(ScriptBindingsRegistration).Assembly, Types(), Delegates(), Slots());");
        sb.AppendLine("    static ScriptTypeInfo[] Types() => new ScriptTypeInfo[]");
        sb.AppendLine("    {");
        foreach (var b in order)
        {
            string tn = TypeMap.Name(b.Type);
            string luaName = LuaName(b.Type) is { } ln ? Lit(ln) : "null";
            if (b.Type.TypeKind == TypeKind.Enum)
            {
                var values = b.Type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue)
                    .Select(f => $"({Lit(f.Name)}, {EnumValue(f.ConstantValue)}L)");
                sb.AppendLine($"        new ScriptTypeInfo(typeof({tn}), {luaName}, new (string, long)[] {{ {string.Join(", ", values)} }}),");
                continue;
            }
            string baseArg = b.Type.BaseType != null && bound.ContainsKey(b.Type.BaseType) ? $"typeof({TypeMap.Name(b.Type.BaseType)})" : "null";
            sb.AppendLine($"        new ScriptTypeInfo(typeof({tn}), {luaName}, {Lit(Display(b.Type))}, {baseArg}, T{b.Index}.Members),");
        }
        sb.AppendLine("    };");
        sb.AppendLine("    static (Type, Func<LuaFunctionRef, Delegate>)[] Delegates() => new (Type, Func<LuaFunctionRef, Delegate>)[]");
        sb.AppendLine("    {");
        foreach (var kv in delegates)
            sb.AppendLine($"        (typeof({TypeMap.Name(kv.Key)}), D{kv.Value}.Make),");
        sb.AppendLine("    };");
        sb.AppendLine("    static global::System.Collections.Generic.List<PatchSlot> Slots()");
        sb.AppendLine("    {");
        sb.AppendLine("        var slots = new global::System.Collections.Generic.List<PatchSlot>();");
        var patchOk = new List<INamedTypeSymbol>();
        foreach (var p in patchTypes)
        {
            if (!CanPatch(p))
            {
                spc.ReportDiagnostic(Diagnostic.Create(s_notPartial, p.Locations.FirstOrDefault(), p.Name));
                continue;
            }
            patchOk.Add(p);
            sb.AppendLine($"        {TypeMap.Name(p)}.__RegisterPatchSlots(slots);");
        }
        sb.AppendLine("        return slots;");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        sb.AppendLine("}");
        spc.AddSource("LuaBindings.g.cs", sb.ToString());

        foreach (var p in patchOk)
            spc.AddSource("Patch." + Sanitize(p.ToDisplayString()) + ".g.cs", EmitPatchable(spc, p, map, patchable));
    }

    // ------------------------------------------------------------------ symbols

    static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var t in ns.GetTypeMembers())
            foreach (var x in WithNested(t)) yield return x;
        foreach (var n in ns.GetNamespaceMembers())
            foreach (var x in AllTypes(n)) yield return x;
    }

    static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol t)
    {
        yield return t;
        foreach (var n in t.GetTypeMembers())
            foreach (var x in WithNested(n)) yield return x;
    }

    static bool Has(ISymbol s, INamedTypeSymbol attr) =>
        s.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attr));

    static bool Accessible(INamedTypeSymbol t, IAssemblySymbol asm)
    {
        bool own = SymbolEqualityComparer.Default.Equals(t.OriginalDefinition.ContainingAssembly, asm);
        for (ISymbol? s = t; s is INamedTypeSymbol n; s = n.ContainingType)
        {
            var a = n.DeclaredAccessibility;
            if (a == Accessibility.Public) continue;
            if (own && (a == Accessibility.Internal || a == Accessibility.ProtectedOrInternal)) continue;
            return false;
        }
        foreach (var arg in t.TypeArguments)
            if (arg is INamedTypeSymbol na && !Accessible(na, asm)) return false;
        return true;
    }

    /// <summary>Types that get member bindings: this assembly's and the engine's, when accessible.</summary>
    static bool Eligible(INamedTypeSymbol t, IAssemblySymbol asm)
    {
        if (t.IsUnboundGenericType || t.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter)) return false;
        if (t.TypeKind is not (TypeKind.Class or TypeKind.Struct or TypeKind.Enum)) return false;
        if (t.IsRefLikeType) return false;
        var a = t.OriginalDefinition.ContainingAssembly;
        bool ours = SymbolEqualityComparer.Default.Equals(a, asm) || (a?.Name.StartsWith("WildVigil", StringComparison.Ordinal) ?? false);
        return ours && Accessible(t, asm);
    }

    static readonly HashSet<string> s_objectMembers = new() { "Equals", "GetHashCode", "GetType", "ToString", "Finalize", "MemberwiseClone" };

    // A type's own GetType that hides object's with another result (a kind as a number) is a member of its own.
    static bool IsObjectMember(IMethodSymbol ms) =>
        s_objectMembers.Contains(ms.Name) && !(ms.Name == "GetType" && ms.ReturnType.ToDisplayString() != "System.Type");

    /// <summary>The members of a bound type that get bindings.</summary>
    static IEnumerable<ISymbol> Members(Bound b, TypeMap map)
    {
        foreach (var m in b.Type.GetMembers())
        {
            if (m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared) continue;
            // Compiler-made members (a record's clone method) have no name code can use.
            if (!m.CanBeReferencedByName && m is not IMethodSymbol { MethodKind: MethodKind.Constructor }) continue;
            if (!b.All && !b.Members.Contains(m) && !(m is IMethodSymbol { MethodKind: MethodKind.Constructor } && b.Members.Contains(m))) continue;
            if (m.IsOverride) continue; // the base's binding dispatches virtually
            switch (m)
            {
                case IMethodSymbol ms when ms.MethodKind == MethodKind.Ordinary:
                    if (IsObjectMember(ms) || !MethodOk(ms, map)) continue;
                    yield return ms;
                    break;
                case IMethodSymbol ms when ms.MethodKind == MethodKind.Constructor:
                    if (b.Type.IsAbstract || b.Type.IsStatic || IsComponent(b.Type) || !MethodOk(ms, map)) continue;
                    yield return ms;
                    break;
                case IPropertySymbol ps:
                    if (ps.IsIndexer || !map.Supported(ps.Type) || ps.ReturnsByRef || ps.ReturnsByRefReadonly) continue;
                    yield return ps;
                    break;
                case IFieldSymbol fs:
                    if (fs.IsFixedSizeBuffer || !map.Supported(fs.Type)) continue;
                    yield return fs;
                    break;
            }
        }
    }

    static bool IsComponent(INamedTypeSymbol t)
    {
        for (var x = t; x != null; x = x.BaseType)
            if (x.Name == "Component" && x.ContainingNamespace?.ToDisplayString() == "WildVigil.Engine") return true;
        return false;
    }

    static bool MethodOk(IMethodSymbol m, TypeMap map) =>
        !m.IsGenericMethod && !m.ReturnsByRef && !m.ReturnsByRefReadonly && (m.ReturnsVoid || map.Supported(m.ReturnType))
        && m.Parameters.All(p => map.Supported(p.Type) && !(p.IsParams && p.Type is not IArrayTypeSymbol));

    static string? LuaName(INamedTypeSymbol t)
    {
        if (t.IsGenericType) return null;
        if (t.ContainingType != null) return LuaName(t.ContainingType) is { } outer ? outer + "." + t.Name : null;
        var ns = t.ContainingNamespace;
        return ns == null || ns.IsGlobalNamespace ? t.Name : ns.ToDisplayString() + "." + t.Name;
    }

    static string Display(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);

    static string EnumValue(object? v) => v switch
    {
        ulong u => unchecked((long)u).ToString(System.Globalization.CultureInfo.InvariantCulture),
        null => "0",
        _ => System.Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    static string Lit(string s) => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(s, true);

    static string Sanitize(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char ch in s) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        return sb.ToString().Trim('_');
    }

    // ------------------------------------------------------------------ bindings of one type

    static void EmitType(StringBuilder sb, Bound b, TypeMap map)
    {
        var t = b.Type;
        string tn = TypeMap.Name(t);
        string disp = Display(t);
        bool isStruct = t.IsValueType;
        string self = isStruct ? $"{Rt}.SelfStruct<{tn}>(L)" : $"{Rt}.Self<{tn}>(L)";
        // A record's setters write into the box its handle holds (the script's copy).
        string selfRef = $"ref {Rt}.SelfStructRef<{tn}>(L)";
        var recordFields = new List<(string name, ITypeSymbol type)>();
        var members = Members(b, map).ToList();
        var reg = new List<string>();
        int fn = 0;
        var body = new StringBuilder();

        foreach (var group in members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary)
                     .GroupBy(m => (m.Name, m.IsStatic)))
        {
            var list = group.ToList();
            string name = $"M{fn++}";
            int results = list.Max(m => (m.ReturnsVoid ? 0 : 1) + m.Parameters.Count(p => p.RefKind is RefKind.Ref or RefKind.Out));
            EmitCallable(body, name, $"{disp}.{group.Key.Name}", list, group.Key.IsStatic ? 0 : 1,
                group.Key.IsStatic ? tn : "self", group.Key.IsStatic ? null : self, map, false, tn);
            // One overload without optional parameters: a fixed-arity wrapper (cheaper than varargs).
            string arity = list.Count == 1 && list[0].Parameters.All(p => !p.IsOptional && !p.IsParams)
                ? ", " + (Arity(list[0]).max + (group.Key.IsStatic ? 0 : 1)).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "";
            reg.Add(group.Key.IsStatic
                ? $"b.StaticMethod({Lit(group.Key.Name)}, (IntPtr)(delegate* unmanaged<IntPtr, int>)&{name}, {results}{arity});"
                : $"b.Method({Lit(group.Key.Name)}, (IntPtr)(delegate* unmanaged<IntPtr, int>)&{name}, {results}{arity});");
        }

        var ctors = members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Constructor).ToList();
        if (ctors.Count > 0)
        {
            string name = $"M{fn++}";
            EmitCallable(body, name, $"{disp}.new", ctors, 0, tn, null, map, true, tn);
            reg.Add($"b.Ctor((IntPtr)(delegate* unmanaged<IntPtr, int>)&{name});");
        }

        foreach (var m in members)
        {
            ITypeSymbol type;
            bool canGet, canSet, isStatic = m.IsStatic;
            switch (m)
            {
                case IPropertySymbol p:
                    type = p.Type;
                    canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                    canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false, IsReadOnly: false } && !(isStruct && t.IsReadOnly);
                    break;
                case IFieldSymbol f:
                    type = f.Type;
                    canGet = true;
                    canSet = !f.IsReadOnly && !f.IsConst && !(isStruct && t.IsReadOnly);
                    break;
                default: continue;
            }
            string target = isStatic ? $"{tn}.{Escape(m.Name)}" : $"self.{Escape(m.Name)}";
            string what = Lit($"{disp}.{m.Name}");
            if (canGet)
            {
                string name = $"M{fn++}";
                EmitEntry(body, name, $"{Rt}.Fail(L, e, {what}, {Lit(Display(type) + " " + m.Name)}, {(isStatic ? 0 : 1)})");
                if (!isStatic) body.AppendLine($"        var self = {self};");
                body.AppendLine($"        {map.Push(type, target)}");
                body.AppendLine("        return 1;");
                body.AppendLine("    }");
                reg.Add($"b.{(isStatic ? "StaticGetter" : "Getter")}({Lit(m.Name)}, (IntPtr)(delegate* unmanaged<IntPtr, int>)&{name});");
            }
            if (canSet)
            {
                string name = $"M{fn++}";
                EmitEntry(body, name, $"{Rt}.Fail(L, e, {what}, {Lit(Display(type) + " " + m.Name)}, {(isStatic ? 0 : 1)})");
                if (!isStatic) body.AppendLine(isStruct ? $"        ref var self = {selfRef};" : $"        var self = {self};");
                body.AppendLine($"        {target} = {map.Read(type, isStatic ? "1" : "2")};");
                body.AppendLine("        return 0;");
                body.AppendLine("    }");
                reg.Add($"b.{(isStatic ? "StaticSetter" : "Setter")}({Lit(m.Name)}, (IntPtr)(delegate* unmanaged<IntPtr, int>)&{name});");
                if (isStruct && !isStatic) recordFields.Add((m.Name, type));
            }
        }

        // A record also converts from a table of its fields where a bound method takes one: a missing
        // field keeps its default, other keys are ignored, a value of the wrong kind names its field.
        bool hasDefaultCtor = t is INamedTypeSymbol nt
            && !nt.InstanceConstructors.Any(c => c.Parameters.Length == 0 && !c.IsImplicitlyDeclared && c.DeclaredAccessibility != Accessibility.Public);
        if (isStruct && recordFields.Count > 0 && hasDefaultCtor && !t.IsReadOnly)
        {
            reg.Add($"{Rt}.RecordReader<{tn}>.Read = ReadRecord;");
            body.AppendLine($"    static {tn} ReadRecord(IntPtr L, int i)");
            body.AppendLine("    {");
            body.AppendLine($"        var r = new {tn}();");
            foreach (var (fname, ftype) in recordFields)
            {
                body.AppendLine($"        if ({Rt}.RecordField(L, i, {Lit(fname)}))");
                body.AppendLine($"            try {{ r.{Escape(fname)} = {map.Read(ftype, "-1")}; }}");
                body.AppendLine($"            catch (global::WildVigil.Engine.Lua.LuaConversionException e) {{ throw {Rt}.RecordFieldError(i, {Lit(disp)}, {Lit(fname)}, e); }}");
                body.AppendLine($"            finally {{ {Rt}.Pop(L); }}");
            }
            body.AppendLine("        return r;");
            body.AppendLine("    }");
        }

        sb.AppendLine($"// Lua bindings of {disp}");
        sb.AppendLine($"internal static unsafe class T{b.Index}");
        sb.AppendLine("{");
        sb.AppendLine("    public static void Members(ScriptTypeBuilder b)");
        sb.AppendLine("    {");
        foreach (var r in reg) sb.AppendLine("        " + r);
        sb.AppendLine("    }");
        sb.Append(body);
        sb.AppendLine("}");
    }

    static string Escape(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;

    static string Signature(IMethodSymbol m, bool ctor)
    {
        var ps = m.Parameters.Select(p =>
            (p.RefKind == RefKind.Out ? "out " : p.RefKind == RefKind.Ref ? "ref " : "") + Display(p.Type) + " " + p.Name
            + (p.IsOptional || p.IsParams ? "?" : ""));
        return (ctor ? "new" : m.Name) + "(" + string.Join(", ", ps) + ")";
    }

    /// <summary>One C function for a method group (or the constructors), with overload resolution.</summary>
    static void EmitCallable(StringBuilder body, string name, string member, List<IMethodSymbol> overloads, int argBase,
        string receiver, string? selfExpr, TypeMap map, bool ctor, string typeName)
    {
        string sigs = Lit(string.Join(" or ", overloads.Select(o => Signature(o, ctor))));
        EmitEntry(body, name, $"{Rt}.Fail(L, e, {Lit(member)}, {sigs}, {argBase})");
        // Methods with one overload and no optional parameters skip the count: a missing argument
        // reads as nil and extra ones are ignored.
        bool fixedArity = !ctor && overloads.Count == 1 && overloads[0].Parameters.All(p => !p.IsOptional && !p.IsParams);
        if (!fixedArity) body.AppendLine($"            int n = {Rt}.Top(L) - {argBase};");
        if (selfExpr != null) body.AppendLine($"            var self = {selfExpr};");
        if (fixedArity) EmitCall(body, overloads[0], argBase, receiver, map, ctor, typeName, "            ");
        else if (overloads.Count == 1)
        {
            var (min, max) = Arity(overloads[0]);
            body.AppendLine($"            if (n < {min} || n > {max}) return {Rt}.NoOverload(L, {Lit(member)}, {sigs}, {argBase});");
            EmitCall(body, overloads[0], argBase, receiver, map, ctor, typeName, "            ");
        }
        else
        {
            body.AppendLine("            int best = -1, bestScore = 0, s, t;");
            for (int k = 0; k < overloads.Count; k++)
            {
                var o = overloads[k];
                var (min, max) = Arity(o);
                body.AppendLine($"            if (n >= {min} && n <= {max})");
                body.AppendLine("            {");
                body.AppendLine("                s = 1;");
                int j = 0;
                foreach (var p in o.Parameters.Where(p => p.RefKind != RefKind.Out))
                {
                    string idx = (argBase + 1 + j).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    body.AppendLine($"                if (s > 0 && n > {j}) {{ t = {map.Score(p.Type, idx)}; s = t == 0 ? 0 : s + t; }}");
                    j++;
                }
                body.AppendLine($"                if (s > bestScore) {{ bestScore = s; best = {k}; }}");
                body.AppendLine("            }");
            }
            body.AppendLine("            switch (best)");
            body.AppendLine("            {");
            for (int k = 0; k < overloads.Count; k++)
            {
                body.AppendLine($"                case {k}:");
                body.AppendLine("                {");
                EmitCall(body, overloads[k], argBase, receiver, map, ctor, typeName, "                    ");
                body.AppendLine("                }");
            }
            body.AppendLine($"                default: return {Rt}.NoOverload(L, {Lit(member)}, {sigs}, {argBase});");
            body.AppendLine("            }");
        }
        body.AppendLine("    }");
    }

    /// <summary>
    /// Writes the C function <paramref name="name"/>, which calls its body under a catch-all, and opens
    /// the body; the caller writes the statements and the closing brace. The body is a
    /// method of its own because the JIT does not inline P/Invokes inside a try region, and every
    /// conversion is a P/Invoke.
    /// </summary>
    static void EmitEntry(StringBuilder body, string name, string fail)
    {
        body.AppendLine("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        body.AppendLine($"    static int {name}(IntPtr L)");
        body.AppendLine("    {");
        // No Lua allocation may fail while this .NET frame is on the stack: its longjmp would cross it.
        body.AppendLine($"        bool mem = {Rt}.EnterNative();");
        body.AppendLine($"        try {{ return {name}Body(L); }}");
        body.AppendLine($"        catch (Exception e) {{ return {fail}; }}");
        body.AppendLine($"        finally {{ {Rt}.LeaveNative(mem); }}");
        body.AppendLine("    }");
        body.AppendLine("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        body.AppendLine($"    static int {name}Body(IntPtr L)");
        body.AppendLine("    {");
    }

    static (int min, int max) Arity(IMethodSymbol m)
    {
        var lua = m.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
        int min = lua.Count(p => !p.IsOptional && !p.IsParams);
        return (min, lua.Count);
    }

    static void EmitCall(StringBuilder body, IMethodSymbol m, int argBase, string receiver, TypeMap map, bool ctor, string typeName, string ind)
    {
        var args = new List<string>();
        var outs = new List<(string name, ITypeSymbol type)>();
        int j = 0;
        for (int i = 0; i < m.Parameters.Length; i++)
        {
            var p = m.Parameters[i];
            string a = $"a{i}";
            if (p.RefKind == RefKind.Out)
            {
                body.AppendLine($"{ind}{TypeMap.Name(p.Type)} {a};");
                args.Add("out " + a);
                outs.Add((a, p.Type));
                continue;
            }
            string idx = (argBase + 1 + j).ToString(System.Globalization.CultureInfo.InvariantCulture);
            string read = map.Read(p.Type, idx);
            if (p.IsParams) read = $"(n > {j} ? {read} : global::System.Array.Empty<{TypeMap.Name(((IArrayTypeSymbol)p.Type).ElementType)}>())";
            else if (p.IsOptional) read = $"(n > {j} ? {read} : {TypeMap.DefaultLiteral(p)})";
            body.AppendLine($"{ind}{TypeMap.Name(p.Type)} {a} = {read};");
            if (p.RefKind == RefKind.Ref) { args.Add("ref " + a); outs.Add((a, p.Type)); }
            else args.Add(a);
            j++;
        }
        string call = ctor ? $"new {typeName}({string.Join(", ", args)})" : $"{receiver}.{Escape(m.Name)}({string.Join(", ", args)})";
        int count = outs.Count;
        if (ctor)
        {
            body.AppendLine($"{ind}var r = {call};");
            body.AppendLine($"{ind}{Rt}.PushHandle(L, r);");
            count = 1 + outs.Count;
        }
        else if (m.ReturnsVoid) body.AppendLine($"{ind}{call};");
        else
        {
            body.AppendLine($"{ind}var r = {call};");
            body.AppendLine($"{ind}{map.Push(m.ReturnType, "r")}");
            count++;
        }
        foreach (var (name, type) in outs) body.AppendLine($"{ind}{map.Push(type, name)}");
        body.AppendLine($"{ind}return {count};");
    }

    // ------------------------------------------------------------------ delegates

    static void EmitDelegate(StringBuilder sb, INamedTypeSymbol d, int index, TypeMap map)
    {
        var inv = d.DelegateInvokeMethod!;
        string dn = TypeMap.Name(d);
        string ret = inv.ReturnsVoid ? "void" : TypeMap.Name(inv.ReturnType);
        var ps = inv.Parameters.Select((p, i) => $"{TypeMap.Name(p.Type)} p{i}").ToList();
        sb.AppendLine($"internal sealed class D{index} : LuaFunctionRef.IDelegateTarget");
        sb.AppendLine("{");
        sb.AppendLine("    readonly LuaFunctionRef _f;");
        sb.AppendLine($"    D{index}(LuaFunctionRef f) => _f = f;");
        sb.AppendLine("    public LuaFunctionRef Function => _f;");
        sb.AppendLine($"    public static Delegate Make(LuaFunctionRef f) => new {dn}(new D{index}(f).Invoke);");
        sb.AppendLine($"    public {ret} Invoke({string.Join(", ", ps)})");
        sb.AppendLine("    {");
        var pushes = inv.Parameters.Select((p, i) => map.Push(p.Type, $"p{i}")).ToList();
        EmitLuaCall(sb, "_f", pushes, inv.ReturnsVoid ? null : inv.ReturnType, new List<(string, ITypeSymbol, bool)>(), Lit("Lua callback " + Display(d)), map, "        ");
        sb.AppendLine("    }");
        sb.AppendLine("}");
    }

    /// <summary>Body that calls a Lua function: pushes, calls under the lock, reads the result and the out/ref values back.</summary>
    static void EmitLuaCall(StringBuilder sb, string f, List<string> pushes, ITypeSymbol? ret,
        List<(string name, ITypeSymbol type, bool isRef)> outs, string what, TypeMap map, string ind)
    {
        int nres = (ret != null ? 1 : 0) + outs.Count;
        sb.AppendLine($"{ind}var __c = {f}.BeginCall();");
        sb.AppendLine($"{ind}try");
        sb.AppendLine($"{ind}{{");
        sb.AppendLine($"{ind}    var L = __c.L;");
        foreach (var p in pushes) sb.AppendLine($"{ind}    {p}");
        sb.AppendLine($"{ind}    int __r = __c.Invoke({pushes.Count}, {nres});");
        int k = 0;
        if (ret != null) { sb.AppendLine($"{ind}    var __ret = {map.Read(ret, "__r")};"); k++; }
        foreach (var (name, type, isRef) in outs)
        {
            string idx = $"__r + {k}";
            sb.AppendLine(isRef
                ? $"{ind}    if ({Rt}.TypeAt(L, {idx}) > 0) {name} = {map.Read(type, idx)};"
                : $"{ind}    {name} = {map.Read(type, idx)};");
            k++;
        }
        if (ret != null) sb.AppendLine($"{ind}    return __ret;");
        sb.AppendLine($"{ind}}}");
        sb.AppendLine($"{ind}catch (global::WildVigil.Engine.Lua.LuaConversionException __e) {{ throw __c.ResultError(__e, {what}); }}");
        sb.AppendLine($"{ind}finally {{ __c.End(); }}");
    }

    // ------------------------------------------------------------------ patch slots

    static bool CanPatch(INamedTypeSymbol t)
    {
        if (t.TypeKind != TypeKind.Class || t.IsGenericType) return false;
        for (var x = t; x != null; x = x.ContainingType)
        {
            if (x.IsGenericType) return false;
            bool partial = x.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is TypeDeclarationSyntax td
                && td.Modifiers.Any(m => m.Text == "partial"));
            if (!partial) return false;
        }
        return true;
    }

    /// <summary>Methods that get a slot: every method with a body except static constructors, generic methods,
    /// event accessors and finalizers. Lambdas, local functions and nested types are not members.</summary>
    public static IEnumerable<IMethodSymbol> SlotMethods(INamedTypeSymbol t) =>
        t.GetMembers().OfType<IMethodSymbol>().Where(m =>
            !m.IsImplicitlyDeclared && !m.IsAbstract && !m.IsExtern && !m.IsGenericMethod && !m.IsPartialDefinition
            && m.MethodKind is MethodKind.Ordinary or MethodKind.Constructor or MethodKind.PropertyGet or MethodKind.PropertySet
                or MethodKind.UserDefinedOperator or MethodKind.Conversion or MethodKind.ExplicitInterfaceImplementation
            && !(m.AssociatedSymbol is IPropertySymbol { IsAbstract: true })
            && m.Parameters.All(p => !p.Type.IsRefLikeType && p.Type.TypeKind is not (TypeKind.Pointer or TypeKind.FunctionPointer))
            && !m.ReturnType.IsRefLikeType && m.ReturnType.TypeKind is not (TypeKind.Pointer or TypeKind.FunctionPointer)
            && !m.ReturnsByRef && !m.ReturnsByRefReadonly);

    static string TypeKey(ITypeSymbol t)
    {
        switch (t)
        {
            case IArrayTypeSymbol a: return TypeKey(a.ElementType) + "[" + new string(',', a.Rank - 1) + "]";
            case IPointerTypeSymbol p: return TypeKey(p.PointedAtType) + "*";
            case ITypeParameterSymbol tp: return tp.Name;
            case INamedTypeSymbol n:
                if (n.IsGenericType && !SymbolEqualityComparer.Default.Equals(n, n.OriginalDefinition))
                    return TypeKey(n.OriginalDefinition) + "[" + string.Join(",", n.TypeArguments.Select(TypeKey)) + "]";
                if (n.ContainingType != null) return TypeKey(n.ContainingType) + "+" + n.MetadataName;
                var ns = n.ContainingNamespace;
                return ns == null || ns.IsGlobalNamespace ? n.MetadataName : ns.ToDisplayString() + "." + n.MetadataName;
            default:
                return t.SpecialType == SpecialType.System_Object || t.TypeKind == TypeKind.Dynamic ? "System.Object" : t.MetadataName;
        }
    }

    public static string SlotKey(IMethodSymbol m) =>
        m.Name + "(" + string.Join(",", m.Parameters.Select(p => TypeKey(p.Type) + (p.RefKind != RefKind.None ? "&" : ""))) + ")";

    static string EmitPatchable(SourceProductionContext spc, INamedTypeSymbol t, TypeMap map, INamedTypeSymbol patchable)
    {
        var methods = SlotMethods(t).ToList();
        string tn = TypeMap.Name(t);
        var names = new Dictionary<IMethodSymbol, string>(SymbolEqualityComparer.Default);
        var byBase = methods.GroupBy(BaseSlotName).ToList();
        var used = new HashSet<string>();
        foreach (var g in byBase)
        {
            foreach (var m in g)
            {
                string n = g.Count() == 1 ? g.Key
                    : g.Key + "_" + (m.Parameters.Length == 0 ? "0" : string.Join("_", m.Parameters.Select(p =>
                        (p.RefKind != RefKind.None ? "ref" : "") + Sanitize(Display(p.Type)))));
                string unique = n;
                for (int i = 2; !used.Add(unique); i++) unique = n + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                names[m] = unique;
            }
        }

        bool baseHasSlots = false;
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, patchable))) baseHasSlots = true;

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0618, CS0612");
        var ns = t.ContainingNamespace;
        if (ns != null && !ns.IsGlobalNamespace) sb.AppendLine($"namespace {ns.ToDisplayString()} {{");
        var chain = new List<INamedTypeSymbol>();
        for (var x = t; x != null; x = x.ContainingType) chain.Insert(0, x);
        foreach (var x in chain) sb.AppendLine($"{(x.IsStatic ? "static " : "")}partial class {x.Name} {{");

        sb.AppendLine("    [global::System.Runtime.CompilerServices.CompilerGenerated]");
        sb.AppendLine($"    internal static {(baseHasSlots ? "new " : "")}void __RegisterPatchSlots(global::System.Collections.Generic.List<global::{Ns}.PatchSlot> slots) => PatchSlots.Register(slots);");
        sb.AppendLine();
        sb.AppendLine("    // One script patch slot per method; each method's guard reads its slot.");
        sb.AppendLine("    [global::System.Runtime.CompilerServices.CompilerGenerated]");
        sb.AppendLine($"    private {(baseHasSlots ? "new " : "")}static class PatchSlots");
        sb.AppendLine("    {");
        var reg = new StringBuilder();
        foreach (var m in methods)
        {
            string slot = names[m];
            bool ctor = m.MethodKind == MethodKind.Constructor;
            bool hasSelf = !m.IsStatic;
            string ret = ctor || m.ReturnsVoid ? "void" : TypeMap.Name(m.ReturnType);
            var ps = new List<string>();
            if (hasSelf) ps.Add($"{tn} __self");
            for (int i = 0; i < m.Parameters.Length; i++)
            {
                var p = m.Parameters[i];
                string mod = p.RefKind switch { RefKind.Ref => "ref ", RefKind.Out => "out ", RefKind.In => "in ", _ => "" };
                ps.Add($"{mod}{TypeMap.Name(p.Type)} p{i}");
            }
            sb.AppendLine($"        public delegate {ret} {slot}_Handler({string.Join(", ", ps)});");
            sb.AppendLine($"        public static {slot}_Handler {slot};");
            sb.AppendLine($"        static {slot}_Handler Make_{slot}(global::{Ns}.LuaFunctionRef __f) => ({string.Join(", ", ps)}) =>");
            sb.AppendLine("        {");
            var pushes = new List<string>();
            if (hasSelf) pushes.Add($"{Rt}.PushHandle(L, __self);");
            var outs = new List<(string, ITypeSymbol, bool)>();
            for (int i = 0; i < m.Parameters.Length; i++)
            {
                var p = m.Parameters[i];
                if (p.RefKind != RefKind.Out) pushes.Add(map.Push(p.Type, $"p{i}"));
                if (p.RefKind is RefKind.Ref or RefKind.Out) outs.Add(($"p{i}", p.Type, p.RefKind == RefKind.Ref));
            }
            EmitLuaCall(sb, "__f", pushes, ctor || m.ReturnsVoid ? null : m.ReturnType, outs,
                Lit($"patch of {t.Name}.{m.Name}"), map, "            ");
            sb.AppendLine("        };");
            string sig = (ctor ? ".ctor" : m.Name) + "(" + string.Join(", ", m.Parameters.Select(p =>
                (p.RefKind == RefKind.Out ? "out " : p.RefKind == RefKind.Ref ? "ref " : p.RefKind == RefKind.In ? "in " : "") + Display(p.Type))) + ")";
            reg.AppendLine($"            slots.Add(new global::{Ns}.PatchSlot(typeof({tn}), {Lit(m.Name)}, {Lit(SlotKey(m))}, {Lit(sig)}, static f => {slot} = Make_{slot}(f), static () => {slot} = null, static () => {slot} != null));");
            CheckGuard(spc, t, m, slot, ctor);
        }
        sb.AppendLine($"        internal static void Register(global::System.Collections.Generic.List<global::{Ns}.PatchSlot> slots)");
        sb.AppendLine("        {");
        sb.Append(reg);
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        foreach (var _ in chain) sb.AppendLine("}");
        if (ns != null && !ns.IsGlobalNamespace) sb.AppendLine("}");
        return sb.ToString();
    }

    static string BaseSlotName(IMethodSymbol m) => m.MethodKind == MethodKind.Constructor ? "ctor" : Sanitize(m.Name);

    /// <summary>Reports a method whose first statement (a constructor's last) does not read its own slot.</summary>
    static void CheckGuard(SourceProductionContext spc, INamedTypeSymbol t, IMethodSymbol m, string slot, bool ctor)
    {
        var syntax = m.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax();
        if (syntax == null) return;
        BlockSyntax? block = syntax switch
        {
            BaseMethodDeclarationSyntax b => b.Body,
            AccessorDeclarationSyntax a => a.Body,
            _ => null,
        };
        string guard = ctor ? $"PatchSlots.{slot}?.Invoke(this, ...);"
            : m.ReturnsVoid ? $"if (PatchSlots.{slot} is {{ }} p) {{ p(...); return; }}"
            : $"if (PatchSlots.{slot} is {{ }} p) return p(...);";
        string what = ctor ? "end with a statement that runs" : "start with a statement that checks";
        var stmt = block == null || block.Statements.Count == 0 ? null : ctor ? block.Statements.Last() : block.Statements.First();
        if (stmt != null && ReadsSlot(stmt.ToString(), slot)) return;
        spc.ReportDiagnostic(Diagnostic.Create(s_noGuard, syntax.GetLocation(), m.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat), t.Name, what, guard));
    }

    static bool ReadsSlot(string text, string slot)
    {
        string needle = "PatchSlots." + slot;
        for (int i = text.IndexOf(needle, StringComparison.Ordinal); i >= 0; i = text.IndexOf(needle, i + 1, StringComparison.Ordinal))
        {
            int end = i + needle.Length;
            if (end >= text.Length || !(char.IsLetterOrDigit(text[end]) || text[end] == '_')) return true;
        }
        return false;
    }
}
