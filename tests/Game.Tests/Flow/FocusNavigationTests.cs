/*
 * Plays the booted game by key and gamepad presses and checks that each screen's controls can take
 * the focus and be pressed that way. ReachAll explores a screen and compares what it reached with
 * FocusNavigation.Candidates, while FocusAndSubmit steers the focus to one control and presses it;
 * both send their input through Move. The focus is static state in FocusNavigation, so a step
 * starts from wherever the step before it left the focus. Steps run at once and in order, and a
 * screen's controls can be used only after the wait that brings that screen up.
 */
using Framework.States;
using Platform;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>Every screen played without the mouse: the focus reaches each button by keys or by the gamepad, and
/// the submit input presses the focused one.</summary>
public sealed class FocusNavigationTests : FlowScenario
{
    /// <summary>
    /// The theory argument that picks the input. Move and Submit test only for Keys, so a further
    /// value would be played there as a gamepad.
    /// </summary>
    public enum Device { Keys, Gamepad }

    private static readonly NavigationDirection[] Directions = Enum.GetValues<NavigationDirection>();

    /// <summary>
    /// Presses one direction once. The last arm of both switches takes whatever is not up, down or
    /// left as right, so a direction added to the enum would press right here.
    /// </summary>
    private void Move(Device device, NavigationDirection d)
    {
        if (device == Device.Keys)
            Game.PressKey(d switch { NavigationDirection.Up => Key.Up, NavigationDirection.Down => Key.Down, NavigationDirection.Left => Key.Left, _ => Key.Right });
        else
            Game.PressGamepad(d switch
            {
                NavigationDirection.Up => GamepadButton.DPadUp, NavigationDirection.Down => GamepadButton.DPadDown,
                NavigationDirection.Left => GamepadButton.DPadLeft, _ => GamepadButton.DPadRight,
            });
    }

    /// <summary>
    /// Presses whichever control has the focus at that moment, so the caller must have put the
    /// focus on the right one first.
    /// </summary>
    private void Submit(Device device)
    {
        if (device == Device.Keys) Game.PressKey(Key.Enter);
        else Game.PressGamepad(GamepadButton.A);
    }

    /// <summary>Walks the focus with the four directions from every control reached until nothing new is reached;
    /// returns the names reached, after checking they are all the screen's focusable controls.</summary>
    private string[] ReachAll(Device device)
    {
        // This press has to leave the focus on some control, which becomes the start of the walk.
        // Where it lands does not matter as long as the others can be reached from there.
        Move(device, NavigationDirection.Down);
        Assert.NotNull(FocusNavigation.Current);
        // The set holds what has been seen, the stack what still has to be walked from. A control
        // is pushed only when the set did not have it yet, so it is popped once and the loop ends:
        // the five buttons of the main menu take five rounds of four moves.
        var reached = new HashSet<Selectable> { FocusNavigation.Current! };
        var open = new Stack<Selectable>(reached);
        while (open.Count > 0)
        {
            var from = open.Pop();
            foreach (var d in Directions)
            {
                // The move before this one may have carried the focus to a neighbour, so it is put
                // back before each direction; otherwise the next direction would be tried from the
                // wrong control.
                FocusNavigation.Focus(from);
                Move(device, d);
                if (FocusNavigation.Current is { } now && reached.Add(now)) open.Push(now);
            }
        }
        // Names are compared as sorted lists and not as sets, so controls that share a name, like
        // the shop's cells, must also agree in number. A candidate the walk missed fails the
        // check, and so does a control reached that is no candidate.
        var candidates = FocusNavigation.Candidates().ToHashSet();
        Assert.Equal(candidates.Select(Name).Order(), reached.Select(Name).Order());
        // Sorting makes the result independent of the order of the walk, so callers can compare it
        // with a fixed string. Repeated names are kept.
        return reached.Select(Name).Order().ToArray();
    }

    private static string Name(Selectable s) => s.SceneObject.Name;

