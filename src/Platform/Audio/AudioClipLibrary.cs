using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>Clips by name, so content files can name a clip; the game registers its sound bank here at start.</summary>
public static class AudioClipLibrary
{
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>Asked for names not registered (the game's sound bank); null means "no such clip".</summary>
    public static Func<string, AudioClip?>? Resolver { get; set; }

    public static void Register(AudioClip clip) => Clips[clip.Name] = clip;

    public static AudioClip? Find(string name)
    {
        if (Clips.TryGetValue(name, out var clip)) return clip;
        clip = Resolver?.Invoke(name);
        if (clip != null) Clips[name] = clip;
        return clip;
    }

    internal static void Clear() => Clips.Clear();
}

/// <summary>Reads a clip from its name in <see cref="AudioClipLibrary"/>.</summary>
public sealed class AudioClipConverter : JsonConverter<AudioClip>
{
    public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("an audio clip is written as its name");
        var name = reader.GetString()!;
        // A warm-up read waits for no sound bank.
        if (Assets.Warming) return null;
        return AudioClipLibrary.Find(name) ?? throw new JsonException($"no audio clip named '{name}'");
    }

    public override void Write(Utf8JsonWriter writer, AudioClip value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
}
