/*
 * Drives the audio player in simulated time: a test starts clips through AudioPlayer2D or takes a
 * channel straight from the player, advances the host by seconds or frames, then checks the
 * source, its underlying channel and the pool. Sources share one player and its pool, so a
 * finished channel from one step can be handed out again in the next, and the order of plays
 * matters. Run times are picked to land clearly before or after an expected event instead of
 * exactly on it. Tests about settings assets write them as content files and first reach for the
 * player while those files are the content root.
 */
using Framework.Audio;
using Platform;

namespace Framework.Tests;

public sealed class AudioPlayerTests : TestWorld
{
    /// <summary>
    /// Builds a clip of constant samples at 8000 per second, so its length is exact: 0.05 s gives
    /// 400 samples. Tests rely on that length to know when a play must be over.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) =>
        AudioClip.Create(name, Enumerable.Repeat(0.25f, (int)(seconds * 8000)).ToArray(), 1, 8000);

    /// <summary>
    /// Asks for the player on each use instead of keeping a reference, so the fixture has none to
    /// refresh.
    /// </summary>
    private AudioPlayer Player => AudioPlayer.Get!;

    /// <summary>
    /// The first two rows are plain products: 0.5 * 0.5 * 0.5 = 0.125 and 1 * 0.25 * 0.8 = 0.2. The
    /// last two keep all volumes at 1, so only the mute can bring the result to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, false, false, 0.125f)]
    [InlineData(1f, 0.25f, 0.8f, false, false, 0.2f)]
    [InlineData(1f, 1f, 1f, true, false, 0f)]
    [InlineData(1f, 1f, 1f, false, true, 0f)]
    public void Channel_group_and_player_volumes_multiply_and_mute_overrides_them(float channel, float group, float player, bool muteGroup, bool mutePlayer, float expected)
    {
        var source = AudioPlayer2D.PlaySound(Clip("a"), volume: channel)!;
        AudioPlayer2D.SoundGroup!.Volume = group;
        Player.Volume = player;
        AudioPlayer2D.SoundGroup.Muted = muteGroup;
        Player.Muted = mutePlayer;
        Assert.Equal(expected, source.Channel.Volume, 4);
        // The source keeps the volume it was asked for; only the underlying channel carries the
        // product with group and player.
        Assert.Equal(channel, source.Volume);
        Assert.Equal(muteGroup || mutePlayer, source.Muted);
        // Lifting both mutes must bring the product back, which shows that muting left the three
        // stored volumes untouched.
        AudioPlayer2D.SoundGroup.Muted = false;
        Player.Muted = false;
        Assert.Equal(channel * group * player, source.Channel.Volume, 4);
    }

    [Fact]
    public void Pause_and_volume_stacks_restore_exactly_and_complain_when_empty()
    {
        // Each push saves the value it replaces. The second push saved true, so the first pop
        // still leaves the player paused, and only the second pop returns to the initial false.
        Player.PushPaused(true);
        Player.PushPaused(true);
        Player.PopPaused();
        Assert.True(Player.Paused);
        Assert.True(AudioListener.Pause);
        Player.PopPaused();
        Assert.False(Player.Paused);
        Assert.False(AudioListener.Pause);
        Player.PopPaused();
        Assert.Contains("[AudioPlayer] Paused stack is empty", Errors);

        // Trace: 0.7, push to 0.2, push to 0, pop back to 0.2, pop back to 0.7. The extra pop
        // finds nothing saved, logs an error and leaves 0.7 in place.
        Player.Volume = 0.7f;
        Player.PushVolume(0.2f);
        Player.PushVolume(0f);
        Player.PopVolume();
        Assert.Equal(0.2f, Player.Volume);
        Player.PopVolume();
        Assert.Equal(0.7f, Player.Volume);
        Player.PopVolume();
        Assert.Contains("[AudioPlayer] Volume stack is empty", Errors);
        Assert.Equal(0.7f, Player.Volume);
    }

