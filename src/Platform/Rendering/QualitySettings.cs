namespace Platform;

/// <summary>One graphics quality preset.</summary>
public sealed record QualityPreset
{
    public string Name { get; init; } = "";

    /// <summary>Fraction of the window's resolution the 3D scene is drawn at (then stretched to the window); a software
    /// rasteriser draws at full size, where the stretch pass costs more than the smaller picture saves.</summary>
    public float RenderScale { get; init; } = 1f;

    /// <summary>Multiplier on every particle emission count and rate.</summary>
    public float ParticleDensity { get; init; } = 1f;

    /// <summary>Whether soft-body effects (the jelly wobble) should run; the game reads it.</summary>
    public bool JellyEnabled { get; init; } = true;

    /// <summary>Samples per pixel of the 3D scene (0 = off), drawn offscreen and resolved while this preset is in use.</summary>
    public int AntiAliasing { get; init; }

    /// <summary>Whether <see cref="AntiAliasing"/> also applies where the GL driver rasterises on the CPU (such as
    /// Mesa's llvmpipe): there 4 samples more than double the cost of a frame.</summary>
    public bool AntiAliasingInSoftware { get; init; }
}

/// <summary>The engine's graphics quality presets (0 lowest) and the one in use.</summary>
public static class QualitySettings
{
    private static readonly QualityPreset[] DefaultPresets =
    {
        new() { Name = "Low", RenderScale = 0.6f, ParticleDensity = 0.35f, JellyEnabled = false, AntiAliasing = 0 },
        new() { Name = "Medium", RenderScale = 0.8f, ParticleDensity = 0.7f, JellyEnabled = true, AntiAliasing = 0 },
        new() { Name = "High", RenderScale = 1f, ParticleDensity = 1f, JellyEnabled = true, AntiAliasing = 4 },
    };

    private static QualityPreset[] _presets = DefaultPresets;
    private static int _level = DefaultPresets.Length - 1;

    public static IReadOnlyList<QualityPreset> Presets => _presets;

    /// <summary>Raised with the new level after it changes.</summary>
    public static event Action<int>? LevelChanged;

    public static int GetQualityLevel() => _level;

    public static QualityPreset Current => _presets[_level];

    /// <summary>Switches preset; a level outside the list is ignored with a warning.</summary>
    public static void SetQualityLevel(int level)
    {
        if (level < 0 || level >= _presets.Length)
        {
            Log.Warning($"[QualitySettings] there is no quality level {level} (0 to {_presets.Length - 1})");
            return;
        }
        if (level == _level) return;
        _level = level;
        LevelChanged?.Invoke(level);
    }

    /// <summary>Replaces the preset list (at least one); the level is kept within it.</summary>
    public static void SetPresets(IReadOnlyList<QualityPreset> presets)
    {
        if (presets.Count == 0) throw new ArgumentException("at least one quality preset is needed", nameof(presets));
        _presets = presets.ToArray();
        _level = Math.Clamp(_level, 0, _presets.Length - 1);
    }

    public static float RenderScale => Math.Clamp(Current.RenderScale, 0.1f, 1f);
    public static float ParticleDensity => Math.Max(0f, Current.ParticleDensity);
    public static bool JellyEnabled => Current.JellyEnabled;

    internal static void Reset()
    {
        _presets = DefaultPresets;
        _level = DefaultPresets.Length - 1;
        LevelChanged = null;
    }
}
