/*
 * Plays part of a level with a recording haptics backend in place of the device, then compares the
 * recorded one-shots with what happened in the game. The backend is static state, so it is
 * installed in the constructor and replaced again in Dispose.
 */
using Framework.Mobile;
using HyperCasualUI;
using Platform;

namespace Game.Tests.Flow;

public sealed class VibrationTests : FlowScenario
{
    private readonly RecordingHaptics _haptics = new();

    public VibrationTests() => Haptics.Backend = _haptics;

    public override void Dispose()
    {
        Haptics.Backend = new NullHaptics();
        base.Dispose();
    }

    /// <summary>
    /// Evaluated afresh on each read, so it reflects the calls recorded up to that moment.
    /// </summary>
    private IEnumerable<(long, int)> OneShots => _haptics.Calls.Where(c => c.Kind == "oneshot").Select(c => (c.Milliseconds, c.Amplitude));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SmashingAndBouncingVibrateTheDeviceOnlyWhileTheSettingIsOn(bool vibration)
    {
        BootToMainMenu();
        // A single click toggles the setting, so this path relies on vibration being on after
        // boot; the assertion confirms the result.
        if (!vibration)
        {
            AddStep("open the settings", () => Scene.Settings.OnClick());
            AddStep("switch vibration off", () => Scene.Settings.OpenPanel!.GetComponentInChildren<VibrationButton>()!.OnClick());
            AddAssert("the setting reads off", () => !Assets.Load<SharedDataSystem.Variables.BoolVariable>("Variables/vibrationEnabled").Value);
            AddStep("close the settings", () => Scene.Settings.CloseSettingsPanel());
        }
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        AddStep("forget the menu's bounces", () => _haptics.Calls.Clear());
        PressAndHoldToPlay();
        AddUntilStep("planks smashed", () => Scene.World.PlatformsDestroyed >= 5);
        AddStep("let go and bounce a while", () =>
        {
            Game.PointerUp();
            Game.RunSeconds(2f);
        });
        if (vibration)
        {
            // A light impact per smashed plank, a selection tick per touch-down (each followed by the same length at default strength).
            AddAssertEqual("light impacts", Scene.World.PlatformsDestroyed, () => OneShots.Count(s => s == (20L, 40)));
            AddAssert("selection ticks", () => OneShots.Count(s => s == (15L, 15)) >= 2);
            // An amplitude of -1 marks default strength. With 6 planks and 3 touch-downs there
            // would be 9 weak one-shots and 9 at -1.
            AddAssert("every weak one-shot repeats at default strength", () => OneShots.Count(s => s.Item2 == -1) == OneShots.Count(s => s.Item2 != -1));
        }
        else
        {
            // Checks the raw list, so calls of any kind count, not just one-shots.
            AddAssert("nothing vibrated", () => _haptics.Calls.Count == 0);
        }
    }
}
