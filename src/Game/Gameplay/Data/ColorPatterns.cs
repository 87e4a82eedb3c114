using System.Diagnostics.CodeAnalysis;
using Framework.Utils;
using Platform;

namespace Game.Scripts.GamePlay.Data;

/// <summary>A background colour: one colour, or a gradient read by progress.</summary>
public sealed class SingleColorPattern : DataAsset
{
    public enum ColorType { Single = 0, Gradient = 1 }

    public ColorType type = ColorType.Single;
    public Color color = Color.White;
    public Gradient gradient = new();

    public Color Evaluate(float progress) => type == ColorType.Single ? color : gradient.Evaluate(progress);
}

/// <summary>The four tones of a platform's shading, each a gradient over colour progress.</summary>
[Serializable]
public sealed class ThreeTonesColorGradient
{
    public Gradient highlight = new();
    public Gradient midtone = new();
    public Gradient shadow = new();
    public Gradient rim = new();
}

/// <summary>How platforms, obstacles and the background of a level are coloured.</summary>
[Serializable]
public sealed class PlatformColorPattern : PatternBase
{
    /// <summary>Candidate backgrounds of a level with this pattern; one is drawn per level.</summary>
    public List<SingleColorPattern> backgrounds = new();
    public ThreeTonesColorGradient platform = new();
    public Gradient obstacle = BlackGradient();
    public Gradient shadow = BlackGradient();
    /// <summary>Not read: the outline is drawn on every platform with a single block.</summary>
    public bool obstacleOutline;
    public Gradient obstacleOutlineColor = new();
    public float outlineSize = 0.1f;
    public bool randomStretchOrWrap;
    public bool fullStretch = true;
    /// <summary>Wrap length in platforms.</summary>
    public RangedInt numPlatformsForWrap = new(10);

    private bool _runtimeStretch;
    private int _runtimeNumPlatformsForWrap;

    internal override PatternBase ForAnotherThread() => (PlatformColorPattern)MemberwiseClone();

    internal bool RuntimeStretch => _runtimeStretch;
    internal int RuntimeNumPlatformsForWrap => _runtimeNumPlatformsForWrap;

    internal override string? Validate()
    {
        if (base.Validate() is { } problem) return problem;
        if (backgrounds.Count == 0) return "lists no backgrounds";
        for (var i = 0; i < backgrounds.Count; i++)
            if (backgrounds[i] == null) return $"backgrounds[{i}] is null";
        return null;
    }

    /// <summary>A gradient of opaque black.</summary>
    public static Gradient BlackGradient() =>
        new(new[] { new GradientColorKey(Color.Black, 0f) }, new[] { new GradientAlphaKey(1f, 0f) });

    /// <summary>Draws the per-level stretch choice (when random) and the wrap length.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "Same call as the screw pattern's; a colour wrap does not depend on the platform count.")]
    public void InitPattern(int numPlatforms, PseudoRandom random)
    {
        if (randomStretchOrWrap) _runtimeStretch = random.Bool();
        var w = numPlatformsForWrap.GetRandom(random);
        _runtimeNumPlatformsForWrap = w > 1 ? w : 1;
    }

    /// <summary>Colour progress of a platform (0 = bottom index): stretched 0 at the top to 1 at the bottom, or a triangle wave.</summary>
    public float EvaluateProgress(int currentPlatform, int numPlatforms)
    {
        var k = numPlatforms - currentPlatform - 1;
        var stretch = randomStretchOrWrap ? _runtimeStretch : fullStretch;
        if (stretch)
        {
            float span = numPlatforms == 1 ? 2f : numPlatforms - 1;
            return k / span;
        }
        var wrap = _runtimeNumPlatformsForWrap;
        // A wrap of one platform has no slope; every platform then takes the start colour.
        if (wrap <= 1) return 0f;
        float x = (float)(k % wrap) / (wrap - 1);
        return 2f * (x > 0.5f ? 1f - x : x);
    }
}
