using System.Numerics;
using Platform;

/// <summary>Plays like a careful player, only by pressing and releasing touch 0 and the fever button.</summary>
/// <remarks>
/// It holds while no block that would end the level covers the ball's axis when the ball reaches the bases of the next
/// planks, lets go otherwise, and uses fever mode once it is charged. It reads the world but never writes it.
/// With a <see cref="reaction"/> time it plays like a person: each press or release it decides takes effect that many
/// seconds later (it judges the blocks as they will be then), and <see cref="jitter"/> adds a seeded normal error to
/// each of those moments. Both at 0 (the default) it acts on the next frame, as it always has.
/// </remarks>
public sealed class AutoplayBot : Component
{
    /// <summary>Planks looked at ahead of the ball.</summary>
    public int lookAhead = 3;
    /// <summary>Extra room on each side of a block, in world units.</summary>
    public float margin = 0.45f;
    /// <summary>Fixed steps of doubt before and after the expected arrival.</summary>
    public int timingSlack = 3;
    /// <summary>Seconds before fever mode ends from which the bot judges the blocks again.</summary>
    public float feverEndMargin = 0.3f;
    /// <summary>Seconds on one plank without a safe moment after which the bot times its falls tighter, as a player
    /// who sees no gap through the next planks together takes them one at a time.</summary>
    public float patience = 6f;
    /// <summary>Fixed steps of doubt once patience has run out.</summary>
    public int tightSlack = 1;

    /// <summary>Seconds from a decision to press or release to the moment it takes effect.</summary>
    public float reaction;
    /// <summary>Standard deviation, in seconds, of a normal error on the moment of every press and release.</summary>
    public float jitter;
    /// <summary>Seed of the timing error (the same seed repeats the same play).</summary>
    public int seed = 1;

    public GameWorld? world;
    private readonly Obstacle _scratch = new();
    // Decided presses (true) and releases (false) waiting for their moment, in the order they take effect.
    private readonly Queue<(float At, bool Hold)> _pending = new();
    private bool _decided;
    private bool _holding;
    private float _lastPendingAt;
    private float _feverPressAt = -1f;
    private Random? _random;
    private bool _touching;
    private Vector2 _touchPosition;
    private float _waitingSince = -1f;
    private int _planksAtWait;

    public bool Holding => _touching;

