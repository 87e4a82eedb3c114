/*
 * Exercises the content preload that runs ahead of the scene. With the real content, building the
 * world afterwards must find its assets already loaded. With a scratch content root holding good,
 * broken and refused files, the preload must pass over the bad ones without logging an error,
 * while a direct load of the same file still throws.
 */
using Platform;
using SharedDataSystem.Variables;

namespace Game.Tests;

public sealed class ContentPreloadTests : EngineTest
{
    [Fact]
    public void Preloading_reads_the_game_content_once_and_the_scene_gets_the_same_assets()
    {
        GameBoot.PreloadContent();
        // The string table and the sound bank are read beside the assets.
        Assert.True(Framework.Localization.Localization.IsLoaded);
        var settings = Assets.All.OfType<GameSceneSettings>().Single();
        var level = Assets.All.OfType<IntVariable>().Single(v => v.Name == "Variables/currentLevel");
        // Counted before the world is built: an equal count afterwards shows that the scene's own
        // loads added no assets.
        var count = Assets.All.Count();
        Assert.Same(settings, Assets.Load<GameSceneSettings>(GameScene.SettingsName));
        var world = GameScene.BuildWorld();
        Assert.Same(level, world.currentLevel);
        Assert.Equal(count, Assets.All.Count());
        Assert.DoesNotContain(Assets.All, a => a.Name.StartsWith("served/", StringComparison.Ordinal));
        Assert.Empty(LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_skipped_by_the_preload_and_reported_by_the_real_load()
    {
        // The content root is static and would outlive this test, so the finally block puts the
        // old one back.
        var old = Assets.ContentRoot;
        var root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "Variables"));
        File.WriteAllText(Path.Combine(root, "Variables", "good.json"), "{ \"$type\": \"IntVariable\", \"_value\": 7 }");
        // Cut off after the key, so it does not parse; plain.json below parses but has no $type to
        // say which asset it is.
        File.WriteAllText(Path.Combine(root, "Variables", "broken.json"), "{ \"$type\": \"IntVariable\", \"_value\": ");
        File.WriteAllText(Path.Combine(root, "plain.json"), "{ \"a\": 1 }");
        // Reads as JSON but refuses itself when enabled.
        Directory.CreateDirectory(Path.Combine(root, "Input"));
        File.WriteAllText(Path.Combine(root, "Input", "refused.json"), "{ \"$type\": \"InputSettings\", \"axes\": [ { \"name\": \"\" } ] }");
        Assets.ContentRoot = root;
        try
        {
            GameBoot.PreloadContent();
            Assert.Equal(7, Assert.Single(Assets.All.OfType<IntVariable>()).Value);
            // Without a string table too: the load that needs it reports it.
            Assert.False(Framework.Localization.Localization.IsLoaded);
            Assert.Empty(LogSink.Messages(LogLevel.Error));
            // The preload's silence must not hide the failure: asking for the file by name reports
            // it, with its path.
            var e = Assert.Throws<ContentException>(() => Assets.Load<IntVariable>("Variables/broken"));
            Assert.Contains("content/Variables/broken.json", e.Message);
            Assert.Contains("needs a name", Assert.Throws<ContentException>(() => Assets.Load<InputSettings>("Input/refused")).Message);
        }
        finally { Assets.ContentRoot = old; }
    }
}
