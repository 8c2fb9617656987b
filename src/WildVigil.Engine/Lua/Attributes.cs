namespace WildVigil.Engine.Lua;

/// <summary>
/// Makes a class (all its public members) or single public members reachable from Lua. The source
/// generator writes the bindings at build time for the assembly that declares the class.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Method |
                AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = false)]
public sealed class ScriptCallableAttribute : Attribute;

/// <summary>
/// Gives every method of a partial class (constructors, private and static methods and property
/// accessors included) a script patch slot in the generated nested class <c>PatchSlots</c>.
/// Each such method starts with its one-line guard, e.g.
/// <c>if (PatchSlots.Add is { } p) return p(this, a, b);</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PatchableAttribute : Attribute;

/// <summary>Marks an assembly whose generated script bindings register themselves when it loads.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class GeneratedScriptBindingsAttribute(Type registration) : Attribute
{
    public Type Registration { get; } = registration;
}