    protected override void Awake() => _touchPosition = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);

    protected override void LateUpdate()
    {
        var w = world;
        // Menus are left to their own buttons: the bot only plays once play has begun.
        if (w == null || !w.IsPlaying || w.IsGameOver || w.Player == null)
        {
            Release();
            _waitingSince = -1f;
            _pending.Clear();
            _decided = _holding = false;
            _feverPressAt = -1f;
            return;
        }
        var now = Time.Elapsed;
        if (w.IsIsFeverModeCharged && !w.FeverMode)
        {
            if (_feverPressAt < 0f) _feverPressAt = now + Delay();
            if (now >= _feverPressAt)
            {
                GameInput.PressButton(GameInput.FeverButton);
                _feverPressAt = -1f;
            }
        }
        else
        {
            _feverPressAt = -1f;
        }
        var planks = w.PlatformsStack.Count;
        if (_waitingSince < 0f || planks != _planksAtWait)
        {
            _waitingSince = now;
            _planksAtWait = planks;
        }
        // A bot with unsteady timing leaves room for it (one standard deviation each side) until its patience runs out.
        var slack = now - _waitingSince > patience ? Math.Min(tightSlack, timingSlack) : timingSlack + JitterRoom;
        var hold = IsSafeToFall(w, slack);
        if (hold != _decided)
        {
            _decided = hold;
            // A later decision never takes effect before an earlier one.
            var at = now + Delay();
            if (_pending.Count > 0) at = MathF.Max(at, _lastPendingAt);
            _lastPendingAt = at;
            _pending.Enqueue((at, hold));
        }
        while (_pending.Count > 0 && _pending.Peek().At <= now) _holding = _pending.Dequeue().Hold;
        if (_holding) Hold();
        else Release();
    }

    private int JitterRoom => jitter > 0f ? (int)MathF.Ceiling(jitter / Time.FixedDeltaTime) : 0;

    /// <summary>Seconds from a decision to its effect: the reaction time plus the timing error, never below 0.</summary>
    private float Delay()
    {
        if (jitter <= 0f) return reaction;
        _random ??= new Random(seed);
        // Box–Muller: one standard normal number from two uniform ones.
        var u = 1.0 - _random.NextDouble();
        var n = Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * _random.NextDouble());
        return MathF.Max(0f, reaction + jitter * (float)n);
    }

    private void Hold()
    {
        PlatformInput.AddTouch(new Touch { fingerId = 0, position = _touchPosition, phase = _touching ? TouchPhase.Stationary : TouchPhase.Began, deltaTime = Time.UnscaledDeltaTime });
        _touching = true;
    }

    private void Release()
    {
        if (!_touching) return;
        PlatformInput.AddTouch(new Touch { fingerId = 0, position = _touchPosition, phase = TouchPhase.Ended, deltaTime = Time.UnscaledDeltaTime });
        _touching = false;
    }

    /// <summary>Whether falling now meets no lethal block at the next planks, with the usual timing slack.</summary>
    public bool IsSafeToFall(GameWorld w) => IsSafeToFall(w, timingSlack);

    /// <summary>Whether falling now meets no lethal block at the next planks, allowing <paramref name="slack"/> fixed steps of doubt.</summary>
    /// <remarks>With a reaction time, "now" is the moment a press decided now takes effect.</remarks>
    public bool IsSafeToFall(GameWorld w, int slack)
    {
        if (w.godMode) return true;
        // Fever falls through everything; near its end the finger must already be off if blocks follow.
        if (w.FeverMode && w.FeverTimer > feverEndMargin + reaction) return true;
        var player = w.Player!;
        var stack = w.PlatformsStack;
        var fallSpeed = w.gameplaySettings?.GetPlayerFreeFallSpeed() ?? 0.55f;
        var dt = Time.FixedDeltaTime;
        // A decision shows one frame later, when the touch is read.
        var latencySteps = (int)MathF.Ceiling(Time.FrameDeltaTime / dt);
        var aheadSteps = reaction > 0f ? (int)MathF.Round(reaction / dt) : 0;
        var (bottom, velocity) = aheadSteps > 0 ? PredictBall(w, aheadSteps, fallSpeed, dt) : (player.BottomPosition, player.Velocity.Y);
        // At a low frame rate a frame holds several fixed steps: look at every plank the ball can reach before the next decision shows.
        var reach = (2 * latencySteps + slack) * MathF.Max(fallSpeed, velocity) + 1.5f;
        var k = 0;
        for (var i = stack.Count - 1; i >= 0; i--)
        {
            var p = stack[i];
            // Planks the ball passes before the decision takes effect are out of its hands.
            if (aheadSteps > 0 && p.PositionY >= bottom) continue;
            var distance = bottom - p.PositionY;
            if (k++ >= lookAhead && distance > reach) break;
            var record = p.Obstacle;
            if (record == null || !record.IsShown) continue;
            var steps = aheadSteps + latencySteps + StepsToFall(distance, MathF.Max(velocity, 0f), fallSpeed);
            record.CopyTo(_scratch);
            var from = Math.Max(0, steps - slack);
            for (var s = 0; s <= steps + slack; s++)
            {
                if (s >= from && Covers(_scratch, p.BlockWidth)) return false;
                _scratch.Update(dt, p.BlockWidth);
            }
        }
        return true;
    }

    /// <summary>Where the ball's base will be, and its fall speed, after <paramref name="steps"/> fixed steps of the
    /// presses and releases already decided: it falls while held and goes back up to the highest plank left when let go.</summary>
    /// <remarks>The bounce above the plank is left out, as the bot leaves it out when it judges from where the ball is.</remarks>
    private (float Bottom, float Velocity) PredictBall(GameWorld w, int steps, float fallSpeed, float dt)
    {
        var player = w.Player!;
        var stack = w.PlatformsStack;
        var y = player.BottomPosition;
        // The ball keeps its last fall speed while it bounces.
        var v = player.Velocity.Y;
        var top = stack.Count - 1;
        var now = Time.Elapsed;
        for (var s = 1; s <= steps; s++)
        {
            var hold = _holding;
            foreach (var (at, h) in _pending)
            {
                if (at > now + s * dt) break;
                hold = h;
            }
            // Fever and the short boost fall without a finger until they run out; charging, the ball rises instead.
            if (w.FeverMode && w.FeverTimer > s * dt) hold = player.CurrentState != Player.State.PowerCharging;
            if (hold)
            {
                // A plank whose base the ball passed breaks only if the ball is still falling after the step.
                while (top >= 0 && stack[top].PositionY >= y) top--;
                v += (fallSpeed - v) * 0.2f;
                y -= MathF.Max(v, 0.01f);
            }
            else if (top >= 0)
            {
                // Let go, the ball climbs back to the top of the highest plank left at its fall speed, then bounces there.
                y = MathF.Max(y, MathF.Min(stack[top].PositionY + stack[top].Height, y + MathF.Abs(v)));
            }
        }
        return (y, v);
    }

    private static int StepsToFall(float distance, float velocity, float fallSpeed)
    {
        var steps = 0;
        var travelled = 0f;
        while (travelled < distance && steps < 500)
        {
            velocity += (fallSpeed - velocity) * 0.2f;
            travelled += MathF.Max(velocity, 0.01f);
            steps++;
        }
        return steps;
    }

    private bool Covers(Obstacle o, float width)
    {
        if (!o.IsShown) return false;
        var h = o.size * width * 0.5f + margin;
        var c = o.RamapPosition(-width / 2f, width / 2f, o.x);
        if (c - h < 0f && 0f < c + h) return true;
        if (o.pattern is not { twoObstacles: true }) return false;
        var c2 = o.RamapPosition(-width / 2f, width / 2f, o.secondX);
        return c2 - h < 0f && 0f < c2 + h;
    }
}
