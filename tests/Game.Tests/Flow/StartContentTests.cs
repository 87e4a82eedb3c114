/*
 * Damages one content file in a set way, starts the game headless and expects a ContentException
 * that names the file and the cause. Each case gives the file, the kind of damage and a piece of
 * the message. The files changed are those under ContentDir, and the damage must be in place
 * before GameBoot.Start reads them.
 */
using Game.Tests.Fuzz;
using Platform;
using Platform.Services;

namespace Game.Tests.Flow;

/// <summary>Content the game cannot run on stops the start with an error naming the file, instead of a game that never
/// shows a screen (the state list) or plays on with its services broken (their settings).</summary>
public sealed class StartContentTests : FuzzTest
{
    [Theory]
    [InlineData("GameStatesList", "missing", "file not found")]
    [InlineData("GameStatesList", "not JSON", "line 1")]
    [InlineData("GameStatesList", "a screen left out", "the screens ShopMenu are not in its states")]
    [InlineData("GameStatesList", "a screen's class misspelt", "the screens LevelFinishedMenu are not in its states")]
    [InlineData("GameStatesList", "the startup state out of range", "startupStateIndex 40 names no state")]
    [InlineData("KestruneSettings", "missing", "file not found")]
    [InlineData("KestruneSettings", "not JSON", "line 1")]
    public void Content_the_game_cannot_start_on_stops_the_start_with_an_error_naming_the_file(string file, string damage, string message)
    {
        var path = Path.Combine(ContentDir, file + ".json");
        var text = File.ReadAllText(path);
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            // Valid markup but not JSON, so parsing fails on the very first line, as the expected
            // message says.
            case "not JSON": File.WriteAllText(path, "<states/>"); break;
            case "a screen left out": File.WriteAllText(path, text.Replace("\"ShopMenu, Game\"", "\"SoonPopup, Game\"")); break;
            case "a screen's class misspelt": File.WriteAllText(path, text.Replace("\"LevelFinishedMenu, Game\"", "\"LevelFinishMenu, Game\"")); break;
            // The default branch serves the out-of-range case, so a new damage name needs a branch
            // of its own above.
            default: File.WriteAllText(path, text.Replace("\"startupStateIndex\": 1", "\"startupStateIndex\": 40")); break;
        }
        // Proves that the damage took hold: Replace returns the text unchanged when its pattern is
        // not found, and the test would then start the game on good content. A deleted file counts
        // as empty.
        Assert.NotEqual(text, File.Exists(path) ? File.ReadAllText(path) : "");
        Network.Simulated = true;

        var e = Assert.Throws<ContentException>(() => GameBoot.Start(new LaunchOptions { Headless = true, DataDir = DataDir, Scene = GameScene.Name }));

        Assert.StartsWith($"content/{file}.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
