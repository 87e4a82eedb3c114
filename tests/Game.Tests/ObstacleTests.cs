/*
 * Checks how an Obstacle turns its travel value x, between 0 and 1, into a place on a plank, and
 * how x changes over time. Block fills in and initialises a record from the few settings a test
 * names, and the tests then call the record's own methods with no engine host involved. Positions
 * are measured on a plank from -4.5 to 4.5, so 9 units long, and size is a share of that length.
 * The last two tests cover copying a record and taking a used one from a stack.
 */
using Game.Scripts.GamePlay.Data;

namespace Game.Tests;

public sealed class ObstacleTests
{
    /// <summary>
    /// With the defaults the block bounces, starts at once and turns at the ends without a pause,
    /// so a test sets only what it is about. secondX starts as the mirror of x, and only when two
    /// blocks are asked for.
    /// </summary>
    private static Obstacle Block(float x, float size = 0.1f, bool pingPong = true, HideType hide = HideType.HideForMiddle,
        float speed = 0.5f, float direction = 1f, float boundsDelay = 0f, float startupDelay = 0f, float startupOffset = 0f,
        bool two = false, bool halfRange = false, bool sameSpeed = false)
    {
        var o = new Obstacle
        {
            pattern = new ObstacleBlocksPattern { hideType = hide, twoObstacles = two, halfRange = halfRange, sameSpeed = sameSpeed },
            x = x, secondX = two ? 1f - x : 0f, size = size, pingPong = pingPong, speed = speed, direction = direction,
            boundsDelay = boundsDelay, startupDelay = startupDelay, startupOffset = startupOffset,
        };
        // Init runs after the fields are filled, so anything it works out from them uses the
        // test's values.
        o.Init();
        return o;
    }

    /// <summary>
    /// A size of 0.1 on 9 units is a block 0.9 wide, and its half width of 0.45 shifts the ends:
    /// -4.5 + 0.45 = -4.05 when kept on the plank, -4.5 - 0.45 = -4.95 when it leaves completely.
    /// Without pingPong the hide type no longer matters, which is why DontHide still ends at 4.95.
    /// </summary>
    [Theory]
    // Bouncing, half hidden at the ends: the centre runs the whole plank.
    [InlineData(HideType.HideForMiddle, true, 0f, -4.5f)]
    [InlineData(HideType.HideForMiddle, true, 0.5f, 0f)]
    [InlineData(HideType.HideForMiddle, true, 1f, 4.5f)]
    // Bouncing, kept on the plank: the centre stays half a block from each end.
    [InlineData(HideType.DontHide, true, 0f, -4.05f)]
    [InlineData(HideType.DontHide, true, 1f, 4.05f)]
    // Leaving the plank completely, and every wrapping block.
    [InlineData(HideType.FullyHide, true, 0f, -4.95f)]
    [InlineData(HideType.DontHide, false, 1f, 4.95f)]
    [InlineData(HideType.HideForMiddle, false, 0f, -4.95f)]
    // Values past the range are clamped.
    [InlineData(HideType.HideForMiddle, true, 1.5f, 4.5f)]
    public void RamapPosition_places_the_block_centre_along_the_plank(HideType hide, bool pingPong, float x, float expected)
    {
        var o = Block(x, size: 0.1f, pingPong: pingPong, hide: hide);
        Assert.Equal(expected, o.RamapPosition(-4.5f, 4.5f, x), 4);
    }

    /// <summary>
    /// Mapped like the other types, 0.2 would give -4.5 + 9 * 0.2 = -2.7, so an exact 0 can only
    /// come from the fallback.
    /// </summary>
    [Fact]
    public void An_unknown_hide_type_on_a_bouncing_block_puts_it_at_the_centre()
    {
        var o = Block(0.2f, hide: (HideType)7);
        Assert.Equal(0f, o.RamapPosition(-4.5f, 4.5f, 0.2f));
    }

    /// <summary>
    /// An x of 0.5 puts the centre at 0, and the width of 0.9 covers -0.45 to 0.45. An x of 0 puts
    /// it at -4.5, covering -4.95 to -4.05, so -4.4 is inside and 0 is not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, true)]
    [InlineData(0.5f, 0.449f, true)]
    [InlineData(0.5f, 0.45f, false)] // the bounds are strict
    [InlineData(0f, -4.4f, true)]
    [InlineData(0f, 0f, false)]
    public void TestXInside_is_strict_around_the_centre(float x, float point, bool inside)
    {
        var o = Block(x);
        Assert.Equal(inside, o.TestXInside(-4.5f, 4.5f, 0.9f, x, point));
    }

