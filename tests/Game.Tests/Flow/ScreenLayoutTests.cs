/*
 * Compares the screen rectangles of real widgets to find overlaps and bad margins, first on the
 * result screens and then under the open settings panel. ScreenRect turns a widget into a named
 * Box, and Box supplies the overlap test and the text used in messages. Problems are gathered in a
 * list as the screens go by and asserted once at the end, so a single run reports them together
 * instead of stopping at the first.
 */
using System.Numerics;
using KestruneSDK;
using Platform;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>Screens laid out as a player sees them: nothing sits on something else or on a card's edge.</summary>
public sealed class ScreenLayoutTests : FlowScenario
{
    private readonly record struct Box(string Name, Vector2 Min, Vector2 Max)
    {
        public override string ToString() => $"{Name} ({Min.X:0},{Min.Y:0})-({Max.X:0},{Max.Y:0})";
        /// <summary>
        /// The comparisons are strict, so boxes that share an edge do not overlap: spans 0 to 10
        /// and 10 to 20 are apart, while 0 to 10 and 9 to 20 are not.
        /// </summary>
        public bool Overlaps(Box b) => Min.X < b.Max.X && b.Min.X < Max.X && Min.Y < b.Max.Y && b.Min.Y < Max.Y;
    }

    private static Box ScreenRect(RectTransform rect)
    {
        var (min, max) = ScreenBounds(rect);
        return new Box(rect.SceneObject.Name, min, max);
    }

