using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>A tree of mixer groups with named (exposed) volume parameters in decibels.</summary>
/// <remarks>
/// Content form: <c>{ "$type": "AudioMixer", "groups": [ { "name": "Master" },
/// { "name": "Music", "parent": "Master", "volume": 0, "exposedVolume": "MusicVolume" } ] }</c>.
/// The first group is the root; other assets refer to a group as "MixerAssetName/GroupName".
/// </remarks>
public sealed class AudioMixer : DataAsset
{
    /// <summary>Lowest volume a group takes; at or below it the group is silent.</summary>
    public const float MinimumDecibels = -80f;

    /// <summary>One authored group.</summary>
    public sealed class GroupDefinition
    {
        public string name = "";
        public string? parent;
        public float volume;
        public string? exposedVolume;
    }

    public List<GroupDefinition> groups = new();

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    /// <summary>The root group (the first one); created as "Master" when the mixer defines none.</summary>
    public AudioMixerGroup Master => _groups[0];

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    protected override void OnEnable()
    {
        _groups.Clear();
        _exposed.Clear();
        if (groups.Count == 0) groups.Add(new GroupDefinition { name = "Master" });
        foreach (var g in groups)
        {
            if (string.IsNullOrWhiteSpace(g.name)) throw new ContentException($"content/{Name}: a mixer group needs a name");
            if (_groups.Exists(x => x.Name == g.name)) throw new ContentException($"content/{Name}: mixer group '{g.name}' is defined twice");
            AudioMixerGroup? parent = null;
            if (_groups.Count > 0)
            {
                parent = _groups.Find(x => x.Name == (g.parent ?? _groups[0].Name))
                    ?? throw new ContentException($"content/{Name}: mixer group '{g.name}' names parent '{g.parent}', which is not defined before it");
            }
            var group = new AudioMixerGroup(this, g.name, parent, g.volume);
            _groups.Add(group);
            if (!string.IsNullOrEmpty(g.exposedVolume))
            {
                if (!_exposed.TryAdd(g.exposedVolume, group)) throw new ContentException($"content/{Name}: parameter '{g.exposedVolume}' is exposed twice");
            }
        }
    }

    /// <summary>Builds a mixer in code: a root group plus children of it.</summary>
    public static AudioMixer Create(string name, params (string Group, string? ExposedVolume)[] children)
    {
        var mixer = new AudioMixer { Name = name };
        mixer.groups.Add(new GroupDefinition { name = "Master", exposedVolume = "MasterVolume" });
        foreach (var (group, exposed) in children) mixer.groups.Add(new GroupDefinition { name = group, parent = "Master", exposedVolume = exposed });
        mixer.OnEnable();
        return mixer;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    /// <summary>Sets an exposed parameter (decibels for volumes); false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_exposed.TryGetValue(parameter, out var group) || float.IsNaN(value)) return false;
        group.VolumeDecibels = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when no parameter has that name.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (_exposed.TryGetValue(parameter, out var group)) { value = group.VolumeDecibels; return true; }
        value = 0f;
        return false;
    }

    /// <summary>Returns an exposed parameter to its authored value.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!_exposed.TryGetValue(parameter, out var group)) return false;
        group.VolumeDecibels = group.AuthoredDecibels;
        return true;
    }

    public static float DecibelsToLinear(float db) => db <= MinimumDecibels ? 0f : MathF.Pow(10f, db / 20f);
    public static float LinearToDecibels(float linear) => linear <= 0f ? MinimumDecibels : MathF.Max(MinimumDecibels, 20f * MathF.Log10(linear));
}

/// <summary>One bus of a mixer; a source sent to it is scaled by its volume and its parents'.</summary>
[JsonConverter(typeof(AudioMixerGroupConverter))]
public sealed class AudioMixerGroup
{
    private float _db;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float db)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        AuthoredDecibels = db;
        _db = db;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public float AuthoredDecibels { get; }

    /// <summary>Volume in decibels, clamped to -80 … +20.</summary>
    public float VolumeDecibels
    {
        get => _db;
        set => _db = Math.Clamp(value, AudioMixer.MinimumDecibels, 20f);
    }

    /// <summary>The linear gain of this group times all its parents'.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null; g = g.Parent) gain *= AudioMixer.DecibelsToLinear(g._db);
            return gain;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>Reads a mixer group from "MixerAssetName/GroupName".</summary>
public sealed class AudioMixerGroupConverter : JsonConverter<AudioMixerGroup>
{
    public override AudioMixerGroup? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("a mixer group is written \"MixerAssetName/GroupName\"");
        var text = reader.GetString()!;
        var slash = text.LastIndexOf('/');
        if (slash <= 0 || slash == text.Length - 1) throw new JsonException($"mixer group '{text}' is not written \"MixerAssetName/GroupName\"");
        if (Assets.Warming) return null;
        AudioMixer mixer;
        try { mixer = Assets.Load<AudioMixer>(text[..slash]); }
        catch (ContentException e) { throw new JsonException($"mixer group '{text}': {e.Message}", e); }
        return mixer.FindGroup(text[(slash + 1)..]) ?? throw new JsonException($"mixer '{mixer.Name}' has no group '{text[(slash + 1)..]}'");
    }

    public override void Write(Utf8JsonWriter writer, AudioMixerGroup value, JsonSerializerOptions options) =>
        writer.WriteStringValue($"{value.Mixer.Name}/{value.Name}");
}