    /// <summary>Steps of 0.1 s; each row: x and direction after every step.</summary>
    public static TheoryData<string, Obstacle, (float X, float Direction)[]> Movements => new()
    {
        {
            // The step that reaches the end also counts down the first part of the pause.
            "bouncing up stops at the end, pauses 0.2 s, then turns",
            Block(0.8f, speed: 1f, boundsDelay: 0.2f),
            new[] { (0.9f, 1f), (1f, 1f), (1f, -1f), (0.9f, -1f) }
        },
        {
            "wrapping up jumps to 0, pauses and keeps its direction",
            Block(0.8f, pingPong: false, speed: 1f, boundsDelay: 0.2f),
            new[] { (0.9f, 1f), (0f, 1f), (0f, 1f), (0.1f, 1f) }
        },
        {
            "wrapping down jumps to the far end",
            Block(0.15f, pingPong: false, speed: 1f, direction: -1f),
            new[] { (0.05f, -1f), (1f, -1f), (0.9f, -1f) }
        },
        {
            "the start delay is waited out without a turn",
            Block(0.5f, speed: 1f, startupDelay: 0.25f),
            new[] { (0.5f, 1f), (0.5f, 1f), (0.5f, 1f), (0.6f, 1f) }
        },
        {
            "the time spent past the end counts against the pause",
            Block(0.95f, speed: 1f, boundsDelay: 0.1f),
            new[] { (1f, -1f), (0.9f, -1f) }
        },
        {
            "two blocks with half ranges bounce at 0.5",
            Block(0.4f, speed: 1f, two: true, halfRange: true),
            new[] { (0.5f, -1f), (0.4f, -1f) }
        },
        {
            "the same speed on any width: divided by the plank's length",
            Block(0f, speed: 9f, sameSpeed: true),
            new[] { (0.1f, 1f), (0.2f, 1f) }
        },
    };

    /// <summary>
    /// The obstacle of a row keeps its state from step to step, so each pair builds on the one
    /// before. A delay that ends inside a step uses up that whole step: 0.25 s of start delay costs
    /// three steps of 0.1 s, and the fourth moves by the full 0.1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Movements))]
    public void Update_moves_bounces_wraps_and_pauses(string because, Obstacle o, (float X, float Direction)[] expected)
    {
        for (var i = 0; i < expected.Length; i++)
        {
            // The 9 is the plank's length and matters in the sameSpeed row: 9 / 9 is 1 per second,
            // so 0.1 a step.
            o.Update(0.1f, 9f);
            // x gets a tolerance because repeated float steps drift; direction is compared
            // exactly, since it only flips sign.
            Assert.True(MathF.Abs(expected[i].X - o.x) < 1e-4f && expected[i].Direction == o.direction,
                $"{because}: step {i + 1} gave x {o.x}, direction {o.direction}; expected {expected[i]}");
        }
    }

    [Fact]
    public void A_start_offset_is_travelled_standing_still_then_only_the_excess_moves()
    {
        // 0.3 of offset at 0.6 per second: half a second standing, and the step that crosses it moves by the rest.
        var o = Block(0.2f, speed: 0.6f, startupOffset: 0.3f);
        // Four steps use up 4 * 0.1 * 0.6 = 0.24 of the offset, which leaves 0.06 and x where it
        // began.
        for (var i = 0; i < 4; i++) o.Update(0.1f, 9f);
        Assert.Equal(0.2f, o.x, 5);
        o.Update(0.15f, 9f); // 0.09 travelled of the 0.06 left: 0.03 beyond it
        Assert.Equal(0.23f, o.x, 4);
    }

    [Fact]
    public void The_mirrored_block_follows_at_one_minus_x()
    {
        // x moves from 0.1 to 0.2, so the second block must go from 0.9 to 0.8.
        var o = Block(0.1f, speed: 1f, two: true);
        o.Update(0.1f, 9f);
        Assert.Equal(0.8f, o.secondX, 5);
    }

    [Fact]
    public void A_copy_moves_exactly_like_the_original()
    {
        var a = Block(0.3f, speed: 0.7f, boundsDelay: 0.3f, startupDelay: 0.1f);
        var b = new Obstacle();
        a.CopyTo(b);
        // 200 steps of 0.02 s make 4 s, enough at this speed to wait out the start delay and to
        // pause at both ends, so a timer or setting lost in the copy has time to show.
        for (var i = 0; i < 200; i++)
        {
            a.Update(0.02f, 9f);
            b.Update(0.02f, 9f);
        }
        Assert.Equal((a.x, a.direction, a.IsWaiting), (b.x, b.direction, b.IsWaiting));
    }

    /// <summary>
    /// Reflection walks the fields, so one added to Obstacle later is checked without touching this
    /// test.
    /// </summary>
    [Fact]
    public void A_record_taken_back_for_reuse_comes_out_as_new_in_every_field()
    {
        var used = new Obstacle();
        var fields = typeof(Obstacle).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        foreach (var f in fields)
        {
            // The values differ from a new record's, or a field that was not reset would go
            // unnoticed. An unlisted field type throws, which forces whoever adds it to choose a
            // value here.
            object value = f.FieldType == typeof(float) ? 0.75f
                : f.FieldType == typeof(bool) ? true
                : f.FieldType == typeof(Game.Scripts.GamePlay.Data.ObstacleBlocksPattern) ? new Game.Scripts.GamePlay.Data.ObstacleBlocksPattern()
                : throw new InvalidOperationException($"a field of type {f.FieldType} needs a value here: {f.Name}");
            f.SetValue(used, value);
        }
        var spare = new Stack<Obstacle>(new[] { used });
        var taken = Obstacle.Take(spare);
        Assert.Same(used, taken);
        Assert.Empty(spare);
        var fresh = new Obstacle();
        Assert.All(fields, f => Assert.True(Equals(f.GetValue(fresh), f.GetValue(taken)), $"{f.Name} kept {f.GetValue(taken)}"));
        // The stack is empty by now, so Take has to supply a different record.
        Assert.NotSame(taken, Obstacle.Take(spare));
    }
}