    /// <summary>
    /// Loop counts 0 and 1 both mean a single play. With 3, the first two plays each report a loop
    /// completion and the last reports the finish instead, giving 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(3, 1, 2)]
    public void The_number_of_plays_counts_loop_completions_and_one_finish(int loops, int finishes, int loopCompletes)
    {
        var clip = Clip("loop", 0.2f);
        var source = AudioPlayer2D.PlaySound(clip, loops: loops)!;
        int finished = 0, completed = 0;
        // Starts as true so that the later check for false passes only if the listener ran and was
        // told the end was not manual.
        var manual = true;
        source.OnFinished.AddListener((_, m) => { finished++; manual = m; });
        source.OnLoopComplete.AddListener(() => completed++);
        // Runs for the whole expected play plus 0.1 s: 0.3 s for 0 or 1 loops, 0.7 s for 3.
        Host.RunSeconds(0.2f * Math.Max(1, loops) + 0.1f);
        Assert.Equal(finishes, finished);
        Assert.Equal(loopCompletes, completed);
        Assert.False(manual);
        Assert.True(source.disposed); // back in the pool by itself
    }

    [Fact]
    public void The_same_clip_twice_in_a_frame_starts_once_and_the_refused_channel_goes_back()
    {
        var clip = Clip("coin");
        var first = AudioPlayer2D.PlaySound(clip);
        var second = AudioPlayer2D.PlaySound(clip);
        Assert.NotNull(first);
        Assert.Null(second);
        // The refused play had already taken a channel, so one idle channel shows that it was
        // handed back and not lost.
        Assert.Equal(1, Player.Pool.IdleCount);
        Assert.NotNull(AudioPlayer2D.PlaySound(clip, ignorePlayInterval: true));
        // With no interval set for the clip, the refusal lasts only for the frame, so one frame
        // later the same clip may start again.
        Host.RunFrame();
        Assert.NotNull(AudioPlayer2D.PlaySound(clip));
    }

    [Fact]
    public void An_authored_clip_interval_holds_off_starts_until_it_has_passed()
    {
        var clip = Clip("gem");
        var settings = new AudioClipsSettings();
        settings.Add(new AudioClipSettingsEntry { clip = clip, hasPlayInterval = true, playInterval = 0.2f });
        // The interval has to be in place before the first play, because the checks below measure
        // from that start.
        Player.audioClipsPlayIntervals = settings;
        Assert.NotNull(AudioPlayer2D.PlaySound(clip));
        Host.RunSeconds(0.1f);
        Assert.Null(AudioPlayer2D.PlaySound(clip));
        // The total is now 0.25 s since the accepted start, past the 0.2 s interval. The refused
        // attempt at 0.1 s must not restart the wait, or only 0.15 s would have passed and this
        // play would be refused too.
        Host.RunSeconds(0.15f);
        Assert.NotNull(AudioPlayer2D.PlaySound(clip));
        Assert.Equal(0.2f, Player.GetPlayInterval(clip));
        Assert.Equal(0f, Player.GetPlayInterval(Clip("other"))); // no default parameters asset
    }

    [Fact]
    public void Pausing_the_player_during_a_delayed_start_postpones_it_until_unpaused_and_due()
    {
        var source = AudioPlayer2D.PlaySound(Clip("late"), delaySeconds: 0.3f)!;
        // The 0.3 s delay runs out during the pause, at 0.1 + 0.5 s. The start is held back until
        // the pause is lifted, and then two frames are enough because the delay is not counted
        // afresh.
        Host.RunSeconds(0.1f);
        Player.Paused = true;
        Host.RunSeconds(0.5f);
        Assert.False(source.Playing);
        Player.Paused = false;
        Host.RunFrames(2);
        Assert.True(source.Playing);
        Assert.True(source.Channel.IsPlaying);
    }

    [Fact]
    public void A_paused_group_freezes_its_channel_and_the_end_comes_later_by_the_pause()
    {
        var source = AudioPlayer2D.PlaySound(Clip("long", 0.5f))!;
        Host.RunSeconds(0.2f);
        AudioPlayer2D.SoundGroup!.Paused = true;
        // Read after the group is paused, so an exact comparison one second later shows that the
        // position is frozen. The source still counts as playing meanwhile.
        var at = source.Channel.Time;
        Host.RunSeconds(1f);
        Assert.True(source.Playing);
        Assert.Equal(at, source.Channel.Time);
        AudioPlayer2D.SoundGroup.Paused = false;
        // Playing time without the pause is 0.2 + 0.2 = 0.4 s of a 0.5 s clip here, so it must
        // still run; the next 0.15 s takes it to 0.55 s and past the end.
        Host.RunSeconds(0.2f);
        Assert.True(source.Playing);
        Host.RunSeconds(0.15f);
        Assert.False(source.Playing);
    }

