/*
 * Walks the game through its screens and, on each, treats the focusable controls as a directed
 * graph whose edges are found by really moving the focus. AssertEveryControlReachesEveryOther
 * builds and searches that graph; ResultScreen and CheckAndCloseAnAdvert bring a result screen to
 * rest before calling it. The single long test runs the screens in the order a player would meet
 * them, so each step depends on the state left by the one before, and the whole walk is repeated
 * for four window sizes.
 */
using Framework.States;
using KestruneSDK;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>
/// A keyboard or gamepad player can get anywhere: on every screen, at every window shape, the arrows lead from each
/// control that can take the focus to every other one (nothing out of reach, no corner the focus cannot leave).
/// </summary>
public sealed class ScreenFocusTests : FlowScenario
{
    private static readonly NavigationDirection[] Directions = Enum.GetValues<NavigationDirection>();

    private static string Name(Selectable s) => s.SceneObject.Name;

    /// <summary>Fails naming the controls that cannot be reached from some other one by the four directions.</summary>
    private static void AssertEveryControlReachesEveryOther(string screen)
    {
        // The list is fixed before any focus moves, because positions in it serve as node numbers
        // in the edges, the search and the messages.
        var nodes = FocusNavigation.Candidates().ToList();
        Assert.True(nodes.Count > 0, $"{screen}: nothing can take the focus");
        var index = nodes.Select((s, i) => (s, i)).ToDictionary(p => p.s, p => p.i);
        var edges = new List<int>[nodes.Count];
        for (var i = 0; i < nodes.Count; i++)
        {
            edges[i] = new List<int>();
            foreach (var d in Directions)
            {
                // Focus is put back on the control before each direction, since the previous move
                // may have carried it elsewhere.
                FocusNavigation.Focus(nodes[i]);
                // A move adds an edge when it lands on another control of the list. Staying put,
                // losing the focus or landing on something outside the list adds none.
                FocusNavigation.Move(d);
                // A slider's own directions change its value and keep the focus.
                if (FocusNavigation.Current is { } to && index.TryGetValue(to, out var j) && j != i) edges[i].Add(j);
            }
        }
        var missing = new List<string>();
        for (var i = 0; i < nodes.Count; i++)
        {
            // A depth-first search from control i, with i marked as seen so it is never reported
            // against itself. With moves A to B and B to C but none out of C, the search from C
            // reports C -/-> A and C -/-> B, while those from A and B find C and B reports A.
            var seen = new bool[nodes.Count];
            var open = new Stack<int>();
            seen[i] = true;
            open.Push(i);
            while (open.Count > 0)
                foreach (var j in edges[open.Pop()])
                    if (!seen[j]) { seen[j] = true; open.Push(j); }
            for (var j = 0; j < nodes.Count; j++)
                if (!seen[j]) missing.Add($"{Name(nodes[i])} -/-> {Name(nodes[j])}");
        }
        // Drops the focus that the probing left behind, so the steps that follow do not start with
        // a control focused by the test.
        FocusNavigation.Focus(null);
        // Lists the moves found from each control, so a failure shows where a link is missing and
        // not just which pairs are cut off.
        var graph = string.Join("; ", nodes.Select((n, i) => $"{Name(n)}→{string.Join(",", edges[i].Select(j => Name(nodes[j])))}"));
        Assert.True(missing.Count == 0, $"{screen}: {string.Join(", ", missing.Take(12))} (moves: {graph})");
    }

    /// <summary>An advert that came up (the result screen's interstitial) is checked once its close button shows, and closed.</summary>
    private void CheckAndCloseAnAdvert(string where)
    {
        // Whether an advert is up is decided when this method is called, so the caller must
        // already have given the result screen time to bring one.
        if (HouseAds.Showing == null) return;
        // The close button may appear well after the advert does, and until then the advert's set
        // of controls is not complete.
        AddUntilStep("its close button", () => ServicesOverlay.Ensure().CloseButton.SceneObject.ActiveInHierarchy, 30f);
        AddStep("drawn", () => Game.RunFrames(2));
        AddStep("the advert over " + where, () => AssertEveryControlReachesEveryOther("advert over " + where));
        AddStep("close it", () => { ServicesOverlay.Ensure().CloseButton.Press(); Game.RunSeconds(0.5f); });
    }

