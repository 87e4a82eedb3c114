using System.Diagnostics.CodeAnalysis;
using Framework.Utils;
using Platform;

namespace Game.Scripts.GamePlay.Data;

/// <summary>Which formula a screw pattern uses.</summary>
public enum ScrewType { Fixed = 0, Sin = 1, Step = 2, StepExtended = 3, SimpleFromTo = 4, Curve = 5 }

/// <summary>The rotation of each platform about the tower's axis, in degrees.</summary>
[Serializable]
public sealed class ScrewPattern : PatternBase
{
    /// <summary>The camera turns with the tower on this level.</summary>
    public bool rotateCamera;
    public bool allowInBonusLevel = true;
    public ScrewType type = ScrewType.Fixed;
    public float fixedRotation;
    public RangedFloat minMaxAngle = new(-10f, 10f);
    /// <summary>Sin: angular frequency, drawn once per level.</summary>
    public RangedFloat screwAmount = new(5f, 5f);
    /// <summary>Step: degrees per platform, drawn once per level.</summary>
    public RangedFloat rotationStep = new(4f, 4f);
    /// <summary>SimpleFromTo: rotation at progress 1 (top).</summary>
    public float simpleStartRotation;
    /// <summary>SimpleFromTo: rotation at progress 0 (bottom).</summary>
    public float simpleFinishRotation;
    public float stepExtendedStartRotation;
    public float stepExtendedFinishRotation;
    public RangedFloat extendedStep = new(1.5f);
    public AnimationCurve curve = new(new Keyframe(0f, 0f), new Keyframe(1f, 0f));
    /// <summary>Curve: repeat every <c>value</c> platforms.</summary>
    public ToggleFloat curvePeriod = new(20f, false);
    public bool pingPong = true;

    private float _screwAmount;
    private float _rotationStep;

    internal override string? Validate() =>
        base.Validate()
        ?? PatternNumbers.Number(nameof(fixedRotation), fixedRotation)
        ?? PatternNumbers.Range(nameof(minMaxAngle), minMaxAngle)
        ?? PatternNumbers.Range(nameof(screwAmount), screwAmount)
        ?? PatternNumbers.Range(nameof(rotationStep), rotationStep)
        ?? PatternNumbers.Number(nameof(simpleStartRotation), simpleStartRotation)
        ?? PatternNumbers.Number(nameof(simpleFinishRotation), simpleFinishRotation)
        ?? PatternNumbers.Number(nameof(stepExtendedStartRotation), stepExtendedStartRotation)
        ?? PatternNumbers.Number(nameof(stepExtendedFinishRotation), stepExtendedFinishRotation)
        ?? PatternNumbers.Range(nameof(extendedStep), extendedStep)
        ?? PatternNumbers.Curve(nameof(curve), curve)
        ?? PatternNumbers.Number("curvePeriod.value", curvePeriod.value);

    internal override PatternBase ForAnotherThread() => (ScrewPattern)MemberwiseClone();

    internal float RuntimeScrewAmount => _screwAmount;
    internal float RuntimeRotationStep => _rotationStep;

    /// <summary>Draws the per-level values (Sin, Step, StepExtended); other types draw nothing.</summary>
    public void InitPattern(int numPlatforms, PseudoRandom random)
    {
        switch (type)
        {
            case ScrewType.Sin:
                _screwAmount = screwAmount.GetRandom(random);
                break;
            case ScrewType.Step:
                _rotationStep = rotationStep.GetRandom(random);
                break;
            case ScrewType.StepExtended:
                _rotationStep = ExtendedStep(extendedStep.GetRandom(random), numPlatforms);
                break;
        }
    }

    /// <summary>A step that turns the tower by whole half-turns so the top ends near the wanted start rotation.</summary>
    private float ExtendedStep(float s, int numPlatforms)
    {
        var b = Math.Max(numPlatforms - 1, 1);
        float sign = s >= 0f ? 1f : -1f;
        float a = MathF.Abs(s);
        // Platforms per half-turn; a zero step saturates to int.MaxValue, so no whole turn fits.
        var p = (int)(180f / a);
        var q = p == 0 ? 0 : b / p;
        var r = b - p * q;
        var turns = q;
        if (p * 0.5f < r) turns++;
        float f = turns * 180f;
        float e = ExactMath.Repeat(stepExtendedFinishRotation + f, 180f);
        float d = ExactMath.Repeat(stepExtendedStartRotation - e, 180f);
        if (d > 90f) d -= 180f;
        float total = sign * (f + d);
        return total / b;
    }

    /// <summary>Degrees of the platform <paramref name="currentPlatform"/> (0 = bottom); draws nothing.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "Same call as the size pattern's; a screw draws nothing per platform.")]
    public float Evaluate(int currentPlatform, int numPlatforms, float progress, PseudoRandom random)
    {
        switch (type)
        {
            case ScrewType.Fixed:
                return fixedRotation;
            case ScrewType.Sin:
            {
                float a = _screwAmount * currentPlatform;
                a *= 0.01f;
                float s = ExactMath.Sin(a) * 0.5f;
                return minMaxAngle.LerpAngle(s + 0.5f);
            }
            case ScrewType.Step:
                return _rotationStep * (numPlatforms - currentPlatform - 1);
            case ScrewType.StepExtended:
            {
                float turned = _rotationStep * currentPlatform;
                return stepExtendedFinishRotation + turned;
            }
            case ScrewType.SimpleFromTo:
            {
                float t = Mathf.Clamp01(progress);
                float span = simpleStartRotation - simpleFinishRotation;
                float scaled = span * t;
                return simpleFinishRotation + scaled;
            }
            case ScrewType.Curve:
                return curve.Evaluate(CurvePhase(currentPlatform, numPlatforms, progress));
            default:
                return 0f;
        }
    }

    private float CurvePhase(int currentPlatform, int numPlatforms, float progress)
    {
        var period = curvePeriod.value > 0f ? (int)curvePeriod.value : 1;
        if (!curvePeriod.enabled || period >= numPlatforms) return 1f - progress;
        // A period of one platform would divide by zero; every platform then starts its own period.
        float phase = period == 1 ? 1f : 1f - (float)(currentPlatform % period) / (period - 1);
        if (pingPong) phase = 2f * (phase > 0.5f ? 1f - phase : phase);
        return phase;
    }
}