    [Fact]
    public void A_fade_to_the_current_volume_returns_to_the_volume_at_the_request_and_stop_ends_it()
    {
        var source = AudioPlayer2D.PlaySound(Clip("music", 5f), volume: 0.6f)!;
        // The arguments are duration, start volume and end volume. The current-volume marker has
        // to be resolved to 0.6 when the fade is requested, since the fade itself begins at 0 and
        // would otherwise lose its target. Halfway through, the volume is well between the two
        // ends.
        source.Fade(0.2f, 0f, AudioFadeEffectVolume.CURRENT_VOLUME, AudioFadeEffectComlpeteAction.NONE);
        Host.RunSeconds(0.1f);
        Assert.InRange(source.Volume, 0.1f, 0.5f);
        Host.RunSeconds(0.2f);
        Assert.Equal(0.6f, source.Volume, 4);
        // Here the marker is the start volume, and the stop action both ends the play and returns
        // the source to the pool once the fade is done.
        source.Fade(0.1f, AudioFadeEffectVolume.CURRENT_VOLUME, 0f, AudioFadeEffectComlpeteAction.STOP);
        Host.RunSeconds(0.2f);
        Assert.False(source.Playing);
        Assert.True(source.disposed);
    }

    [Fact]
    public void Misuse_is_logged_and_refused_and_a_missing_clip_raises()
    {
        Assert.Throws<ArgumentNullException>(() => Player.GetAudioSource(null, "sound", true));
        var source = Player.GetAudioSource(Clip("x"), "sound", false);
        source.DisposeToPool();
        Assert.False(source.Play());
        Assert.Contains("[AudioSourceEx] AudioSource already disposed. ", Errors); // the pool took the clip away
        // This source is made outside the player and has a clip, so the missing group is what
        // makes Play return false.
        var loose = new SceneObject("loose").AddComponent<AudioSourceEx>();
        loose.Clip = Clip("y");
        Assert.False(loose.Play());
        Assert.Contains("[AudioSourceEx] AudioGroup is not specified! Add AudioSource to any AudioGroup before play.", Errors);
    }

    [Fact]
    public void Channels_are_reused_first_in_first_out_and_stop_cancels_a_delayed_start()
    {
        var a = AudioPlayer2D.PlaySound(Clip("a", 0.05f))!;
        var b = AudioPlayer2D.PlaySound(Clip("b", 0.05f))!;
        Host.RunSeconds(0.2f);
        // Both 0.05 s clips are over by now, so their channels are idle in the order they were
        // started, and the next request must get the one from the first clip.
        var ids = new[] { a.Id, b.Id };
        var c = AudioPlayer2D.PlaySound(Clip("c"), delaySeconds: 0.1f)!;
        Assert.Equal(ids[0], c.Id);
        c.Stop();
        // Waits well past the 0.1 s delay, so a start that Stop had failed to cancel would show.
        Host.RunSeconds(0.3f);
        Assert.False(c.Playing);
        Assert.False(c.Channel.IsPlaying);
        var d = AudioPlayer2D.PlayMusic(Clip("d"))!;
        // Only reuse is checked, not which channel is taken. The music play draws on channels that
        // sounds used before, so the pool is shared between the groups.
        Assert.Contains(d.Id, ids.Append(c.Id));
        Assert.Same(AudioPlayer2D.MusicGroup, d.Group);
    }

