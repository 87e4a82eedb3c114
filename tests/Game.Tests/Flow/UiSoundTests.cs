/*
 * Follows a sound at two points: the request raised through GameplayFeedback.SoundRequested, and
 * the audio sources that can really be heard, counted by Audible. Comparing the two shows that
 * muting silences the output while the requests still go out. Plain statements between the steps,
 * such as unsubscribing or fetching the result view, rely on the earlier steps having already run.
 */
using Framework.Audio;
using Framework.States;
using Platform;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>The interface's sounds: a click for every button press, however it is pressed, and coins that chime as the
/// result screen banks them; with the sound off neither is heard.</summary>
public sealed class UiSoundTests : FlowScenario
{
    /// <summary>
    /// A source playing at zero real volume does not count, so a muted sound gives 0 whether its
    /// source is stopped or merely silent.
    /// </summary>
    private static int Audible(string clip) =>
        SceneObject.FindObjectsOfType<AudioSourceEx>().Count(s => s.Playing && s.Clip?.Name == clip && s.RealVolume > 0f);

    public enum Way { Mouse, Keyboard, Gamepad }

    [Theory]
    [InlineData(Way.Mouse, true, 1)]
    [InlineData(Way.Keyboard, true, 1)]
    [InlineData(Way.Gamepad, true, 1)]
    [InlineData(Way.Mouse, false, 0)]
    [InlineData(Way.Gamepad, false, 0)]
    public void A_button_clicks_once_when_pressed_and_not_at_all_with_the_sound_off(Way way, bool soundOn, int clicks)
    {
        BootToMainMenu();
        AddStep("the sound setting", () => AudioPlayer2D.Muted = !soundOn);
        AddAssertEqual("no click yet", 0, () => Audible(GameSounds.UiClick));
        var requested = 0;
        void Count(string name, float volume, float pitch, bool ignoreInterval) { if (name == GameplayFeedback.UiClick) requested++; }
        // The event is static and outlives the test, so the handler has to be removed again at the
        // end.
        GameplayFeedback.SoundRequested += Count;
        var skins = Scene.SkinsButton;
        AddStep("press the skins button", () =>
        {
            switch (way)
            {
                case Way.Mouse:
                    Game.Click(skins.GetComponent<RectTransform>()!.ScreenCenter);
                    break;
                case Way.Keyboard:
                    // Key and gamepad presses carry no position, so the button needs the focus
                    // first; the mouse case aims at its screen centre instead.
                    FocusNavigation.Focus(skins);
                    Game.PressKey(Key.Enter);
                    break;
                case Way.Gamepad:
                    FocusNavigation.Focus(skins);
                    Game.PressGamepad(GamepadButton.A);
                    break;
            }
        });
        AddAssert("the shop opens", () => GameStateManager.Active is ShopMenu);
        // One request is expected in the muted cases too; the heard count below is what differs.
        AddAssertEqual("one press, one click", 1, () => requested);
        AddAssertEqual("heard", clicks, () => Audible(GameSounds.UiClick));
        GameplayFeedback.SoundRequested -= Count;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_screen_chimes_coins_as_they_pour_into_the_total_rising_as_it_fills(bool soundOn)
    {
        BootToMainMenu();
        var chimes = new List<float>();
        var heard = 0;
        void Count(string name, float volume, float pitch, bool ignoreInterval) { if (name == GameplayFeedback.Coin) chimes.Add(pitch); }
        AddStep("the sound setting", () => AudioPlayer2D.Muted = !soundOn);
        WinLevel();
        // Subscribing after the win keeps earlier coin requests out of the pitch list, which must
        // rise from its first entry.
        AddStep("listen", () => GameplayFeedback.SoundRequested += Count);
        AddUntilStep("result screen shown", Settled<LevelFinishedMenu>, 10f);
        var view = Scene.Result.GetComponentInChildren<ResultScreenView>(true)!;
        AddUntilStep("the coins pour in", () => view.Pouring && chimes.Count > 0, 5f);
        // The condition also samples the sound on every poll and keeps the maximum, because a
        // chime may have ended by the time the pouring stops.
        AddUntilStep("and are banked", () =>
        {
            heard = Math.Max(heard, Audible(GameSounds.Coin));
            return !view.Pouring;
        }, 5f);
        AddStep("stop listening", () => GameplayFeedback.SoundRequested -= Count);
        // The extra one allows for a chime at both ends: a 1 s pour with ticks 0.25 s apart could
        // chime at 0, 0.25, 0.5, 0.75 and 1, so 4 + 1 = 5.
        var most = (int)MathF.Ceiling(ResultScreenView.TotalTime / ResultScreenView.TickInterval) + 1;
        AddAssert($"several chimes, at most one every {ResultScreenView.TickInterval} s", () => chimes.Count >= 3 && chimes.Count <= most);
        // Neighbouring chimes may share a pitch, but the last must be higher than the first.
        AddAssert("each a little higher", () => chimes.Zip(chimes.Skip(1)).All(p => p.Second >= p.First) && chimes[^1] > chimes[0]);
        AddAssertEqual("heard only with the sound on", soundOn, () => heard > 0);
    }
}
