using Game.Scripts.GamePlay.Data;
using Platform;

// The run-time movement of an obstacle record: a block sliding along its plank, bouncing or wrapping at the ends.
public sealed partial class Obstacle
{
    /// <summary>The record's block is drawn and may stop the ball: it has a pattern with blocks and is not hidden.</summary>
    public bool IsShown => pattern is { noObstacles: false } && !hidden;

    /// <summary>The record moves: it has a pattern with blocks (hidden ones keep moving, unseen).</summary>
    public bool Moves => pattern is { noObstacles: false };

    public bool IsWaiting => _delayPhase;

    /// <summary>The start state: the start delay to wait out, then the start offset to travel.</summary>
    public void Init() => ResetStartState();

    /// <summary>Starts a pause of <see cref="boundsDelay"/> seconds unless one is running.</summary>
    public void EnableDelayPhase()
    {
        if (_delayPhase) return;
        _delayPhase = true;
        _delayTimer = boundsDelay;
    }

    /// <summary>One fixed step of movement; positions are fractions of the plank's length.</summary>
    /// <param name="totalPlatformWidth">The plank's length, for patterns that keep one speed in world units.</param>
    public void Update(float dt, float totalPlatformWidth)
    {
        if (!_delayPhase)
        {
            var d = speed * dt;
            if (pattern is { sameSpeed: true } && totalPlatformWidth > 0f) d /= totalPlatformWidth;
            if (_countStartupOffset)
            {
                _startupOffsetCounter -= d;
                if (_startupOffsetCounter > 0f)
                {
                    RefreshSecond();
                    return;
                }
                _countStartupOffset = false;
                d = -_startupOffsetCounter;
            }

            var range = pattern is { twoObstacles: true, halfRange: true } ? 0.5f : 1f;
            x += d * direction;
            var overshoot = 0f;
            var bound = false;
            if (direction > 0f && x >= range)
            {
                overshoot = MathF.Abs(range - x);
                x = pingPong ? range : 0f;
                bound = true;
            }
            else if (direction < 0f && x <= 0f)
            {
                overshoot = MathF.Abs(x);
                x = pingPong ? 0f : range;
                bound = true;
            }
            if (bound)
            {
                _delayPhase = true;
                _delayTimer = boundsDelay;
                // Time already spent past the end counts against the pause.
                if (overshoot > 0f && speed != 0f) _delayTimer -= overshoot / speed;
            }
            RefreshSecond();
            if (!bound) return;
        }

        _delayTimer -= dt;
        if (_delayTimer > 0f) return;
        _delayPhase = false;
        if (pingPong && !_isStartupDelay) direction = -direction;
        _isStartupDelay = false;
    }

    private void RefreshSecond()
    {
        if (pattern is { twoObstacles: true }) secondX = 1f - x;
    }

    /// <summary>Turns a block position (a fraction in [0, 1]) into a coordinate along the plank between the two ranges.</summary>
    public float RamapPosition(float minRange, float maxRange, float positionX)
    {
        var a = MathF.Abs(maxRange - minRange) * _halfSize;
        var hideType = pattern?.hideType ?? HideType.HideForMiddle;
        if (pingPong && hideType != HideType.FullyHide)
        {
            return hideType switch
            {
                HideType.HideForMiddle => Mathf.Lerp(minRange, maxRange, positionX),
                HideType.DontHide => Mathf.Lerp(minRange + a, maxRange - a, positionX),
                _ => 0f,
            };
        }
        // Wrapping blocks leave the plank completely at both ends.
        return Mathf.Lerp(minRange - a, maxRange + a, positionX);
    }

    /// <summary>Whether a point along the plank lies strictly inside a block of the given size centred at the block position.</summary>
    public bool TestXInside(float minRange, float maxRange, float obstacleRealSize, float obstacleX, float positionX)
    {
        var c = RamapPosition(minRange, maxRange, obstacleX);
        return c - obstacleRealSize / 2f < positionX && positionX < c + obstacleRealSize / 2f;
    }
}

public sealed partial class Obstacle
{
    private static readonly Obstacle Fresh = new();

    /// <summary>A record as new: one taken from <paramref name="spare"/> (reset) when it holds any, else a new one.</summary>
    internal static Obstacle Take(Stack<Obstacle>? spare)
    {
        if (spare == null || !spare.TryPop(out var record)) return new Obstacle();
        Fresh.CopyTo(record);
        return record;
    }

    /// <summary>Copies every value, moving state included, into another record (a look-ahead works on the copy).</summary>
    public void CopyTo(Obstacle other)
    {
        other.pattern = pattern;
        other.x = x;
        other.secondX = secondX;
        other.direction = direction;
        other.speed = speed;
        other.hidden = hidden;
        other.size = size;
        other.startupOffset = startupOffset;
        other.startupDelay = startupDelay;
        other.boundsDelay = boundsDelay;
        other.pingPong = pingPong;
        other._halfSize = _halfSize;
        other._delayPhase = _delayPhase;
        other._delayTimer = _delayTimer;
        other._isStartupDelay = _isStartupDelay;
        other._startupOffsetCounter = _startupOffsetCounter;
        other._countStartupOffset = _countStartupOffset;
    }
}