    /// <summary>
    /// The counts cover no channels made ahead, fewer than the three first plays need, and more
    /// than the whole test uses.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(8)]
    public void Channels_made_ahead_change_neither_the_reuse_order_nor_the_ids(int madeAhead)
    {
        Player.PrepareChannels(madeAhead);
        // Channels made ahead are not counted as idle; that number covers only those that came
        // back after use.
        Assert.Equal(0, Player.Pool.IdleCount);
        var a = AudioPlayer2D.PlaySound(Clip("a", 0.05f))!;
        var b = AudioPlayer2D.PlaySound(Clip("b", 0.05f))!;
        var c = AudioPlayer2D.PlaySound(Clip("c", 0.5f))!;
        Assert.Equal(new[] { 0, 1, 2 }, new[] { a.Id, b.Id, c.Id });
        // Long enough for the two 0.05 s clips to end while the 0.5 s clip keeps its channel,
        // which leaves two idle.
        Host.RunSeconds(0.2f);
        Assert.Equal(2, Player.Pool.IdleCount);
        // The two that finished come back first, oldest first; only then a channel never used.
        var reused = new[] { AudioPlayer2D.PlaySound(Clip("d"))!.Id, AudioPlayer2D.PlaySound(Clip("e"))!.Id, AudioPlayer2D.PlaySound(Clip("f"))!.Id };
        Assert.Equal(new[] { a.Id, b.Id, 3 }, reused);
    }

    [Fact]
    public void Sounds_up_to_the_channels_made_ahead_create_no_channel()
    {
        Player.PrepareChannels(6);
        Host.RunFrame();
        // Inactive objects are included so that a channel waiting unused is counted as well;
        // otherwise activating one would look like creating it.
        int Channels() => SceneObject.FindObjectsOfType<AudioSourceEx>(includeInactive: true).Length;
        var before = Channels();
        // Each clip is a different one, so the same-frame rule refuses none of them, and ToArray
        // forces the lazy plays to happen before the count below.
        var sources = Enumerable.Range(0, 6).Select(i => AudioPlayer2D.PlaySound(Clip("s" + i))!).ToArray();
        Assert.Equal(before, Channels());
        Assert.All(sources, s => Assert.True(s.Playing));
        Assert.Equal(0, Player.Pool.SpareCount);
        Assert.NotNull(AudioPlayer2D.PlaySound(Clip("one more"))); // past them, a channel is made as before
        Assert.Equal(before + 1, Channels());
    }

    [Fact]
    public void Raising_the_pitch_shortens_the_rest_of_the_play()
    {
        var source = AudioPlayer2D.PlaySound(Clip("smash", 1f))!;
        Host.RunSeconds(0.5f);
        // Half a second of sound is left, which takes 0.25 s at double pitch. It must still play
        // after 0.2 s and be over after 0.3 s.
        source.Pitch = 2f;
        Host.RunSeconds(0.2f);
        Assert.True(source.Playing);
        Host.RunSeconds(0.1f);
        Assert.False(source.Playing);
    }

    [Fact]
    public void An_authored_channel_joins_its_group_and_starts_after_its_delay_and_one_without_a_group_says_so()
    {
        AudioSourceEx authored;
        // Inside the batch the fields can be filled in after AddComponent and still count when the
        // component starts.
        using (Engine.Batch())
        {
            var obj = new SceneObject("ambience");
            obj.AddComponent<AudioSource>().Clip = Clip("wind", 2f);
            authored = obj.AddComponent<AudioSourceEx>();
            authored._groupNameFromEditor = "music";
            authored._playOnStart = true;
            authored._autoStartDelay = 0.2f;
            authored._autoStartLoops = 2;
        }
        Host.RunSeconds(0.1f);
        // The group is joined at start-up, before the delay is over: at 0.1 s the source has its
        // group but is silent, and at 0.25 s it plays, looping because two loops were asked for.
        Assert.Same(AudioPlayer2D.MusicGroup, authored.Group);
        Assert.False(authored.Playing);
        Host.RunSeconds(0.15f);
        Assert.True(authored.Playing);
        Assert.True(authored.Channel.Loop);

        using (Engine.Batch())
        {
            var loose = new SceneObject("loose");
            loose.AddComponent<AudioSource>().Clip = Clip("x");
            loose.AddComponent<AudioSourceEx>()._playOnStart = true;
        }
        Host.RunFrame();
        Assert.Contains("[AudioSourceEx] AudioGroup is not specified! Set AudioGroup from editor.", Errors);
    }

    /// <summary>Runs <paramref name="test"/> with the three audio settings assets read from content files of these texts.</summary>
    private void WithAudioContent(string mixer, string clipsSettings, string defaults, Action test)
    {
        var root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        File.WriteAllText(Path.Combine(root, "Audio", "Mixer.json"), mixer);
        File.WriteAllText(Path.Combine(root, "Audio", "AudioClipsSettings.json"), clipsSettings);
        File.WriteAllText(Path.Combine(root, "Audio", "AudioSourceDefaultParameters.json"), defaults);
        var old = Assets.ContentRoot;
        Assets.ContentRoot = root;
        // The content root is shared state, so it is put back even when the test throws; otherwise
        // later loads would look in this test's folder.
        try { test(); }
        finally { Assets.ContentRoot = old; }
    }