    private void ResultScreen(string name)
    {
        // The step's name doubles as the screen's name in failure messages.
        AddUntilStep(name, Settled<LevelFinishedMenu>, 20f);
        AddStep("let it come in", () => Game.RunSeconds(0.5f));
        // An advert lies over the result screen and would take the focus, so it is checked and
        // closed before the result's own controls.
        CheckAndCloseAnAdvert(name);
        // The view is looked up when this line runs, which the wait above makes possible.
        // Finishing its animation puts the buttons in their final state before the focus is tried.
        AddStep("its animation ends", Scene.Result.view!.Finish);
        AddStep(name, () => AssertEveryControlReachesEveryOther(name));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(411, 960)]
    [InlineData(1280, 720)]
    [InlineData(1280, 1000)]
    public void Every_control_of_every_screen_is_reached_from_every_other_by_the_arrows(int width, int height)
    {
        // Size and consent are both set before the boot, so the first screen is laid out for this
        // window and the consent pop-up is due to appear.
        Screen.SetSize(width, height);
        Consent = ConsentPreset.None;
        AddStep("boot a first run", Boot);
        AddUntilStep("the consent pop-up", () => SceneObject.FindObjectOfType<KestruneGDPRSimplePopup>() != null, 20f);
        AddStep("let it open", () => Game.RunSeconds(1f));
        AddStep("consent", () => AssertEveryControlReachesEveryOther("consent"));
        AddStep("agree and play", () =>
        {
            var popup = SceneObject.FindObjectOfType<KestruneGDPRSimplePopup>()!;
            popup.OnToggleClick();
            // Confirm is picked from the controls that can take the focus after the toggle was
            // clicked; First throws if it is not among them.
            FocusNavigation.Candidates().First(c => Name(c) == "Confirm").GetComponent<Button>()!.Press();
        });
        AddUntilStep("the pop-up is gone", () => SceneObject.FindObjectOfType<KestruneGDPRSimplePopup>() == null, 10f);

        AddUntilStep("the main menu", Settled<MainMenu>);
        // The promoted game belongs to the menu under test, so its video has to be loaded before
        // the menu's controls are collected.
        AddUntilStep("the promoted game's video", () => Scene.MainMenu.crossPromoBanner!.Loaded, 60f);
        // Enough coins to afford upgrades, with two frames for the menu to show the new balance
        // before its controls are collected.
        AddStep("coins for the upgrades", () => { Coins.Value = 10000; Game.RunFrames(2); });
        AddStep("main menu", () => AssertEveryControlReachesEveryOther("main menu"));

        AddStep("open the settings", () => { Scene.Settings.OnClick(); Game.RunSeconds(1f); });
        AddStep("settings panel", () => AssertEveryControlReachesEveryOther("settings panel"));
        // The pop-up is opened from inside the settings panel, which stays open beneath it.
        AddStep("more games", () => { Scene.Settings.OpenPanel!.crossPromoButton!.GetComponent<Button>()!.Press(); Game.RunSeconds(1f); });
        AddStep("cross-promotion pop-up", () => AssertEveryControlReachesEveryOther("cross-promotion pop-up"));
        AddStep("close both", () =>
        {
            // One press for the pop-up and one for the panel under it; the assert that follows
            // confirms both are gone.
            Game.PressKey(Key.Escape);
            Game.PressKey(Key.Escape);
            Game.RunSeconds(1f);
        });
        AddAssert("closed", () => !Kestrune.CrossPromo.Visible && Scene.Settings.OpenPanel == null);

        AddStep("the shop", () => Scene.SkinsButton.Press());
        AddUntilStep("open", Settled<ShopMenu>);
        AddStep("shop, balls", () => AssertEveryControlReachesEveryOther("shop, balls"));
        AddStep("trails", () => Scene.Shop!.OnTrailsTabClick());
        AddStep("shop, trails", () => AssertEveryControlReachesEveryOther("shop, trails"));
        AddStep("back", () => Scene.ShopBackButton!.Press());
        AddUntilStep("menu", Settled<MainMenu>);
        AddStep("the achievements", () => Scene.AchievementsButton!.Press());
        AddUntilStep("open", Settled<AchievementsMenu>);
        AddStep("achievements", () => AssertEveryControlReachesEveryOther("achievements"));
        AddStep("back", () => Scene.AchievementsBackButton!.Press());
        AddUntilStep("menu", Settled<MainMenu>);

        PressAndHoldToPlay();
        // The release is given a frame of its own before Escape, so that the pause does not open
        // while the pointer still counts as held.
        AddStep("let go and pause", () => { Game.PointerUp(); Game.RunFrame(); Game.PressKey(Key.Escape); });
        AddStep("pause", () => AssertEveryControlReachesEveryOther("pause"));
        AddStep("resume", () => Game.PressKey(Key.Escape));
        AddStep("let go", () => Game.PointerUp());
        AddAssert("playing", () => !Scene.Pause.IsOpen);
        AddStep("the ball bursts", () => Scene.World.KillPlayer());
        // The result is expected to offer a second chance, which is paid for with a rewarded
        // video, so one has to be available first.
        AddUntilStep("a rewarded video is ready", Kestrune.Ads.IsRewardedVideoAvailable, 30f);
        ResultScreen("game over");
        AddAssert("with the second chance", () => Scene.Result.SecondChanceOffered);
        AddStep("try again", () => Scene.ContinueButton.Press());
        AddUntilStep("menu", Settled<MainMenu>);

        WinLevel();
        ResultScreen("won level");
        // The level is changed while the result is still up, so that continuing loads level 6,
        // which the assert after the menu confirms to be a bonus level.
        AddStep("the next is a bonus level", () => CurrentLevel.Value = 6);
        AddStep("continue", () => Scene.ContinueButton.Press());
        AddUntilStep("menu", Settled<MainMenu>);
        AddAssert("a bonus level", () => Scene.World.IsBonusLevel);
        WinLevel();
        ResultScreen("bonus level");
    }
}
