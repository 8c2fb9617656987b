/*
 * Describes a set of archives by content hash and dependencies, and carries that description to
 * and from JSON. ArchiveHash wraps the 16 digest bytes as a comparable value with a hex text form.
 * ArchiveManifest keeps its entries in the given order and indexes them by name for lookups. Read,
 * registered in AssetTypes as the reader for the manifest type, rebuilds a manifest from the
 * layout ToJsonBytes writes. Closure works apart from any instance: it expands direct dependencies
 * into full lists, while a manifest takes both lists as given and never compares them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace WildVigil.Engine.Resources;

/// <summary>A 128-bit archive content hash (the MD5 of the archive file's bytes).</summary>
public readonly struct ArchiveHash : IEquatable<ArchiveHash>
{
    readonly ulong _hi, _lo;

    public ArchiveHash(ulong hi, ulong lo) { _hi = hi; _lo = lo; }

    public static ArchiveHash Zero => default;

    public bool IsZero => _hi == 0 && _lo == 0;

    public static ArchiveHash Of(ReadOnlySpan<byte> data)
    {
        Span<byte> d = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(data, d);
        return FromBytes(d);
    }

    public static ArchiveHash FromBytes(ReadOnlySpan<byte> sixteen)
    {
        if (sixteen.Length != 16) throw new ArgumentException("A hash is 16 bytes.", nameof(sixteen));
        // Big-endian reading makes ToString print the digits in the order of the bytes: a digest
        // that starts 01 02 prints as "0102...". TryParse relies on this to round-trip.
        return new ArchiveHash(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen[8..]));
    }

    /// <summary>Parses 32 hexadecimal digits; false for anything else.</summary>
    public static bool TryParse(string? hex, out ArchiveHash hash)
    {
        // Set first, so every failing return leaves the caller with the zero hash.
        hash = default;
        if (hex == null || hex.Length != 32) return false;
        Span<byte> b = stackalloc byte[16];
        // The call's status is discarded, so a bad digit that stops it early shows only as fewer
        // than 16 bytes written.
        try { Convert.FromHexString(hex, b, out _, out int written); if (written != 16) return false; }
        catch (FormatException) { return false; }
        foreach (char c in hex) if (!Uri.IsHexDigit(c)) return false;
        hash = FromBytes(b);
        return true;
    }

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public override string ToString() => _hi.ToString("x16") + _lo.ToString("x16");

    public bool Equals(ArchiveHash other) => _hi == other._hi && _lo == other._lo;
    public override bool Equals(object? obj) => obj is ArchiveHash h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_hi, _lo);
    public static bool operator ==(ArchiveHash a, ArchiveHash b) => a.Equals(b);
    public static bool operator !=(ArchiveHash a, ArchiveHash b) => !a.Equals(b);
}

/// <summary>
/// The manifest object "AssetBundleManifest" of the manifest archive: every archive in a fixed order with
/// its hash, direct dependencies and all dependencies. Unknown names give a zero hash and no dependencies.
/// </summary>
public sealed class ArchiveManifest : EngineObject
{
    public sealed record Entry(string Name, ArchiveHash Hash, string[] Direct, string[] All);

    /// <summary>
    /// Shared by all callers; an empty array has nothing to overwrite, so it needs no clone.
    /// </summary>
    static readonly string[] s_none = [];
    readonly List<Entry> _entries;
    readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);

    public ArchiveManifest(IEnumerable<Entry> entries)
    {
        _entries = entries.ToList();
        // For a repeated name the first entry answers lookups, while the entry list and
        // GetAllAssetBundles still show both.
        foreach (var e in _entries) _byName.TryAdd(e.Name, e);
        Name = ArchiveNaming.ManifestAssetName;
    }

    public IReadOnlyList<Entry> Entries => _entries;

    public string[] GetAllAssetBundles() => _entries.Select(e => e.Name).ToArray();

    /// <summary>This format has no variants.</summary>
    public string[] GetAllAssetBundlesWithVariant() => s_none;

    /// <summary>
    /// Cloned so that a caller may change the returned array without altering the manifest.
    /// </summary>
    public string[] GetDirectDependencies(string name) => _byName.TryGetValue(name, out var e) ? (string[])e.Direct.Clone() : s_none;

    public string[] GetAllDependencies(string name) => _byName.TryGetValue(name, out var e) ? (string[])e.All.Clone() : s_none;

    public ArchiveHash GetAssetBundleHash(string name) => _byName.TryGetValue(name, out var e) ? e.Hash : ArchiveHash.Zero;

    /// <summary>
    /// All dependencies of each archive from its direct ones: depth first in the order the direct ones
    /// are listed, each archive once. A cycle is an error naming an archive on it.
    /// </summary>
    public static Dictionary<string, string[]> Closure(IReadOnlyDictionary<string, string[]> direct, out string? cycleAt)
    {
        // A non-null value on return means the result is partial, holding only names finished
        // before the cycle was met; check it before using the result.
        cycleAt = null;
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in direct.Keys)
        {
            var seen = new List<string>();
            // The starting name is on the path from the outset, so an archive that depends on
            // itself counts as a cycle.
            var onPath = new HashSet<string>(StringComparer.Ordinal) { name };
            if (!Walk(name, direct, seen, onPath, ref cycleAt)) return result;
            result[name] = seen.ToArray();
        }
        return result;

        static bool Walk(string n, IReadOnlyDictionary<string, string[]> direct, List<string> seen, HashSet<string> onPath, ref string? cycleAt)
        {
            // A name without its own key is a leaf: it stays in the lists of its dependants and is
            // not an error.
            if (!direct.TryGetValue(n, out var ds)) return true;
            foreach (var d in ds)
            {
                // Must come before the seen test: with a→b→c→b, b is already in seen when c
                // reaches it and would be skipped instead of reported.
                if (onPath.Contains(d)) { cycleAt = d; return false; }
                if (seen.Contains(d)) continue;
                // Added before its own dependencies: a→[b, c], b→[d], c→[d] gives a the list b, d,
                // c.
                seen.Add(d);
                onPath.Add(d);
                bool ok = Walk(d, direct, seen, onPath, ref cycleAt);
                // Leaving the path lets two branches share a dependency, like d above, without it
                // passing for a cycle.
                onPath.Remove(d);
                if (!ok) return false;
            }
            return true;
        }
    }

    public byte[] ToJsonBytes()
    {
        var arr = new JsonArray();
        foreach (var e in _entries)
        {
            var direct = new JsonArray();
            foreach (var d in e.Direct) direct.Add(d);
            var all = new JsonArray();
            foreach (var d in e.All) all.Add(d);
            arr.Add(new JsonObject { ["name"] = e.Name, ["hash"] = e.Hash.ToString(), ["dependencies"] = direct, ["allDependencies"] = all });
        }
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["archives"] = arr }, new JsonSerializerOptions { WriteIndented = true });
    }

    internal static EngineObject Read(AssetReadContext c)
    {
        var o = c.ReadJsonObject();
        if (o["archives"] is not JsonArray arr) throw new AssetFormatException("the manifest has no archive list");
        var list = new List<Entry>();
        foreach (var n in arr)
        {
            // A missing name or malformed hash rejects the whole manifest, unlike the dependency
            // lists, which are read leniently.
            if (n is not JsonObject eo || AssetTypes.JsonText(eo["name"]) is not { Length: > 0 } name)
                throw new AssetFormatException("the manifest lists an archive without a name");
            if (!ArchiveHash.TryParse(AssetTypes.JsonText(eo["hash"]), out var hash))
                throw new AssetFormatException($"the manifest's hash of '{name}' is not 32 hexadecimal digits");
            list.Add(new Entry(name, hash, Names(eo["dependencies"]), Names(eo["allDependencies"])));
        }
        return new ArchiveManifest(list);

        // Anything but an array gives no names, and items that are not text or are empty are
        // dropped.
        static string[] Names(JsonNode? n) =>
            n is JsonArray a ? a.Select(AssetTypes.JsonText).Where(s => !string.IsNullOrEmpty(s)).Select(s => s!).ToArray() : [];
    }
}
