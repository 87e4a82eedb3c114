/*
 * Tests the game's sounds along two routes. The export-sounds command runs in a child process and
 * its WAV files are decoded and measured here, while the sound bank, its cache, the sound router
 * and the input names are exercised inside the test process. The in-process tests touch static
 * state, such as the feedback listeners and the cache file, so the class belongs to a collection
 * whose tests do not run in parallel. The playback tests also clear the listeners before and after
 * themselves.
 */
using Jellyfall.Testing;
using Platform;

namespace Jellyfall.Tests;

[Collection(InProcess.Name)]
public sealed class SoundTests : HeadlessWorld
{

    [Fact]
    public void Export_sounds_writes_every_sound_as_an_audible_unclipped_wav_without_a_display()
    {
        // The output and the cache home both lie under the test's Root, so the child process
        // synthesises or caches nothing in the user's own cache folder.
        var result = GameProcess.Run(new[] { "export-sounds", Path.Combine(Root, "out") },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["XDG_CACHE_HOME"] = Root });
        Assert.True(result.ExitCode == 0, result.Errors);
        foreach (var name in GameSounds.Names)
        {
            var path = Path.Combine(Root, "out", name + ".wav");
            var clip = WavFile.Decode(name, File.ReadAllBytes(path));
            // Decibels relative to full scale: a peak of 0.5 gives about -6 dB, so the range -12
            // to -1 admits peaks from about 0.25 to 0.89. A clip of zeros gives negative infinity
            // and fails too.
            var peakDb = 20 * Math.Log10(clip.Peak());
            // The root mean square catches what the peak misses: a clip with one loud click and
            // near silence around it.
            var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
            Assert.InRange(peakDb, -12, -1);           // headroom, and no sample near full scale
            Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms})");
            Assert.InRange(clip.Length, 0.03f, 2f);
        }
        // The music and its fever layer: at least a minute and a half before they repeat, the same length, below full scale.
        foreach (var name in new[] { GameMusic.Main, GameMusic.Fever })
        {
            var clip = WavFile.Decode(name, File.ReadAllBytes(Path.Combine(Root, "out", name + ".wav")));
            Assert.True(clip.Length >= 90f, $"{name} lasts {clip.Length} s");
            // Equal to two decimals of a second, which leaves room for a length rounded to whole
            // samples.
            Assert.Equal(GameMusic.LengthSeconds, clip.Length, 2);
            // The ceiling is lower than for the effects: -6 dB is a peak of about half of full
            // scale.
            Assert.InRange(20 * Math.Log10(clip.Peak()), -12, -6);
            // It plays throughout: no second of it is silent.
            for (var second = 0; second < (int)clip.Length; second++)
            {
                // The loop bound drops a partial last second, so a clip of 90.5 s is checked from
                // second 0 to 89 and no slice runs past the end. The copy to an array is needed
                // because a span has no LINQ Average.
                var part = clip.Samples.AsSpan(second * clip.Frequency, clip.Frequency).ToArray();
                Assert.True(Math.Sqrt(part.Average(v => (double)v * v)) > 0.01, $"{name} is silent at {second} s");
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("a b")]
    public void Export_sounds_needs_exactly_one_folder(string rest)
    {
        // RemoveEmptyEntries keeps blank pieces from becoming arguments, so "a b" passes two
        // folders, one too many.
        var result = GameProcess.Run(new[] { "export-sounds" }.Concat(rest.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray());
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("export-sounds DIR", result.Errors);
    }

    /// <summary>
    /// The first call must leave a cache file and the second must return the same samples. Three
    /// stray bytes then take the place of the cache: the next call has to return the right samples
    /// again, and the file size shows that it also wrote a full cache back instead of only ignoring
    /// the bad one.
    /// </summary>
    [Fact]
    public void The_bank_is_cached_and_a_broken_cache_is_replaced()
    {
        var made = GameSounds.LoadOrSynthesise();
        Assert.True(File.Exists(GameSounds.CachePath));
        var read = GameSounds.LoadOrSynthesise();
        Assert.Equal(made[GameSounds.Coin].Samples, read[GameSounds.Coin].Samples);
        File.WriteAllBytes(GameSounds.CachePath, new byte[] { 1, 2, 3 });
        var again = GameSounds.LoadOrSynthesise();
        Assert.Equal(made[GameSounds.Coin].Samples, again[GameSounds.Coin].Samples);
        Assert.True(new FileInfo(GameSounds.CachePath).Length > 1000);
    }

    /// <summary>
    /// Samples are compared exactly, so a recipe may not depend on the thread it runs on, on the
    /// order of the recipes or on state shared with another one.
    /// </summary>
    [Fact]
    public async Task The_bank_made_recipe_after_recipe_on_a_worker_equals_the_one_made_side_by_side()
    {
        var together = GameSounds.SynthesiseAll();
        var apart = await Task.Run(() => GameSounds.SynthesiseAll(sideBySide: false));
        foreach (var name in GameSounds.Names)
        {
            Assert.Equal(together[name].Frequency, apart[name].Frequency);
            Assert.Equal(together[name].Samples, apart[name].Samples);
        }
    }

    [Fact]
    public void Gameplay_sound_requests_play_their_clip_in_the_sound_group_at_the_pitch_asked()
    {
        try
        {
            GameplayFeedback.ClearListeners();
            GameSoundRouter.Install();
            GameSoundRouter.Install(); // a second install must not double the plays
            GameplayFeedback.PlaySound(GameplayFeedback.PlatformDestroy, 1f, 1.3f, true);
            var channels = Framework.Audio.AudioPlayer2D.SoundGroup!.GetComponentsInChildren<Framework.Audio.AudioSourceEx>();
            // Single fails on two playing channels as well as on none, which is how a doubled
            // listener would show.
            var playing = Assert.Single(channels, c => c.Playing);
            Assert.Equal(GameSounds.PlankSmash, playing.Clip!.Name);
            Assert.Equal(1.3f, playing.Pitch);
            // A routed name that is missing from the bank would have no clip to play, so the whole
            // routing table is checked, not just the sound played above.
            Assert.All(GameSoundRouter.ClipFor.Values, name => Assert.Contains(name, GameSounds.Names));
        }
        finally
        {
            GameplayFeedback.ClearListeners();
        }
    }

    [Theory]
    [InlineData(GameplayFeedback.Jump, "Audio/Jump")]
    [InlineData(GameplayFeedback.PlayerDie, "Audio/PlayerDie")]
    public void Jumps_and_deaths_play_their_events_with_varied_clips_volumes_and_pitches(string sound, string eventName)
    {
        try
        {
            GameplayFeedback.ClearListeners();
            GameSoundRouter.Install();
            var audioEvent = Assets.Load<Framework.Audio.SequenceAudioEvent>(eventName);
            Assert.True(audioEvent.clips.Count >= 3);
            var heard = new List<(string Clip, float Volume, float Pitch)>();
            for (var i = 0; i < 40; i++)
            {
                GameplayFeedback.PlaySound(sound);
                var channels = Framework.Audio.AudioPlayer2D.SoundGroup!.GetComponentsInChildren<Framework.Audio.AudioSourceEx>();
                var playing = Assert.Single(channels, c => c.Playing);
                heard.Add((playing.Clip!.Name, playing.Volume, playing.Pitch));
                // Without the stop, this clip could still be playing on the next round and Single
                // would find two channels.
                playing.Stop();
                Host.RunFrame();
            }
            // Forty plays must bring up every clip of the event and no other. Only the heard names
            // are made distinct, so two clips of the event sharing a name would fail here as well.
            Assert.Equal(audioEvent.clips.Select(c => c.Name).OrderBy(n => n), heard.Select(h => h.Clip).Distinct().OrderBy(n => n));
            Assert.All(heard, h => Assert.InRange(h.Pitch, audioEvent.pitch.minValue, audioEvent.pitch.maxValue));
            Assert.All(heard, h => Assert.InRange(h.Volume, audioEvent.volume.minValue, audioEvent.volume.maxValue));
            Assert.True(heard.Select(h => h.Pitch).Distinct().Count() > 10, "the pitch does not vary");
        }
        finally
        {
            GameplayFeedback.ClearListeners();
        }
    }

    [Fact]
    public void The_content_input_settings_define_the_names_the_game_reads()
    {
        foreach (var name in new[] { "Horizontal", "Vertical", "Fire1", GameInput.FeverButton })
            Assert.True(PlatformInput.HasAxis(name), name);
        // The key press is followed by a frame before the button is queried, since GetButtonDown
        // reports on the current frame's input.
        Host.KeyDown(Key.F);
        Host.RunFrame();
        Assert.True(PlatformInput.GetButtonDown(GameInput.FeverButton));
    }
}
