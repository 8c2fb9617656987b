/*
 * Builds pieces of C# source text, from Roslyn type symbols, that call the LuaRt runtime helpers.
 * Supported decides whether a type can be converted. Read, Push and Score then write the code that
 * fetches, pushes or rates a value of it, testing special types first, then arrays, value kinds,
 * enums and known generics, and recursing into element types. A type that needs its own handling
 * must therefore get a case in each of them. Referenced walks the same shapes to list the types a
 * signature depends on. The emitted code expects a Lua state named L in scope.
 */
using System;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace WildVigil.Engine.LuaGen;

/// <summary>How one .NET type crosses to Lua: the code that reads, pushes and scores it.</summary>
sealed class TypeMap
{
    /// <summary>
    /// Starts with global:: so that no namespace or type near the generated code can capture the
    /// name.
    /// </summary>
    public const string Rt = "global::WildVigil.Engine.Lua.LuaRt";
    /// <summary>
    /// Prints int rather than global::System.Int32 and puts @ before names that are C# keywords, so
    /// the text compiles wherever it is pasted. The call replaces the format's other options, and
    /// nullable reference marks are not among those set: string? comes out as string.
    /// </summary>
    public static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    readonly Compilation _c;
    /// <summary>
    /// A field is null when the compilation cannot resolve that type. IsSame and ValueKind then
    /// match nothing against it, and the type falls through to the more general cases.
    /// </summary>
    readonly INamedTypeSymbol? _list, _ilist, _dict, _idict, _enumerator, _funcRef, _color, _rect;

    public TypeMap(Compilation c)
    {
        _c = c;
        // Metadata names carry the number of type parameters after a backtick. The result is the
        // open definition, which is why IsSame compares original definitions.
        _list = c.GetTypeByMetadataName("System.Collections.Generic.List`1");
        _ilist = c.GetTypeByMetadataName("System.Collections.Generic.IReadOnlyList`1");
        _dict = c.GetTypeByMetadataName("System.Collections.Generic.Dictionary`2");
        _idict = c.GetTypeByMetadataName("System.Collections.Generic.IReadOnlyDictionary`2");
        _enumerator = c.GetTypeByMetadataName("System.Collections.IEnumerator");
        _funcRef = c.GetTypeByMetadataName("WildVigil.Engine.Lua.LuaFunctionRef");
        _color = c.GetTypeByMetadataName("WildVigil.Engine.Color");
        _rect = c.GetTypeByMetadataName("WildVigil.Engine.Rect");
    }

    /// <summary>
    /// Every type name in the emitted code comes from here, so type arguments, casts and default
    /// values are spelled alike.
    /// </summary>
    public static string Name(ITypeSymbol t) => t.ToDisplayString(Fq);

    /// <summary>Value kinds of the runtime's value-type tables, in the runtime's order.</summary>
    int ValueKind(ITypeSymbol t)
    {
        // The returned number is an index into s_valueNames and is also written into the
        // ScoreValue call. Changing a number here means changing the array and the runtime's
        // tables with it; -1 means the type is not one of these kinds.
        if (SymbolEqualityComparer.Default.Equals(t, _color)) return 4;
        if (SymbolEqualityComparer.Default.Equals(t, _rect)) return 5;
        // The namespace check keeps a Vector2 declared elsewhere from being taken for the
        // System.Numerics one. Such a type is then handled as an ordinary struct.
        if (t.ContainingNamespace?.ToDisplayString() != "System.Numerics") return -1;
        switch (t.MetadataName)
        {
            case "Vector2": return 0;
            case "Vector3": return 1;
            case "Vector4": return 2;
            case "Quaternion": return 3;
            default: return -1;
        }
    }

    /// <summary>
    /// Position must equal the ValueKind number. The names are also the tails of runtime method
    /// names: kind 4 gives ToColor in Read and PushColor in Push.
    /// </summary>
    static readonly string[] s_valueNames = { "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect" };

    /// <summary>
    /// Compares the generic definition, so List&lt;int&gt; and List&lt;string&gt; both match the
    /// List field. For a type that is not generic the original definition is the type itself.
    /// </summary>
    public bool IsSame(ITypeSymbol a, INamedTypeSymbol? b) => b != null && SymbolEqualityComparer.Default.Equals(a.OriginalDefinition, b);