    /// <summary>
    /// Takes the first candidate of that name, so controls that share a name have to be passed to
    /// the other overload as objects. A missing name fails with the list of names that could have
    /// been used.
    /// </summary>
    private void FocusAndSubmit(Device device, string name) =>
        FocusAndSubmit(device, FocusNavigation.Candidates().FirstOrDefault(s => Name(s) == name)
                     ?? throw new Xunit.Sdk.XunitException($"'{name}' cannot take the focus; candidates: {string.Join(", ", FocusNavigation.Candidates().Select(Name))}"));

    private void FocusAndSubmit(Device device, Selectable target)
    {
        // Reach it through the inputs: tab or step along until it has the focus.
        for (var i = 0; i < 40 && FocusNavigation.Current != target; i++)
        {
            // Tab needs no aim, but the D-pad is steered anew on each round from where the focus
            // is now. Toward reads the current control, so with no focus yet a plain press down
            // has to bring one up first.
            if (device == Device.Keys) Game.PressKey(Key.Tab);
            else Move(device, FocusNavigation.Current == null ? NavigationDirection.Down : Toward(target));
        }
        // The loop also ends after 40 presses without success. This check tells the two endings
        // apart and keeps Submit from pressing some other control.
        Assert.Same(target, FocusNavigation.Current);
        Submit(device);
    }

    /// <summary>
    /// Picks the D-pad direction from the focused control to the target; a control must already
    /// have the focus.
    /// </summary>
    private static NavigationDirection Toward(Selectable target)
    {
        // Y grows upwards, so a positive difference means up. Sideways wins only when it is more
        // than twice the vertical distance: (100, 60) goes up because 100 is not above 120, while
        // (100, 40) goes right because 100 is above 80.
        var d = target.SceneObject.GetComponent<RectTransform>()!.ScreenCenter - FocusNavigation.Current!.SceneObject.GetComponent<RectTransform>()!.ScreenCenter;
        // Rows first: a control up and to the side is reached by going up, as a player would.
        return MathF.Abs(d.X) > 2f * MathF.Abs(d.Y)
            ? d.X > 0 ? NavigationDirection.Right : NavigationDirection.Left
            : d.Y > 0 ? NavigationDirection.Up : NavigationDirection.Down;
    }

