/*
 * Turns parsed JSON into values that reflection can store in fields, for the code that parses
 * templates and fills components. Convert picks a route by the target type and calls itself for
 * array elements, list items and struct or class fields, one depth level deeper each time. A value
 * that does not fit gives false rather than an exception for the failures it catches, so the
 * caller decides whether to skip, substitute or report it. References to engine objects go through
 * an IReferenceResolver, and with a null resolver they are refused.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Resources;

/// <summary>Finds what a reference in a template names: an asset, or an object or component of the tree being built.</summary>
internal interface IReferenceResolver
{
    /// <summary>
    /// Null means nothing was found; ConvertReference then still succeeds, with a null value.
    /// </summary>
    EngineObject? Asset(string reference);
    EngineObject? InTree(string objectPath, string? componentType);
}

/// <summary>
/// Converts JSON values to field values. Numbers, booleans, text and enums (by name or number) directly;
/// structs from an array (fields in declaration order) or an object (fields by name); arrays and lists
/// from arrays; [Serializable] classes from objects; engine objects from {"asset": path} or
/// {"object": path, "component": type}. A texture given for a sprite field becomes a whole-texture sprite.
/// </summary>
internal static class FieldValues
{
    /// <summary>
    /// Keeps one sprite per texture, so fields naming the same texture share a sprite. The keys are
    /// weak, so an entry does not keep its texture alive.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Sprite> s_sprites = new();

    public static bool Convert(JsonNode? node, Type t, IReferenceResolver? refs, out object? value, int depth = 0)
    {
        value = null;
        // The outermost value is depth 0, so 33 levels convert and anything deeper is refused,
        // which bounds the recursion.
        if (depth > 32) return false;
        if (node == null)
        {
            // JSON null arrives as a null node. It is a valid value for a reference type, but a
            // value type refuses it.
            if (t.IsValueType) return false;
            return true;
        }
        try
        {
            // A node that is not text becomes its JSON text, so the number 5 gives "5" for a
            // string field.
            if (t == typeof(string)) { value = node is JsonValue sv && sv.TryGetValue(out string? s) ? s : node.ToJsonString(); return true; }
            if (t == typeof(bool)) { value = node.GetValue<bool>(); return true; }
            if (t.IsEnum) return ConvertEnum(node, t, out value);
            if (t.IsPrimitive || t == typeof(decimal))
            {
                if (node is not JsonValue nv) return false;
                // Whole-number targets are rounded, with halves going to the even neighbour: 2.5
                // gives 2 for an int. 300 for a byte overflows, is caught below and gives false.
                // Text is parsed culture-independently, so "12" also gives 12.
                value = nv.TryGetValue(out double d)
                    ? System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture)
                    : System.Convert.ChangeType(nv.GetValue<string>(), t, CultureInfo.InvariantCulture);
                return true;
            }
            if (typeof(EngineObject).IsAssignableFrom(t)) return ConvertReference(node, t, refs, out value);
            if (t.IsArray)
            {
                if (node is not JsonArray arr) return false;
                var et = t.GetElementType()!;
                var a = Array.CreateInstance(et, arr.Count);
                // An element that fails keeps its default and its position: [1, "x", 3] read as
                // int[] gives 1, 0, 3.
                for (int i = 0; i < arr.Count; i++)
                    if (Convert(arr[i], et, refs, out var ev, depth + 1)) a.SetValue(ev, i);
                value = a;
                return true;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (node is not JsonArray arr) return false;
                var et = t.GetGenericArguments()[0];
                // A failed item still adds a default or null, so later items keep their indexes.
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var item in arr)
                    list.Add(Convert(item, et, refs, out var ev, depth + 1) ? ev : et.IsValueType ? Activator.CreateInstance(et) : null);
                value = list;
                return true;
            }
            if (t.IsValueType || (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null))
                return ConvertComposite(node, t, refs, out value, depth);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or InvalidOperationException or JsonException)
        {
            return false;
        }
        return false;
    }

    static bool ConvertEnum(JsonNode node, Type t, out object? value)
    {
        value = null;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out string? name))
        {
            // Names match without regard to case.
            if (!Enum.TryParse(t, name, true, out var parsed)) return false;
            value = parsed;
            return true;
        }
        // The number is not checked against the defined members, so combined flag values pass.
        if (v.TryGetValue(out long n)) { value = Enum.ToObject(t, n); return true; }
        return false;
    }

    static bool ConvertReference(JsonNode node, Type t, IReferenceResolver? refs, out object? value)
    {
        value = null;
        if (node is not JsonObject o || refs == null) return false;
        EngineObject? target;
        if (AssetTypes.JsonText(o["asset"]) is { } asset) target = refs.Asset(asset);
        else if (o.ContainsKey("object")) target = refs.InTree(AssetTypes.JsonText(o["object"]) ?? "", AssetTypes.JsonText(o["component"]));
        else return false;
        // The swap comes before the type check below, which would otherwise refuse a texture for a
        // sprite field. A destroyed cached sprite is replaced by a new one.
        if (target is Texture2D tex && t == typeof(Sprite))
        {
            if (!s_sprites.TryGetValue(tex, out var sp) || sp.IsDestroyed)
            {
                sp = Sprite.Create(tex);
                s_sprites.AddOrUpdate(tex, sp);
            }
            target = sp;
        }
        // A wrong type fails, but a null target passes and clears the field.
        if (target != null && !t.IsInstanceOfType(target)) return false;
        value = target;
        return true;
    }

    static bool ConvertComposite(JsonNode node, Type t, IReferenceResolver? refs, out object? value, int depth)
    {
        value = null;
        // The value stays boxed so that SetValue changes this one instance; unboxing a struct
        // would write to a copy. A colour starts with alpha 1, so [1, 0, 0] is opaque red.
        object box = t == typeof(Color) ? new Color(0, 0, 0, 1) : Activator.CreateInstance(t)!;
        var fields = t.IsValueType
            ? t.GetFields(BindingFlags.Instance | BindingFlags.Public)
            : SerializedFields.For(t);
        if (node is JsonArray arr)
        {
            // Fewer elements than fields is allowed and the rest keep their starting values, so
            // [1, 2] as a Vector3 gives (1, 2, 0). One bad element fails the whole value, unlike
            // the object form below, which skips unknown keys and bad values.
            if (arr.Count > fields.Length) return false;
            for (int i = 0; i < arr.Count; i++)
            {
                if (!Convert(arr[i], fields[i].FieldType, refs, out var fv, depth + 1)) return false;
                fields[i].SetValue(box, fv);
            }
        }
        else if (node is JsonObject obj)
        {
            foreach (var kv in obj)
            {
                var f = FindField(fields, kv.Key);
                if (f == null) continue;
                if (Convert(kv.Value, f.FieldType, refs, out var fv, depth + 1)) f.SetValue(box, fv);
            }
        }
        else return false;
        value = box;
        return true;
    }

    internal static FieldInfo? FindField(FieldInfo[] fields, string name)
    {
        // The exact pass runs first, so fields differing only in case stay distinct; the second
        // lets "x" find X.
        foreach (var f in fields) if (f.Name == name) return f;
        foreach (var f in fields) if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }
}