    /// <summary>Whether the generated code can convert the type at all.</summary>
    public bool Supported(ITypeSymbol t, int depth = 0)
    {
        // Bounds the nesting and also ends the recursion for a delegate type that mentions itself.
        // The outermost type has depth 0, so int[][][][] passes with its int at depth 4, while one
        // more pair of brackets puts the int at depth 5 and fails.
        if (depth > 4) return false;
        // None of these can be used as an ordinary type argument or stored value in the emitted
        // calls, or they have no concrete type to name.
        if (t.IsRefLikeType || t.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Error or TypeKind.Dynamic)
            return false;
        // Only one-dimensional arrays pass, since Read and Push treat an array as a flat list of
        // elements. A jagged array is fine because each level has rank 1.
        if (t is IArrayTypeSymbol a) return a.Rank == 1 && Supported(a.ElementType, depth + 1);
        if (t is INamedTypeSymbol n)
        {
            if (n.IsUnboundGenericType) return false;
            // An argument that is still a type parameter has no name outside its declaration, so
            // the emitted code could not spell it.
            if (n.TypeArguments.Any(x => x.TypeKind == TypeKind.TypeParameter)) return false;
            if (n.TypeKind == TypeKind.Delegate)
            {
                var inv = n.DelegateInvokeMethod;
                // Parameters passed by ref, out or in are refused, as is a ref return: values
                // cross by copy, and there is no variable on the Lua side to refer to.
                if (inv == null || inv.Parameters.Any(p => p.RefKind != RefKind.None) || inv.ReturnsByRef) return false;
                // Every parameter and the result must be convertible too. ReturnsVoid is tested
                // first because void itself fails at the last line of this method.
                return inv.Parameters.All(p => Supported(p.Type, depth + 1)) && (inv.ReturnsVoid || Supported(inv.ReturnType, depth + 1));
            }
            if (IsSame(n, _list) || IsSame(n, _ilist)) return Supported(n.TypeArguments[0], depth + 1);
            // Key and value are both checked, because Read and Push emit a converter for each of
            // them.
            if (IsSame(n, _dict) || IsSame(n, _idict)) return Supported(n.TypeArguments[0], depth + 1) && Supported(n.TypeArguments[1], depth + 1);
            if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return Supported(n.TypeArguments[0], depth + 1);
        }
        // Other classes, structs, interfaces and enums are accepted here without looking at their
        // members, as they cross through the general object, struct and handle helpers.
        return t.SpecialType != SpecialType.System_Void;
    }

