using Game.Scripts.GamePlay.Data;

/// <summary>The obstacle record of one platform, made by an obstacle pattern; positions are fractions of the platform's length.</summary>
/// <remarks>The empty record (no pattern, all zero) stands for a platform without any block, such as the top one.</remarks>
public sealed partial class Obstacle
{
    /// <summary>The pattern that made it; null for the empty top record.</summary>
    public ObstacleBlocksPattern? pattern;
    public float x;
    /// <summary>Position of the mirrored block (1 − x) with two blocks.</summary>
    public float secondX;
    /// <summary>+1 or −1.</summary>
    public float direction;
    /// <summary>Fraction of the length per second.</summary>
    public float speed;
    public bool hidden;
    public float size;
    /// <summary>Distance to travel before the block is shown moving.</summary>
    public float startupOffset;
    /// <summary>Seconds before the block moves.</summary>
    public float startupDelay;
    /// <summary>Seconds of pause at an end.</summary>
    public float boundsDelay;
    /// <summary>Bounce (true) or wrap (false).</summary>
    public bool pingPong;

    internal float _halfSize;
    internal bool _delayPhase;
    internal float _delayTimer;
    internal bool _isStartupDelay;
    internal float _startupOffsetCounter;
    internal bool _countStartupOffset;

    /// <summary>Puts the moving state at its start: waiting out the start delay, then travelling the start offset.</summary>
    internal void ResetStartState()
    {
        _halfSize = size * 0.5f;
        var waits = startupDelay > 0f;
        _isStartupDelay = waits;
        _delayPhase = waits;
        _delayTimer = waits ? startupDelay : 0f;
        _startupOffsetCounter = startupOffset;
        _countStartupOffset = startupOffset > 0f;
    }
}