    /// <summary>
    /// One long run per device, in which each section starts from the menu that the section before
    /// it returned to. Moving a section means keeping that return, and keeping the coins ahead of
    /// the upgrades.
    /// </summary>
    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Gamepad)]
    public void EveryButtonOfTheMenuSettingsPauseAndResultIsReachedAndPressed(Device device)
    {
        BootToMainMenu();
        // The upgrade buttons are disabled without enough coins, so the money comes before the
        // buttons are listed and bought. The frame lets the menu play on with the new amount.
        AddStep("coins for both upgrades", () => { Coins.Value = 10000; Game.RunFrame(); });

        // Main menu.
        AddAssertEqual("main menu buttons", "AchievementsButton FeverChargeUpgrade FeverSpeedUpgrade SettingsButton Skins", () => string.Join(" ", ReachAll(device)));
        // Read before the purchase, so the check asks for one level more than there was and not
        // for a fixed level.
        var speed = PlayerData.Container.data.upgradeFeverSpeed;
        AddStep("buy the fever speed upgrade", () => FocusAndSubmit(device, "FeverSpeedUpgrade"));
        AddAssertEqual("fever speed bought", speed + 1, () => PlayerData.Container.data.upgradeFeverSpeed);
        var charge = PlayerData.Container.data.upgradeFeverChargeSpeed;
        AddStep("buy the fever charge upgrade", () => FocusAndSubmit(device, "FeverChargeUpgrade"));
        AddAssertEqual("fever charge bought", charge + 1, () => PlayerData.Container.data.upgradeFeverChargeSpeed);

        // Settings panel.
        AddStep("settings", () => FocusAndSubmit(device, "SettingsButton"));
        AddUntilStep("the panel", () => Scene.Settings.OpenPanel != null, 5f);
        AddStep("let it open", () => Game.RunSeconds(1f));
        string[] settings = Array.Empty<string>();
        // The step runs at once, so the array is filled by the time the next assertion builds its
        // name from it.
        AddStep("reach the panel's buttons", () => settings = ReachAll(device));
        // The panel drops down from its button and leaves the menu usable beside it.
        AddAssert("the panel's buttons: " + string.Join(" ", settings), () => new[] { "Sound", "Vibration", "Privacy" }.All(settings.Contains));
        var sound = Assets.Load<SharedDataSystem.Variables.BoolVariable>("Variables/soundEnabled");
        // The switch is compared with its own earlier value, so the check holds whichever way the
        // sound was set at the start.
        var soundBefore = sound.Value;
        AddStep("sound", () => FocusAndSubmit(device, "Sound"));
        AddAssertEqual("sound switched", !soundBefore, () => sound.Value);
        var vibration = Assets.Load<SharedDataSystem.Variables.BoolVariable>("Variables/vibrationEnabled");
        var vibrationBefore = vibration.Value;
        AddStep("vibration", () => FocusAndSubmit(device, "Vibration"));
        AddAssertEqual("vibration switched", !vibrationBefore, () => vibration.Value);
        AddStep("back out", () =>
        {
            if (device == Device.Keys) Game.PressKey(Key.Escape);
            else Game.PressGamepad(GamepadButton.B);
            Game.RunSeconds(1f);
        });
        AddAssert("panel closed", () => Scene.Settings.OpenPanel == null);

        // Play, then the pause screen.
        AddStep("put the focus away", () => { if (device == Device.Gamepad) Game.PressGamepad(GamepadButton.B); });
        // While a focus shows, the gamepad's A presses the focused button instead of starting
        // play, which is why the step above puts the focus away. With keys, play is on Space and
        // Submit uses Enter, so nothing has to be hidden.
        AddStep("hold to play", () =>
        {
            if (device == Device.Keys) Game.KeyDown(Key.Space);
            else Game.GamepadDown(GamepadButton.A);
        });
        AddUntilStep("gameplay started", () => GameStateManager.Active is GameplayState { Initialized: true } && Scene.World.Started);
        // Releases both inputs so that one step serves both devices, then runs a frame so the
        // release is played before the pause is asked for.
        AddStep("let go", () =>
        {
            Game.KeyUp(Key.Space);
            Game.GamepadUp(GamepadButton.A);
            Game.RunFrame();
        });
        AddStep("pause", () =>
        {
            if (device == Device.Keys) Game.PressKey(Key.Escape);
            else Game.PressGamepad(GamepadButton.Start);
        });
        AddAssert("paused", () => Scene.Pause.IsOpen);
        // The list is exact and ReachAll has matched it with the candidates, so a control outside
        // the pause screen that could still take the focus would fail here.
        AddAssertEqual("pause buttons", "BackToMenu Resume", () => string.Join(" ", ReachAll(device)));
        AddStep("resume", () => FocusAndSubmit(device, "Resume"));
        AddAssert("resumed", () => !Scene.Pause.IsOpen && !Framework.System.App.Paused);
        AddStep("pause again", () =>
        {
            if (device == Device.Keys) Game.PressKey(Key.Escape);
            else Game.PressGamepad(GamepadButton.Start);
        });
        AddStep("main menu", () => FocusAndSubmit(device, "BackToMenu"));
        AddUntilStep("back on the menu", Settled<MainMenu>);

        AddStep("put the focus away", () => { if (device == Device.Gamepad) Game.PressGamepad(GamepadButton.B); });
        // A short press is enough to start, unlike the hold above. The level is then lost by
        // calling KillPlayer, not by playing badly.
        AddStep("play and lose", () =>
        {
            if (device == Device.Keys) Game.PressKey(Key.Space);
            else Game.PressGamepad(GamepadButton.A);
        });
        AddUntilStep("playing", () => GameStateManager.Active is GameplayState { Initialized: true } && Scene.World.Started);
        AddStep("the ball bursts", () => Scene.World.KillPlayer());
        AddUntilStep("the result of a lost level", Settled<LevelFinishedMenu>, 10f);

        // Result screen.
        string[] result = Array.Empty<string>();
        AddStep("reach the result's buttons", () => result = ReachAll(device));
        // ReachAll has already compared the whole screen with its candidates, so only the button
        // needed next is asked for by name.
        AddAssert("continue is there", () => result.Contains("Continue"));
        AddStep("continue", () => FocusAndSubmit(device, "Continue"));
        AddUntilStep("on the menu again", Settled<MainMenu>);

        // The shop and the achievements, from the menu and back.
        AddStep("skins", () => FocusAndSubmit(device, "Skins"));
        AddUntilStep("the shop", Settled<ShopMenu>);
        AddStep("close it", () => FocusAndSubmit(device, Name(Scene.ShopBackButton!)));
        AddUntilStep("back on the menu", Settled<MainMenu>);
        AddStep("achievements", () => FocusAndSubmit(device, "AchievementsButton"));
        AddUntilStep("the achievements", Settled<AchievementsMenu>);
        AddStep("close them", () => FocusAndSubmit(device, Name(Scene.AchievementsBackButton!)));
        AddUntilStep("back on the menu again", Settled<MainMenu>);
    }

    /// <summary>
    /// Buys one ball and one trail through the focus alone. The first items with a price above zero
    /// are taken, because a free one would not show that buying works.
    /// </summary>
    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Gamepad)]
    public void TheShopIsUsedWithoutTheMouse(Device device)
    {
        BootToMainMenu();
        var wardrobe = Assets.Load<Wardrobe>(Wardrobe.AssetName);
        var skin = wardrobe.Catalog.balls.First(b => b.price > 0);
        var trail = wardrobe.Catalog.trails.First(t => t.price > 0);
        // Exactly the two prices together, so both purchases go through only if each takes no more
        // than its own price.
        AddStep("coins for both", () => { Coins.Value = skin.price + trail.price; Game.RunFrame(); });
        AddStep("skins", () => FocusAndSubmit(device, "Skins"));
        AddUntilStep("the shop", Settled<ShopMenu>);
        string[] reached = Array.Empty<string>();
        AddStep("reach everything", () => reached = ReachAll(device));
        // Both tabs are shown through the same array of cells, so the longer list sets their
        // number: 9 balls and 6 trails would mean 9 controls named Background.
        var cells = Math.Max(wardrobe.Catalog.balls.Count, wardrobe.Catalog.trails.Count);
        AddAssert("every cell, both tabs, the button and the way back: " + string.Join(" ", reached), () =>
            reached.Count(n => n == "Background") == cells && new[] { "BallsTab", "TrailsTab", "Back" }.All(reached.Contains));
        // A cell's index is its item's index in the catalogue. The cells' buttons share one name,
        // so the control itself is handed over.
        var cell = Scene.Shop!.cells[wardrobe.Catalog.balls.IndexOf(skin)].background!.GetComponent<Button>()!;
        AddStep("look at a skin", () => FocusAndSubmit(device, cell));
        AddAssertEqual("looked at", skin.id, () => Scene.Shop!.Looked.id);
        AddStep("buy it", () => FocusAndSubmit(device, Scene.Shop!.actionButton!));
        AddAssert("bought and worn", () => wardrobe.IsWorn(skin));
        // The tab has to change first, since the same cells stand for balls or trails depending on
        // it.
        AddStep("trails", () => FocusAndSubmit(device, "TrailsTab"));
        AddStep("look at a trail", () => FocusAndSubmit(device, Scene.Shop!.cells[wardrobe.Catalog.trails.IndexOf(trail)].background!.GetComponent<Button>()!));
        AddStep("buy it", () => FocusAndSubmit(device, Scene.Shop!.actionButton!));
        AddAssert("bought and worn", () => wardrobe.IsWorn(trail));
        AddStep("back", () =>
        {
            if (device == Device.Keys) Game.PressKey(Key.Escape);
            else Game.PressGamepad(GamepadButton.B);
        });
        AddUntilStep("on the menu", Settled<MainMenu>);
    }

    /// <summary>
    /// Tries both meanings of A in one run. With the focus showing it opens the settings and must
    /// start no level; once B has closed the panel and a second B has hidden the focus, it starts
    /// the level and smashes.
    /// </summary>
    [Fact]
    public void OnTheMenuTheGamepadsAPressesTheFocusedButtonOnlyWhileTheFocusShowsAndOtherwiseHoldsToPlay()
    {
        BootToMainMenu();
        AddStep("the D-pad shows the focus", () => Game.PressGamepad(GamepadButton.DPadDown));
        AddAssert("focus shown", () => FocusNavigation.Visible && FocusNavigation.Current != null);
        AddStep("focus the settings button and press A", () =>
        {
            // Sets the focus directly, as the way to the button is not the point here. It relies
            // on the D-pad press above having made the focus visible.
            FocusNavigation.Focus(Scene.Settings.SceneObject.GetComponent<Button>());
            Game.PressGamepad(GamepadButton.A);
        });
        AddUntilStep("the settings panel opens", () => Scene.Settings.OpenPanel != null, 2f);
        AddAssert("no level started", () => GameStateManager.Active is MainMenu);
        AddStep("B closes it", () => { Game.PressGamepad(GamepadButton.B); Game.RunSeconds(1f); });
        AddAssert("closed", () => Scene.Settings.OpenPanel == null);
        AddStep("B again puts the focus away", () => Game.PressGamepad(GamepadButton.B));
        AddAssert("no focus", () => !FocusNavigation.Visible);
        AddStep("hold A", () => Game.GamepadDown(GamepadButton.A));
        AddUntilStep("the level starts", () => GameStateManager.Active is GameplayState { Initialized: true } && Scene.World.Started);
        // Taken as the half second begins, so planks smashed before it do not count.
        var smashed = 0;
        AddStep("keep holding", () => { smashed = Scene.World.PlatformsDestroyed; Game.RunSeconds(0.5f); });
        AddAssert("A smashes", () => Scene.World.PlatformsDestroyed > smashed);
        AddStep("let go", () => { Game.GamepadUp(GamepadButton.A); Game.RunFrames(2); });
        // Fills the charge directly, so the shoulder button can be tried without playing up to a
        // full charge.
        AddStep("charge fever", () => Scene.World.OnPowerCharged());
        AddStep("right shoulder", () => Game.PressGamepad(GamepadButton.RightShoulder));
        AddAssert("fever runs", () => Scene.World.FeverMode);
    }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Gamepad)]
    public void TheFirstRunsConsentPopUpIsAnsweredWithoutTheMouse(Device device)
    {
        // Must be set before Boot, which hands it to the services; the default is a player who has
        // already consented, and then there would be no question to answer.
        Consent = Platform.Services.ConsentPreset.None;
        AddStep("boot a first run", Boot);
        AddUntilStep("the consent pop-up", () => SceneObject.FindObjectOfType<KestruneSDK.KestruneGDPRSimplePopup>() != null, 20f);
        AddStep("let it open", () => Game.RunSeconds(1f));
        // The exact list shows that nothing behind the pop-up can take the focus while it is open.
        AddAssertEqual("only the pop-up's controls", "Confirm MoreInformation Toggle", () => string.Join(" ", FocusNavigation.Candidates().Select(Name).Order()));
        AddStep("agree", () => FocusAndSubmit(device, "Toggle"));
        AddStep("play", () => FocusAndSubmit(device, "Confirm"));
        AddUntilStep("the pop-up is gone", () => SceneObject.FindObjectOfType<KestruneSDK.KestruneGDPRSimplePopup>() == null, 10f);
        AddAssert("consent given", () => Platform.Services.ConsentService.CanCollectPersonalData);
    }
}