    /// <summary>
    /// Returns an expression, not a statement, so it can be nested in a cast or a lambda body. The
    /// idx text is pasted in as given: "2" reads a fixed stack position, "j" the parameter of an
    /// enclosing lambda.
    /// </summary>
    public string Read(ITypeSymbol t, string idx)
    {
        // An enum's own SpecialType is None, so enums pass this switch and are handled further
        // down by their underlying type.
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{Rt}.ToBoolean(L, {idx})";
            case SpecialType.System_SByte: return $"{Rt}.ToSByte(L, {idx})";
            case SpecialType.System_Byte: return $"{Rt}.ToByte(L, {idx})";
            case SpecialType.System_Int16: return $"{Rt}.ToInt16(L, {idx})";
            case SpecialType.System_UInt16: return $"{Rt}.ToUInt16(L, {idx})";
            case SpecialType.System_Int32: return $"{Rt}.ToInt32(L, {idx})";
            case SpecialType.System_UInt32: return $"{Rt}.ToUInt32(L, {idx})";
            case SpecialType.System_Int64: return $"{Rt}.ToInt64(L, {idx})";
            case SpecialType.System_UInt64: return $"{Rt}.ToUInt64(L, {idx})";
            case SpecialType.System_Char: return $"{Rt}.ToChar(L, {idx})";
            case SpecialType.System_Single: return $"{Rt}.ToSingle(L, {idx})";
            case SpecialType.System_Double: return $"{Rt}.ToDouble(L, {idx})";
            case SpecialType.System_Decimal: return $"{Rt}.ToDecimal(L, {idx})";
            case SpecialType.System_String: return $"{Rt}.ToString(L, {idx})";
            case SpecialType.System_Object: return $"{Rt}.ToObject(L, {idx})";
        }
        if (t is IArrayTypeSymbol a)
        {
            // A byte array is converted whole by ToBytes, not element by element. Push and Score
            // make the same exception, and the three must agree.
            if (a.ElementType.SpecialType == SpecialType.System_Byte) return $"{Rt}.ToBytes(L, {idx})";
            // The element reader is built by recursion. For int[] at index 2 the text is
            // ToArray<int>(L, 2, static (L, j) => ToInt32(L, j)), each helper prefixed with Rt.
            // The lambda is static and captures nothing, so it takes L as its own parameter.
            return $"{Rt}.ToArray<{Name(a.ElementType)}>(L, {idx}, static (L, j) => {Read(a.ElementType, "j")})";
        }
        // Must come before the IsValueType test below, or these structs would be read through the
        // general ToStruct.
        int vk = ValueKind(t);
        if (vk >= 0) return $"{Rt}.To{s_valueNames[vk]}(L, {idx})";
        if (t.TypeKind == TypeKind.Enum && t is INamedTypeSymbol e)
            return $"({Name(t)}){Read(e.EnumUnderlyingType!, idx)}";
        if (t is INamedTypeSymbol n)
        {
            // Nullable<T> is itself a value type, so it has to be caught before the IsValueType
            // case. The lambda reads the wrapped type.
            if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
                return $"{Rt}.ToNullable<{Name(n.TypeArguments[0])}>(L, {idx}, static (L, j) => {Read(n.TypeArguments[0], "j")})";
            // A parameter typed IReadOnlyList<T> also gets the ToList call.
            if (IsSame(n, _list) || IsSame(n, _ilist))
                return $"{Rt}.ToList<{Name(n.TypeArguments[0])}>(L, {idx}, static (L, j) => {Read(n.TypeArguments[0], "j")})";
            if (IsSame(n, _dict) || IsSame(n, _idict))
                return $"{Rt}.ToDictionary<{Name(n.TypeArguments[0])}, {Name(n.TypeArguments[1])}>(L, {idx}, static (L, j) => {Read(n.TypeArguments[0], "j")}, static (L, j) => {Read(n.TypeArguments[1], "j")})";
            if (IsSame(n, _enumerator)) return $"{Rt}.ToEnumerator(L, {idx})";
            if (IsSame(n, _funcRef)) return $"{Rt}.ToFunction(L, {idx})";
            if (n.TypeKind == TypeKind.Delegate) return $"{Rt}.ToDelegate<{Name(n)}>(L, {idx})";
            if (n.IsValueType) return $"{Rt}.ToStruct<{Name(n)}>(L, {idx})";
        }
        // Reached by classes and interfaces without a case of their own; the type argument tells
        // the runtime which type is wanted.
        return $"{Rt}.ToObject<{Name(t)}>(L, {idx})";
    }

    /// <summary>A statement that pushes the value of <paramref name="v"/>.</summary>
    public string Push(ITypeSymbol t, string v)
    {
        // The small integer types, uint and char widen to one PushInteger call. UInt64 has its own
        // helper because values above long.MaxValue do not fit a signed 64-bit integer.
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{Rt}.PushBoolean(L, {v});";
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_Char:
                return $"{Rt}.PushInteger(L, {v});";
            case SpecialType.System_UInt64: return $"{Rt}.PushUInt64(L, {v});";
            case SpecialType.System_Single:
            case SpecialType.System_Double:
                return $"{Rt}.PushNumber(L, {v});";
            // The cast drops digits a double cannot hold. A cast binds tighter than binary
            // operators, so v must be a simple expression such as a name, member access or call;
            // the enum cases below rely on this too.
            case SpecialType.System_Decimal: return $"{Rt}.PushNumber(L, (double){v});";
            case SpecialType.System_String: return $"{Rt}.PushString(L, {v});";
            case SpecialType.System_Object: return $"{Rt}.PushObject(L, {v});";
        }
        if (t is IArrayTypeSymbol a)
        {
            if (a.ElementType.SpecialType == SpecialType.System_Byte) return $"{Rt}.PushBytes(L, {v});";
            return $"{Rt}.PushList<{Name(a.ElementType)}>(L, {v}, static (L, x) => {{ {Push(a.ElementType, "x")} }});";
        }
        int vk = ValueKind(t);
        if (vk >= 0) return $"{Rt}.Push{s_valueNames[vk]}(L, {v});";
        if (t.TypeKind == TypeKind.Enum && t is INamedTypeSymbol e)
        {
            // The underlying type picks the cast, so a ulong enum keeps its high values and every
            // other enum fits in a long.
            return e.EnumUnderlyingType!.SpecialType == SpecialType.System_UInt64
                ? $"{Rt}.PushUInt64(L, (ulong){v});"
                : $"{Rt}.PushInteger(L, (long){v});";
        }
        if (t is INamedTypeSymbol n)
        {
            // The value is stored in a local first, so the expression in v is evaluated once
            // although it is tested and then read. The outer braces keep __n from clashing with
            // another push in the same method.
            if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
                return $"{{ var __n = {v}; if (__n.HasValue) {{ {Push(n.TypeArguments[0], "__n.Value")} }} else {Rt}.PushNil(L); }}";
            if (IsSame(n, _list) || IsSame(n, _ilist))
                return $"{Rt}.PushList<{Name(n.TypeArguments[0])}>(L, {v}, static (L, x) => {{ {Push(n.TypeArguments[0], "x")} }});";
            if (IsSame(n, _dict) || IsSame(n, _idict))
                return $"{Rt}.PushDictionary<{Name(n.TypeArguments[0])}, {Name(n.TypeArguments[1])}>(L, {v}, static (L, x) => {{ {Push(n.TypeArguments[0], "x")} }}, static (L, x) => {{ {Push(n.TypeArguments[1], "x")} }});";
            if (IsSame(n, _enumerator)) return $"{Rt}.PushEnumerator(L, {v});";
            if (IsSame(n, _funcRef)) return $"{Rt}.PushFunction(L, {v});";
            if (n.TypeKind == TypeKind.Delegate) return $"{Rt}.PushDelegate(L, {v});";
        }
        // Structs without their own case end here along with classes; unlike Read, this method has
        // no separate struct branch.
        return $"{Rt}.PushHandle(L, {v});";
    }

    /// <summary>
    /// Returns an expression that rates the Lua value at idx for this type. Its cases must follow
    /// those of Read, so that the type rated is the type later read.
    /// </summary>
    public string Score(ITypeSymbol t, string idx)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{Rt}.ScoreBoolean(L, {idx})";
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Char:
                return $"{Rt}.ScoreInteger(L, {idx})";
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
                return $"{Rt}.ScoreFloat(L, {idx})";
            case SpecialType.System_String: return $"{Rt}.ScoreString(L, {idx})";
            case SpecialType.System_Object: return $"{Rt}.ScoreAny(L, {idx})";
        }
        if (t is IArrayTypeSymbol a)
            return a.ElementType.SpecialType == SpecialType.System_Byte ? $"{Rt}.ScoreString(L, {idx})" : $"{Rt}.ScoreTable(L, {idx})";
        int vk = ValueKind(t);
        if (vk >= 0) return $"{Rt}.ScoreValue(L, {idx}, {vk})";
        if (t.TypeKind == TypeKind.Enum) return $"{Rt}.ScoreInteger(L, {idx})";
        if (t is INamedTypeSymbol n)
        {
            // A type code of 0 or below gives a fixed 2; otherwise the wrapped type's score
            // counts. The idx text appears twice in the result, so it must be an expression that
            // can be evaluated again without effect.
            if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
                return $"({Rt}.TypeAt(L, {idx}) <= 0 ? 2 : {Score(n.TypeArguments[0], idx)})";
            if (IsSame(n, _list) || IsSame(n, _ilist) || IsSame(n, _dict) || IsSame(n, _idict)) return $"{Rt}.ScoreTable(L, {idx})";
            if (IsSame(n, _enumerator)) return $"{Rt}.ScoreEnumerator(L, {idx})";
            if (IsSame(n, _funcRef) || n.TypeKind == TypeKind.Delegate) return $"{Rt}.ScoreFunction(L, {idx})";
            if (n.IsValueType) return $"{Rt}.ScoreStruct<{Name(n)}>(L, {idx})";
        }
        return $"{Rt}.ScoreObject<{Name(t)}>(L, {idx})";
    }

    /// <summary>The types a signature type brings into the binding closure.</summary>
    public System.Collections.Generic.IEnumerable<ITypeSymbol> Referenced(ITypeSymbol t)
    {
        // An array adds nothing itself, only what its elements need: Dictionary<string, Foo[]>
        // yields string and then Foo.
        if (t is IArrayTypeSymbol a)
        {
            foreach (var x in Referenced(a.ElementType)) yield return x;
            yield break;
        }
        if (t is not INamedTypeSymbol n) yield break;
        // Value kinds, IEnumerator and the function reference have dedicated runtime helpers, so
        // they bring in no further types.
        if (ValueKind(t) >= 0 || IsSame(n, _enumerator) || IsSame(n, _funcRef)) yield break;
        if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T || IsSame(n, _list) || IsSame(n, _ilist)
            || IsSame(n, _dict) || IsSame(n, _idict))
        {
            foreach (var arg in n.TypeArguments)
                foreach (var x in Referenced(arg)) yield return x;
            yield break;
        }
        // The signature's types come out before the delegate. The same type can be yielded more
        // than once, so duplicates are left to the caller.
        if (n.TypeKind == TypeKind.Delegate && n.DelegateInvokeMethod is { } inv)
        {
            foreach (var p in inv.Parameters)
                foreach (var x in Referenced(p.Type)) yield return x;
            if (!inv.ReturnsVoid)
                foreach (var x in Referenced(inv.ReturnType)) yield return x;
            yield return n; // the delegate itself needs a factory
            yield break;
        }
        // Any other generic type yields its arguments and then itself. Plain types, including int
        // and string, reach this point too and yield only themselves.
        foreach (var arg in n.TypeArguments)
            foreach (var x in Referenced(arg)) yield return x;
        yield return n;
    }

    public bool IsDelegate(ITypeSymbol t) => t.TypeKind == TypeKind.Delegate;

    /// <summary>A C# literal for a parameter's default value.</summary>
    public static string DefaultLiteral(IParameterSymbol p)
    {
        string type = Name(p.Type);
        if (!p.HasExplicitDefaultValue) return $"default({type})";
        var v = p.ExplicitDefaultValue;
        // A null constant stands for a null reference, an empty nullable or a default struct;
        // default(type) is right for all of them.
        if (v == null) return $"default({type})";
        // The constant is the underlying number. The second parentheses matter for negative
        // values: (E)(-1) is a cast, whereas (E)-1 is parsed as a subtraction.
        if (p.Type.TypeKind == TypeKind.Enum) return $"({type})({Convert.ToString(v, CultureInfo.InvariantCulture)})";
        switch (v)
        {
            case bool b: return b ? "true" : "false";
            // FormatLiteral adds the quotes and escapes, so line breaks and quotes in the text
            // cannot end the literal early.
            case string s: return SymbolDisplay.FormatLiteral(s, true);
            case char ch: return SymbolDisplay.FormatLiteral(ch, true);
            case float f:
                // NaN and the infinities have no numeric literal, so they are written as named
                // constants before the general format is used.
                if (float.IsNaN(f)) return "float.NaN";
                if (float.IsPositiveInfinity(f)) return "float.PositiveInfinity";
                if (float.IsNegativeInfinity(f)) return "float.NegativeInfinity";
                // "R" writes digits that parse back to the same value, and the invariant culture
                // keeps the decimal separator a point: 0.5 becomes (float)(0.5f). The cast also
                // covers a nullable parameter type.
                return $"({type})({f.ToString("R", CultureInfo.InvariantCulture)}f)";
            case double d:
                if (double.IsNaN(d)) return "double.NaN";
                if (double.IsPositiveInfinity(d)) return "double.PositiveInfinity";
                if (double.IsNegativeInfinity(d)) return "double.NegativeInfinity";
                return $"({type})({d.ToString("R", CultureInfo.InvariantCulture)}d)";
            case decimal m: return $"({type})({m.ToString(CultureInfo.InvariantCulture)}m)";
            default: return $"({type})({Convert.ToString(v, CultureInfo.InvariantCulture)})";
        }
    }
}

