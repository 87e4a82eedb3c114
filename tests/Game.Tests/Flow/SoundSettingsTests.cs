/*
 * Covers the volume sliders from the settings panel down to the audio groups and the stored
 * values. The long test moves one slider by keyboard and the other directly, mutes the sound,
 * restarts the game and expects volumes and mute to come back. The theory writes bad values
 * straight into the store and reads them through AudioVolumes.
 */
using Framework.Audio;
using HyperCasualUI;
using Platform;
using Platform.UI;

namespace Game.Tests.Flow;

public sealed class SoundSettingsTests : FlowScenario
{
    /// <summary>
    /// Looked up afresh on each call, because closing the panel or restarting the game leaves
    /// earlier rows behind.
    /// </summary>
    private VolumeSlider Row(string name) =>
        Scene.Settings.OpenPanel!.SceneObject.GetComponentsInChildren<VolumeSlider>().Single(v => v.SceneObject.Name == name);

    [Fact]
    public void TheVolumeSlidersSetTheirGroupsKeepTheirValueAcrossRunsAndLeaveTheSoundSwitchItsMeaning()
    {
        BootToMainMenu();
        AddStep("open the settings", () => { Scene.Settings.OnClick(); Game.RunSeconds(0.5f); });
        AddStep("focus the music slider and turn it down three steps", () =>
        {
            FocusNavigation.Focus(Row("MusicVolume").slider);
            for (var i = 0; i < 3; i++) Game.PressKey(Key.Left);
        });
        // Rounded to three places, since three separate steps down can leave a float slightly off
        // 0.7.
        AddAssertEqual("music group", 0.7f, () => MathF.Round(AudioPlayer2D.MusicGroup!.Volume, 3));
        AddAssertEqual("shown", "70%", () => Row("MusicVolume").valueText!.Value);
        AddStep("drag the effects slider to a quarter", () => Row("SoundVolume").slider!.NormalizedValue = 0.25f);
        AddAssertEqual("sound group", 0.25f, () => AudioPlayer2D.SoundGroup!.Volume);
        AddAssertEqual("the music group is its own", 0.7f, () => MathF.Round(AudioPlayer2D.MusicGroup!.Volume, 3));
        AddStep("sound off", () => Scene.Settings.OpenPanel!.soundButton!.OnClick());
        // Muting must not be done by setting a group's volume to 0, or the 0.25 would be lost when
        // the sound is switched on again.
        AddAssert("muted, volumes kept", () => AudioPlayer2D.Muted && AudioPlayer2D.SoundGroup!.Volume == 0.25f);
        AddStep("close the panel", () => { Scene.Settings.CloseSettingsPanel(); Game.RunSeconds(0.5f); });

        AddStep("quit and start again", Restart);
        AddUntilStep("main menu shown", Settled<MainMenu>);
        AddAssertEqual("stored volumes applied at start", (0.7f, 0.25f), () => (MathF.Round(AudioPlayer2D.MusicGroup!.Volume, 3), AudioPlayer2D.SoundGroup!.Volume));
        AddAssert("still muted", () => AudioPlayer2D.Muted);
        AddStep("open the settings", () => { Scene.Settings.OnClick(); Game.RunSeconds(0.5f); });
        AddAssertEqual("the sliders show them", (0.7f, 0.25f), () => (MathF.Round(Row("MusicVolume").slider!.Value, 3), Row("SoundVolume").slider!.Value));
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(-2f, 0f)]
    public void A_stored_volume_out_of_range_reads_as_the_nearest_sound_one(float stored, float read)
    {
        AddStep("a hand-edited settings file", () => StoredSettings.SetFloat(AudioVolumes.SoundKey, stored));
        AddAssertEqual("read", read, () => AudioVolumes.Stored(AudioPlayer2D.SoundGroupName));
    }
}
