using System.Text.Json.Nodes;
using WildVigil.Engine.Resources;

namespace WildVigil.Engine.Audio;

/// <summary>One group of a mixer; its sources are heard at the product of the gains on the way to the master group.</summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float volumeDb)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        VolumeDb = volumeDb;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own attenuation in decibels.</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= AudioMixer.DecibelsToGain(x.VolumeDb);
            return g;
        }
    }

    /// <summary>"Master/Music/…" from the top group down.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;
}

/// <summary>
/// A mixer asset: groups under one master and parameters exposed by name, each driving one group's
/// volume in decibels. Read from JSON:
/// {"groups": [{"name": "Master"}, {"name": "BGM", "parent": "Master", "volume": 0}],
///  "exposed": [{"name": "BGMVolume", "group": "BGM"}]}; the first group is the master.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class AudioMixer : EngineObject
{
    /// <summary>At or below this a group is silent; values are kept within <see cref="MinDecibels"/>..<see cref="MaxDecibels"/>.</summary>
    public const float MinDecibels = -80f, MaxDecibels = 20f;

    readonly List<AudioMixerGroup> _groups = new();
    readonly Dictionary<string, (AudioMixerGroup group, float initial)> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "") => Name = name;

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The top group (null for a mixer without groups).</summary>
    public AudioMixerGroup? Master => _groups.Count > 0 ? _groups[0] : null;

    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>gain = 10^(dB / 20); at or below -80 dB the gain is 0.</summary>
    public static float DecibelsToGain(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Adds a group; the first one added is the master and has no parent.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, float volumeDb = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parent != null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        if (FindGroup(name) != null) throw new ArgumentException($"The mixer already has a group '{name}'.", nameof(name));
        var g = new AudioMixerGroup(this, name, _groups.Count == 0 ? null : parent ?? Master, ClampDb(volumeDb));
        _groups.Add(g);
        return g;
    }

    /// <summary>Exposes a group's volume under a parameter name.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[parameter] = (group, group.VolumeDb);
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups) if (g.Name == name) return g;
        return null;
    }

    /// <summary>Groups whose path ("Master/BGM") ends with the given sub-path.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var list = new List<AudioMixerGroup>();
        foreach (var g in _groups)
        {
            var p = g.Path;
            if (string.IsNullOrEmpty(subPath) || p == subPath || p.EndsWith("/" + subPath, StringComparison.Ordinal)) list.Add(g);
        }
        return list.ToArray();
    }

    /// <summary>Sets an exposed parameter in decibels (kept within -80..20). False for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name == null || !_exposed.TryGetValue(name, out var e) || !float.IsFinite(value)) return false;
        e.group.VolumeDb = ClampDb(value);
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (name == null || !_exposed.TryGetValue(name, out var e)) return false;
        value = e.group.VolumeDb;
        return true;
    }

    /// <summary>Puts an exposed parameter back to the value the asset gave it.</summary>
    public bool ClearFloat(string name)
    {
        if (name == null || !_exposed.TryGetValue(name, out var e)) return false;
        e.group.VolumeDb = e.initial;
        return true;
    }

    static float ClampDb(float db) => float.IsFinite(db) ? Math.Clamp(db, MinDecibels, MaxDecibels) : 0f;

    internal static EngineObject Read(AssetReadContext c)
    {
        var o = c.ReadJsonObject();
        var m = new AudioMixer(System.IO.Path.GetFileNameWithoutExtension(c.Path));
        if (o["groups"] is not JsonArray groups || groups.Count == 0) throw new AssetFormatException("a mixer needs a \"groups\" list with its master group first");
        foreach (var n in groups)
        {
            if (n is not JsonObject g || AssetTypes.JsonText(g["name"]) is not { Length: > 0 } name)
                throw new AssetFormatException("every mixer group needs a \"name\"");
            AudioMixerGroup? parent = null;
            if (AssetTypes.JsonText(g["parent"]) is { } pn && (parent = m.FindGroup(pn)) == null)
                throw new AssetFormatException($"mixer group '{name}' names the parent '{pn}', which is not listed before it");
            float db = g["volume"] is JsonValue v && v.TryGetValue(out float f) ? f : 0f;
            if (m.FindGroup(name) != null) throw new AssetFormatException($"mixer group '{name}' is listed twice");
            m.AddGroup(name, parent, db);
        }
        if (o["exposed"] is JsonArray exposed)
            foreach (var n in exposed)
            {
                if (n is not JsonObject x || AssetTypes.JsonText(x["name"]) is not { Length: > 0 } pname || AssetTypes.JsonText(x["group"]) is not { } gname)
                    throw new AssetFormatException("every exposed mixer parameter needs a \"name\" and a \"group\"");
                var g = m.FindGroup(gname) ?? throw new AssetFormatException($"exposed parameter '{pname}' names the unknown group '{gname}'");
                m.Expose(pname, g);
            }
        return m;
    }
}
