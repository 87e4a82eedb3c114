/// <summary>What the ball asks of its ribbon trail.</summary>
public interface IBallTrail
{
    /// <summary>Seconds a section lives.</summary>
    float SectionLifetime { get; set; }

    /// <summary>The longest the ribbon may be, in world units.</summary>
    float MaxLength { get; set; }

    bool Emitting { get; set; }

    void Clear();
}
