using Framework.Utils;
using Platform;

namespace Game.Scripts.GamePlay.Data;

/// <summary>The width factor of each platform (1 = the template's width).</summary>
[Serializable]
public sealed class SizePattern : PatternBase
{
    public enum SizeType { Random = 0, Sin = 1, Curve = 2 }

    public SizeType sizeType = SizeType.Random;
    public AnimationCurve curveSize = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
    public RangedFloat randomSize = new(1f, 1f);
    /// <summary>Random: interpolate from the bottom to the top instead of drawing.</summary>
    public bool linearFromTo;
    /// <summary>Sin: period in platforms.</summary>
    public int sinSizePeriod = 20;
    public RangedFloat sinSizeAmplitude = new(1f, 1f);
    /// <summary>Curve: repeat every <c>value</c> platforms.</summary>
    public ToggleInt repeatPeriod = new(30, false);

    internal override string? Validate() =>
        base.Validate()
        ?? PatternNumbers.Curve(nameof(curveSize), curveSize)
        ?? PatternNumbers.Range(nameof(randomSize), randomSize)
        ?? PatternNumbers.Range(nameof(sinSizeAmplitude), sinSizeAmplitude);

    /// <summary>Width of the platform <paramref name="currentPlatform"/> (0 = bottom); Random draws once unless interpolating.</summary>
    public float Evaluate(int currentPlatform, int numPlatforms, PseudoRandom random)
    {
        float span = numPlatforms == 1 ? 2f : numPlatforms - 1;
        switch (sizeType)
        {
            case SizeType.Random:
                if (linearFromTo && !randomSize.singleValue) return randomSize.Lerp(currentPlatform / span);
                return randomSize.GetRandom(random);
            case SizeType.Sin:
            {
                var period = sinSizePeriod;
                // A period of zero has no phase; the middle of the range stands for it.
                if (period <= 0) return sinSizeAmplitude.Lerp(0.5f);
                float x = (float)(currentPlatform % period) / period;
                x *= 3.1415927f;
                x *= 2f;
                float t = ExactMath.Sin(x) * 0.5f;
                return sinSizeAmplitude.Lerp(t + 0.5f);
            }
            case SizeType.Curve:
                if (repeatPeriod.enabled && repeatPeriod.value > 0)
                    return curveSize.Evaluate((float)(currentPlatform % repeatPeriod.value) / repeatPeriod.value);
                return curveSize.Evaluate(currentPlatform / span);
            default:
                return 1f;
        }
    }
}