    [Fact]
    public void The_settings_assets_load_from_content_with_clips_and_mixer_groups_by_name()
    {
        var clip = Clip("thud");
        // The settings file refers to the clip by name only, so the clip must be registered before
        // the settings are loaded.
        AudioClipLibrary.Register(clip);
        WithAudioContent(
            """{ "$type": "AudioMixer", "groups": [ { "name": "Master" }, { "name": "Sound", "exposedVolume": "SoundVolume" } ] }""",
            """{ "$type": "AudioClipsSettings", "_entries": [ { "clip": "thud", "hasPlayInterval": true, "playInterval": 0.5, "audioMixer": "Audio/Mixer/Sound" } ] }""",
            """{ "$type": "AudioSourceDefaultParameters", "defaultClipMinimumPlayInterval": 0.1, "maxDistance": 50 }""",
            () =>
            {
                var player = AudioPlayer.Get!;
                Assert.Equal(0.5f, player.GetPlayInterval(clip));
                // A clip without an entry falls back to the default minimum interval of 0.1, while
                // the entry's 0.5 wins for its own clip.
                Assert.Equal(0.1f, player.GetPlayInterval(Clip("other")));
                var source = AudioPlayer2D.PlaySound(clip)!;
                Assert.Equal("Audio/Mixer/Sound", source.Channel.OutputAudioMixerGroup!.ToString());
                Assert.Equal(50f, source.Channel.MaxDistance);
            });
    }

    [Fact]
    public void A_pooled_channel_starts_each_use_on_the_settings_default_mixer_group_not_the_last_clips_group()
    {
        var thud = Clip("thud", 0.1f);
        AudioClipLibrary.Register(thud);
        WithAudioContent(
            """{ "$type": "AudioMixer", "groups": [ { "name": "Master" }, { "name": "Sound" }, { "name": "Music" } ] }""",
            """{ "$type": "AudioClipsSettings", "_entries": [ { "clip": "thud", "audioMixer": "Audio/Mixer/Sound" } ] }""",
            """{ "$type": "AudioSourceDefaultParameters", "defaultAudioMixer": "Audio/Mixer/Music" }""",
            () =>
            {
                var first = AudioPlayer2D.PlaySound(thud)!;
                Assert.Equal("Audio/Mixer/Sound", first.Channel.OutputAudioMixerGroup!.ToString());
                Host.RunSeconds(0.3f);
                Assert.True(first.disposed);

                // The second clip has no entry in the settings, so a mixer group left over from
                // the first use would show here. The identity check below makes sure it really is
                // the same channel.
                var again = AudioPlayer.Get!.GetAudioSource(Clip("plain"), AudioPlayer2D.SoundGroupName, true);
                Assert.Same(first, again);
                Assert.Equal("Audio/Mixer/Music", again.Channel.OutputAudioMixerGroup!.ToString());
            });
    }

    [Fact]
    public void A_channel_paused_before_it_played_plays_when_resumed_but_a_stopped_one_stays_stopped()
    {
        var waiting = Player.GetAudioSource(Clip("waiting", 0.5f), AudioPlayer2D.SoundGroupName, true);
        waiting.Paused = true;
        Host.RunFrames(3);
        // Play was never called on this source; lifting its pause is what starts it.
        waiting.Paused = false;
        Assert.True(waiting.Playing);
        Assert.True(waiting.Channel.IsPlaying);
        Host.RunSeconds(0.6f);
        Assert.True(waiting.disposed); // it played out and went back by itself

        var stopped = Player.GetAudioSource(Clip("stopped", 0.5f), AudioPlayer2D.SoundGroupName, false);
        stopped.Play();
        Host.RunSeconds(0.1f);
        stopped.Stop();
        // A pause and resume of the whole player must not revive a source that was stopped by
        // hand.
        Player.Paused = true;
        Player.Paused = false;
        Assert.False(stopped.Playing);
        Assert.False(stopped.Channel.IsPlaying);
    }
}
