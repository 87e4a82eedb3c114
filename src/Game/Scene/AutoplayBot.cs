using System.Numerics;
using Platform;

/// <summary>Plays like a careful player, only by pressing and releasing touch 0 and the fever button.</summary>
/// <remarks>
/// It holds while no block that would end the level covers the ball's axis when the ball reaches the bases of the next
/// planks, lets go otherwise, and uses fever mode once it is charged. It reads the world but never writes it.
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

    public GameWorld? world;
    private readonly Obstacle _scratch = new();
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
            return;
        }
        if (w.IsIsFeverModeCharged && !w.FeverMode) GameInput.PressButton(GameInput.FeverButton);
        var planks = w.PlatformsStack.Count;
        if (_waitingSince < 0f || planks != _planksAtWait)
        {
            _waitingSince = Time.Elapsed;
            _planksAtWait = planks;
        }
        var slack = Time.Elapsed - _waitingSince > patience ? Math.Min(tightSlack, timingSlack) : timingSlack;
        if (IsSafeToFall(w, slack)) Hold();
        else Release();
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
    public bool IsSafeToFall(GameWorld w, int slack)
    {
        if (w.godMode) return true;
        // Fever falls through everything; near its end the finger must already be off if blocks follow.
        if (w.FeverMode && w.FeverTimer > feverEndMargin) return true;
        var player = w.Player!;
        var stack = w.PlatformsStack;
        var fallSpeed = w.gameplaySettings?.GetPlayerFreeFallSpeed() ?? 0.55f;
        var dt = Time.FixedDeltaTime;
        // A decision shows one frame later, when the touch is read.
        var latencySteps = (int)MathF.Ceiling(Time.FrameDeltaTime / dt);
        // At a low frame rate a frame holds several fixed steps: look at every plank the ball can reach before the next decision shows.
        var reach = (2 * latencySteps + slack) * MathF.Max(fallSpeed, player.Velocity.Y) + 1.5f;
        for (var k = 0; k < stack.Count; k++)
        {
            var p = stack[stack.Count - 1 - k];
            if (k >= lookAhead && player.BottomPosition - p.PositionY > reach) break;
            var record = p.Obstacle;
            if (record == null || !record.IsShown) continue;
            var distance = player.BottomPosition - p.PositionY;
            var steps = latencySteps + StepsToFall(distance, MathF.Max(player.Velocity.Y, 0f), fallSpeed);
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