    /// <summary>Problems of the result screen as it is now: buttons off the card or on its edge, an empty stretch of
    /// card under the last button, and buttons and rows on each other.</summary>
    private List<string> ResultProblems(string screen)
    {
        var view = Scene.Result.view!;
        // Ends the entrance animation first, because rectangles measured halfway through would not
        // be those the player is left with.
        view.Finish();
        // Rectangles are in screen pixels while the margins are given in canvas units. At a scale
        // of 0.5 the 30 units of room become 15 pixels and the 120 units become 60.
        var scale = view.card!.RootCanvas!.ScaleFactor;
        var card = ScreenRect(view.card);
        // Hidden buttons are left out, so the same check serves results with and without the
        // second chance.
        var buttons = view.buttons.Where(b => b.SceneObject.ActiveInHierarchy).Select(ScreenRect).ToList();
        var rows = view.rows.Where(r => r.SceneObject.ActiveInHierarchy).Select(ScreenRect).ToList();
        var problems = new List<string>();
        // In canvas units: room round a button inside the card, and the most card that may hang under the last one.
        float minRoom = 30f * scale, maxBelow = 120f * scale;
        foreach (var b in buttons)
            if (b.Min.Y - card.Min.Y < minRoom || card.Max.Y - b.Max.Y < minRoom || b.Min.X - card.Min.X < minRoom || card.Max.X - b.Max.X < minRoom)
                problems.Add($"{screen}: {b} is not well inside the card {card}");
        // The count is tested first because Min throws on an empty list. Y grows upward here, so
        // the smallest Min.Y belongs to the lowest button.
        if (buttons.Count > 0 && buttons.Min(b => b.Min.Y) - card.Min.Y > maxBelow)
            problems.Add($"{screen}: the card {card} hangs far below its last button");
        // Buttons and rows share one list, so each pair is compared once, whether it is two
        // buttons, two rows or one of each.
        var all = buttons.Concat(rows).ToList();
        for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
                if (all[i].Overlaps(all[j])) problems.Add($"{screen}: {all[i]} overlaps {all[j]}");
        return problems;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_result_screen_holds_its_buttons_well_inside_its_card_and_apart(int width, int height)
    {
        Screen.SetSize(width, height);
        BootToMainMenu();
        // Waited for before the ball bursts, so that the video behind the second chance is already
        // there when the result screen is built.
        AddUntilStep("a rewarded video is ready", Kestrune.Ads.IsRewardedVideoAvailable, 30f);
        var problems = new List<string>();

        PressAndHoldToPlay();
        AddStep("the ball bursts", () => Scene.World.KillPlayer());
        ReleaseAndContinue();
        AddAssert("a second chance is offered", () => Scene.Result.SecondChanceOffered);
        AddStep("game over with a second chance", () => problems.AddRange(ResultProblems("game over with a second chance")));
        AddStep("without one", () =>
        {
            // Reuses the same result to stand for a game over with no offer. FitCard has to follow
            // the hiding, since the card was sized with the extra button in it.
            Scene.SecondChanceButton!.SceneObject.SetActive(false);
            Scene.Result.view!.FitCard();
            problems.AddRange(ResultProblems("game over"));
        });
        AddStep("try again", () => Scene.ContinueButton.Press());
        AddUntilStep("menu", Settled<MainMenu>);

        WinLevel();
        ReleaseAndContinue();
        AddStep("a won level", () => problems.AddRange(ResultProblems("won level")));
        // Set before continuing, so the next level to be loaded and won is the bonus one.
        AddStep("a bonus level next", () => CurrentLevel.Value = 6);
        AddStep("continue", () => Scene.ContinueButton.Press());
        AddUntilStep("menu", Settled<MainMenu>);
        WinLevel();
        ReleaseAndContinue();
        AddStep("a bonus level", () => problems.AddRange(ResultProblems("bonus level")));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(411, 960)]
    [InlineData(1280, 720)]
    public void The_settings_drop_down_hangs_over_nothing_the_player_still_sees(int width, int height)
    {
        Screen.SetSize(width, height);
        BootToMainMenu();
        // The panel's height depends on its rows, so the catalogue has to be in before the panel
        // opens; otherwise the more-games row could be absent from the measurement.
        AddUntilStep("the catalogue, for the more-games row", () => Kestrune.CrossPromo.IsInitialized, 60f);
        AddUntilStep("the promoted game's video", () => Scene.MainMenu.crossPromoBanner!.Loaded, 60f);
        AddStep("coins for the upgrades", () => { Coins.Value = 10000; Game.RunFrames(2); });
        // Kept in a variable because it is needed twice: while the panel is open and again after
        // it has closed.
        var headline = Scene.MainMenu.headline!;
        AddStep("open the settings", () => { Scene.Settings.OnClick(); Game.RunSeconds(1f); });
        var problems = new List<string>();
        AddStep("look", () =>
        {
            var panel = ScreenRect(Scene.Settings.OpenPanel!.container!);
            // The headline group is judged by its alpha and not by its place, as it may lie under
            // the panel provided it has faded to 0.01 or less.
            if (headline.Alpha > 0.01f) problems.Add($"the title and the hint still show ({headline.Alpha:0.00}) under the panel {panel}");
            // Everything else on the menu that draws: the top row, the upgrades, the promoted game, the coins.
            var menu = Scene.MainMenu.Transform;
            foreach (var g in SceneObject.FindObjectsOfType<Graphic>())
            {
                // Skips what is not drawn, what is not part of the menu, and the headline's own
                // graphics, which the alpha check above has dealt with.
                if (!g.IsActiveAndEnabled || !g.Transform.IsChildOf(menu) || g.Transform.IsChildOf(headline.Transform)) continue;
                // PlayArea is passed over by name, and graphics whose own colour is almost clear
                // show nothing that could be covered.
                if (g.SceneObject.Name == "PlayArea" || g.Color.a < 0.01f) continue;
                var box = ScreenRect(g.RectTransform);
                // Graphics of the settings panel can be children of the menu too, and they
                // naturally overlap the panel's rectangle, so they are excluded.
                if (box.Overlaps(panel) && !g.Transform.IsChildOf(Scene.Settings.OpenPanel!.Transform)) problems.Add($"{box} is under the panel {panel}");
            }
        });
        AddStep("close it", () => { Scene.Settings.CloseSettingsPanel(); Game.RunSeconds(1f); });
        AddAssertEqual("the title is back", 1f, () => headline.Alpha);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
