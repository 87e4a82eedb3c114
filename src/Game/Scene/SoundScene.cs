/*
 * Builds a scene for listening to the game's sounds: Build makes a camera with the audio listener,
 * a help text and one object that carries SoundBoard. The board adds a MusicDirector to its own
 * object in Start, then polls the input each frame in Update and plays the sounds asked for.
 * Between frames it keeps just the pitch of the next smash and the director.
 */
using System.Numerics;
using Framework.Audio;
using Platform;

/// <summary>A scene to hear the sound bank: the music plays, Fire1 smashes with a rising pitch, F plays fever (the music's
/// fever layer joins in), keys 1 to 9 play each sound.</summary>
public static class SoundScene
{
    public const string Name = "sound";

    public static void Build(Scene _)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().BackgroundColor = Color.FromHex("#2b2f4a");
        cameraObject.AddComponent<AudioListener>();
        var text = new SceneObject("Help").AddComponent<ScreenText>();
        text.Text = "Click or Space: smash (pitch rises)\nF or right button: fever\n1-9: every sound\nAudio: " + AudioSystem.BackendName;
        text.FontSize = 28f;
        new SceneObject("Sound board").AddComponent<SoundBoard>();
    }

    private sealed class SoundBoard : Component
    {
        /// <summary>
        /// The order is the key layout: entry i answers digit key i + 1, so Bounce is on 2. The
        /// help text promises keys 1 to 9, which matches the nine entries.
        /// </summary>
        private static readonly string[] Keyed =
        {
            GameSounds.PlankSmash, GameSounds.Bounce, GameSounds.GemPickup, GameSounds.FeverStart, GameSounds.LevelComplete,
            GameSounds.GameOver, GameSounds.BallBurst, GameSounds.UiClick, GameSounds.Coin,
        };

        private float _pitch = 1f;

        private MusicDirector? _music;

        protected override void Start()
        {
            _music = SceneObject.AddComponent<MusicDirector>();
        }

        protected override void Update()
        {
            if (Framework.Input.InputManager.GetButtonDown("Fire1"))
            {
                AudioPlayer2D.PlaySound(GameSounds.Get(GameSounds.PlankSmash), pitch: _pitch);
                // The sound just played used the old pitch; this sets the next one. It climbs 1,
                // 1.05, 1.1 and so on, and goes back to 1 after a smash at 1.8 or above.
                _pitch = _pitch >= 1.8f ? 1f : _pitch + 0.05f;
            }
            if (Framework.Input.InputManager.GetButtonDown(GameInput.FeverButton))
            {
                AudioPlayer2D.PlaySound(GameSounds.Get(GameSounds.FeverStart));
                // The music's fever layer joins in for a few seconds.
                if (_music != null) _music.FeverFor(4f);
            }
            // Alpha1 + i relies on the digit keys following one another in Key.
            for (var i = 0; i < Keyed.Length; i++)
                if (PlatformInput.GetKeyDown(Key.Alpha1 + i)) AudioPlayer2D.PlaySound(GameSounds.Get(Keyed[i]));
        }
    }
}
