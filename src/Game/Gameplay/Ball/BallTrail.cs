using Framework.Utils;
using Framework.View;

/// <summary>The ball's ribbon trail as the ball asks for it: section lifetime, longest length, emitting, clearing.</summary>
public sealed class BallTrail : IBallTrail
{
    private readonly TrailRendererEx _trail;

    public BallTrail(TrailRendererEx trail) => _trail = trail;

    public float SectionLifetime
    {
        get => _trail.SectionTime;
        set => _trail.SectionTime = value;
    }

    public float MaxLength
    {
        get => _trail.MaxTotalLength.value;
        set => _trail.MaxTotalLength = new ToggleFloat(value, true);
    }

    public bool Emitting
    {
        get => _trail.Emitting;
        set => _trail.Emitting = value;
    }

    public void Clear() => _trail.Clear();
}
