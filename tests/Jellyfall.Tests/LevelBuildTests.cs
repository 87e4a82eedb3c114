/*
 * Compares the tower built by the game scene with the JSON that the executable prints for the same
 * level. The test first gets the JSON from a child process, then builds the world in this process,
 * sets the level number and calls StartLevel. Platforms are matched by index, from the lowest up,
 * with AssertRecord checking each obstacle and AssertYaw the parts that turn with the lowest
 * platform. Floats from the records are compared exactly, so both paths must do the same
 * arithmetic.
 */
using System.Globalization;
using System.Text.Json;
using Game.Scripts.GamePlay.Data;
using Jellyfall.Testing;
using Platform;

namespace Jellyfall.Tests;

/// <summary>The tower the game builds is the one "level N --json" prints (and the golden hashes pin).</summary>
[Collection(InProcess.Name)]
public sealed class LevelBuildTests : HeadlessWorld
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    // A predefined level, a predefined bonus level, a normal level with moving blocks, a generated bonus level, a tall level.
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(31)]
    [InlineData(250)]
    public void The_game_scene_builds_exactly_the_tower_that_level_json_prints(int levelNumber)
    {
        var printed = GameProcess.Run(new[] { "level", levelNumber.ToString(CultureInfo.InvariantCulture), "--json" }, NoDisplay);
        Assert.True(printed.ExitCode == 0, printed.Errors);
        using var doc = JsonDocument.Parse(printed.Output);
        // This element reads from doc's memory, so it is usable only until doc is disposed at the
        // end of the method.
        var level = doc.RootElement;

        var world = GameScene.BuildWorld();
        Host.RunFrame();
        // The number has to be set before StartLevel, which builds the tower for the current
        // level.
        world.currentLevel!.Value = levelNumber;
        // No frame runs after the build: the blocks and items still stand where the records put them.
        world.StartLevel();

        var platforms = level.GetProperty("platforms");
        var count = level.GetProperty("platformsCount").GetInt32();
        // The counts are settled first because the loop below uses one index for both the printed
        // and the built list.
        Assert.Equal(count, platforms.GetArrayLength());
        Assert.Equal(count, world.PlatformsStack.Count);
        Assert.Equal(count, world.LevelTotalPlatformsCount);
        var bonus = level.GetProperty("bonusLevel").GetBoolean();
        Assert.Equal(bonus, world.IsBonusLevel);
        Assert.Equal(level.GetProperty("rotateCamera").GetBoolean(), world.RotateCamera);
        var background = Assets.Load<SingleColorPattern>(level.GetProperty("backgroundPattern").GetString()!);
        // Assert.Same compares references, so GetSprite must return the very sprite object already
        // on the background, not an equal copy.
        Assert.Same(world.backgroundGenerator!.GetSprite(background), world.background!.Sprite);
        // Single throws when no pattern has this name or when two share it, so names must be
        // unique.
        var colours = world.colorPatterns!.patterns.Single(p => p.patternName == level.GetProperty("colorPattern").GetString());
        var template = level.GetProperty("platformTemplate").GetString()!;

        // Runs over world.Bonuses across the platforms, advancing only when one has riders. It
        // relies on the items being listed in platform order.
        var items = 0;
        for (var i = 0; i < count; i++)
        {
            var expected = platforms[i];
            var p = world.PlatformsStack[i];
            var where = $"level {levelNumber}, platform {i}";
            // Only the start of the name is compared, so text after the template's name is
            // allowed.
            Assert.True(p.SceneObject.Name.StartsWith(template, StringComparison.Ordinal), $"{where}: template {p.SceneObject.Name}");
            Assert.Equal(expected.GetProperty("rotation").GetSingle(), p.Rotation);
            Assert.Equal(expected.GetProperty("width").GetSingle(), p.PlatformTransform.LocalScale.X);
            // The progress may lie outside 0 to 1; a value of 1.2, for example, is looked up in
            // the gradients at 1.
            var t = Math.Clamp(expected.GetProperty("colorProgress").GetSingle(), 0f, 1f);
            Assert.Equal(colours.platform.highlight.Evaluate(t), p.PlatformMaterial!.GetColor(TowerPlatform.SHADER_PROPERTY_HIGHLIGHTS));
            Assert.Equal(colours.obstacle.Evaluate(t), p.PlatformMaterial.GetColor(TowerPlatform.SHADER_PROPERTY_OBSTACLE_COLOR));

            // A record with blocks rides a gem (two with two blocks) on a bonus level, or a boost item; the plank then has none.
            var record = expected.GetProperty("obstacle");
            var pattern = world.obstaclesPatternsData!.patterns.Concat(world.bonusPatternsData!.patterns)
                .FirstOrDefault(o => o.patternName == record.GetProperty("pattern").GetString());
            // A missing pattern, or one marked noObstacles, gives 0 riders. On a bonus level a
            // pattern with twoObstacles gives 2 and another gives 1; on a normal level only a
            // boostItem pattern gives 1, even if it has two obstacles.
            var riders = pattern is { noObstacles: false } && (bonus || pattern.boostItem) ? (bonus && pattern.twoObstacles ? 2 : 1) : 0;
            if (riders == 0)
            {
                AssertRecord(record, p.Obstacle, where);
                continue;
            }
            Assert.Null(p.Obstacle);
            for (var k = 0; k < riders; k++)
            {
                var item = world.Bonuses[items++];
                Assert.IsType(bonus ? typeof(Gem) : typeof(BoostItem), item);
                // With two gems k is 0 and then 1, so the first has FirstObstacle set and the
                // second does not, while both carry the same record.
                Assert.Equal(k == 0, item.FirstObstacle);
                AssertRecord(record, item.RiddenObstacle, where);
            }
        }
        // Catches surplus items that no platform accounted for.
        Assert.Equal(items, world.Bonuses.Count);
        // The finish platform and the coins under it turn with the lowest platform.
        var bottom = platforms[0].GetProperty("rotation").GetSingle();
        AssertYaw(bottom, world.Finish!.Transform, "finish platform");
        // The coins under the finish exist exactly when the level is not a bonus level.
        Assert.Equal(bonus, world.BottomCoins == null);
        if (!bonus) AssertYaw(bottom, world.BottomCoins!.Transform, "bottom coins");
    }

    /// <summary>
    /// Compares one printed obstacle record with the built obstacle. A JSON null pattern name
    /// matches an obstacle without a pattern, because both sides then give null.
    /// </summary>
    private static void AssertRecord(JsonElement expected, Obstacle? actual, string where)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.GetProperty("pattern").GetString(), actual.pattern?.patternName);
        var fields = new (string Name, float Value)[]
        {
            ("x", actual.x), ("secondX", actual.secondX), ("direction", actual.direction), ("speed", actual.speed), ("size", actual.size),
            ("startupOffset", actual.startupOffset), ("startupDelay", actual.startupDelay), ("boundsDelay", actual.boundsDelay),
        };
        // The comparison has no tolerance, and the message quotes the raw JSON digits so that a
        // difference in the last place can be seen.
        foreach (var (name, value) in fields)
            Assert.True(expected.GetProperty(name).GetSingle() == value, $"{where}: {name} is {value}, the description says {expected.GetProperty(name).GetRawText()}");
        Assert.Equal(expected.GetProperty("hidden").GetBoolean(), actual.hidden);
        Assert.Equal(expected.GetProperty("pingPong").GetBoolean(), actual.pingPong);
    }

    private static void AssertYaw(float degrees, Transform t, string what)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value; angles a
        // full turn apart also match. The dot product is the cosine of half the angle between the
        // two, so the limit of 1 - 0.00001 allows about 0.5 degrees.
        var expected = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, degrees * Mathf.Deg2Rad);
        var dot = MathF.Abs(System.Numerics.Quaternion.Dot(expected, t.Rotation));
        Assert.True(dot > 1f - 1e-5f, $"{what}: turned {t.EulerAngles}, not {degrees} degrees about the vertical axis");
    }
}
