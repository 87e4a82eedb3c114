/*
 * Checks audio playback, mixing, WAV files and the synthesizer without a sound device. Timing
 * tests start sources and step the fixture's host by simulated seconds, then compare
 * AudioSource.Time with the position worked out by hand. Mixing tests call AudioMixing.Render on
 * AudioSystem.Sources themselves and look at the interleaved stereo samples, so no clock has to
 * run. The synthesizer tests compare results bit by bit with a reference form or with a second
 * run. Clip and Source build the constant-valued clips and the scene objects that many of the
 * tests share.
 */
using Platform;

namespace Platform.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Makes a mono clip with one repeated value, so a rendered sample can be predicted wherever it
    /// falls. The sample count is seconds times rate, cut to a whole number: 0.01 s at 8000 gives
    /// 80.
    /// </summary>
    private static AudioClip Clip(float seconds, float value = 0.5f, int rate = 1000 * 8) =>
        AudioClip.Create("test", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// Each source gets a scene object of its own, so two of them in one test share nothing but the
    /// clip they may be given.
    /// </summary>
    private static AudioSource Source(AudioClip clip)
    {
        var source = new SceneObject("src").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]   // plays the one-second clip out in 0.5 s
    [InlineData(0.5f)] // takes 2 s
    public void A_one_shot_plays_for_its_length_over_pitch_on_the_headless_clock(float pitch)
    {
        var source = Source(Clip(1f));
        source.Pitch = pitch;
        source.Play();
        // At 100 frames a second one step is 10 ms, so the tolerance of 0.02 below is two steps.
        _fx.Host.FrameRate = 100;
        var end = 1f / pitch;
        // Half of the playing time must bring every pitch to the middle of the clip. At pitch 2
        // the end is at 0.5 s, and 0.25 s of clock covers 0.5 s of clip.
        _fx.Host.RunSeconds(end * 0.5f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.5f - 0.02f, 0.5f + 0.02f);
        // The extra 0.02 s carries the clock surely past the end, whatever the rounding to whole
        // frames.
        _fx.Host.RunSeconds(end * 0.5f + 0.02f);
        Assert.False(source.IsPlaying);
        // A source that has run out goes back to the start and does not stay at the clip's length.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_source_wraps_and_pitch_changes_keep_the_position()
    {
        var source = Source(Clip(1f));
        source.Loop = true;
        source.Play();
        _fx.Host.FrameRate = 100;
        _fx.Host.RunSeconds(1.25f);
        Assert.True(source.IsPlaying);
        // 1.25 s into a one-second loop is 0.25 s into its second round.
        Assert.InRange(source.Time, 0.24f, 0.26f);
        // The position reached so far has to survive the change. Working it out anew as elapsed
        // time times pitch would give 1.25 * 2 = 2.5, which wraps to 0.5 and not 0.25.
        source.Pitch = 2f;
        Assert.InRange(source.Time, 0.24f, 0.26f);
        // From 0.25, a quarter of a second at pitch 2 adds 0.5 and gives 0.75.
        _fx.Host.RunSeconds(0.25f);
        Assert.InRange(source.Time, 0.74f, 0.76f);
    }

    [Fact]
    public void Seek_pause_and_delay_follow_the_audio_clock()
    {
        _fx.Host.FrameRate = 100;
        var source = Source(Clip(2f));
        // A position set before Play is where playing starts; Play must not reset it to zero.
        source.Time = 1.5f;
        source.Play();
        Assert.InRange(source.Time, 1.49f, 1.51f);
        _fx.Host.RunSeconds(0.2f);
        source.Pause();
        var pausedAt = source.Time;
        Assert.False(source.IsPlaying);
        // The clock runs on for a whole second while the source is paused at about 1.7, and the
        // position must not move at all, hence the exact comparison.
        _fx.Host.RunSeconds(1f);
        Assert.Equal(pausedAt, source.Time);
        source.UnPause();
        _fx.Host.RunSeconds(0.35f);
        Assert.False(source.IsPlaying); // 0.5 s were left; 0.2 + 0.35 covers them

        // While the delay runs the source already counts as playing, but its position stays at 0.
        // After 0.3 + 0.4 = 0.7 s, less the delay of 0.5, it stands at 0.2.
        source.PlayDelayed(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        _fx.Host.RunSeconds(0.3f);
        Assert.Equal(0f, source.Time);
        _fx.Host.RunSeconds(0.4f);
        Assert.InRange(source.Time, 0.19f, 0.21f);
    }

    [Fact]
    public void The_listener_pause_freezes_sources_and_delays_unless_they_ignore_it()
    {
        _fx.Host.FrameRate = 100;
        var held = Source(Clip(1f));
        var free = Source(Clip(1f));
        free.IgnoreListenerPause = true;
        held.Play();
        free.Play();
        _fx.Host.RunSeconds(0.2f);
        // This switch is static and acts on all sources at once, so the test turns it off again
        // below to see the held source go on.
        AudioListener.Pause = true;
        _fx.Host.RunSeconds(0.5f);
        Assert.InRange(held.Time, 0.19f, 0.21f);
        Assert.InRange(free.Time, 0.69f, 0.71f);
        // A source held by the listener still reports that it is playing, unlike one stopped by
        // its own Pause.
        Assert.True(held.IsPlaying);
        AudioListener.Pause = false;
        _fx.Host.RunSeconds(0.35f);
        // The held source has run 0.2 + 0.35 = 0.55 s. The free one has also run through the 0.5 s
        // of pause, 1.05 s in all, and so is past the end of its one-second clip.
        Assert.InRange(held.Time, 0.54f, 0.56f);
        Assert.False(free.IsPlaying);
    }

    [Fact]
    public void The_headless_host_logs_the_silent_backend_and_never_opens_the_device()
    {
        // Something has to play first, or a closed device would prove nothing.
        Source(Clip(0.1f)).Play();
        Assert.False(AudioDevice.IsOpen);
        Assert.Equal("silent", AudioSystem.BackendName);
    }

    /// <summary>
    /// Gain is 10 to the power of dB / 20, so -6.0206 dB is one half. At -80 dB that would be
    /// 0.0001, which is zero to the three places compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Mixer_group_volumes_in_decibels_multiply_down_the_tree(float db, float expected)
    {
        var mixer = AudioMixer.Create("Mixer", ("Music", "MusicVolume"), ("Sound", "SoundVolume"));
        var music = mixer.FindGroup("Music")!;
        Assert.True(mixer.SetFloat("MusicVolume", db));
        Assert.Equal(expected, music.EffectiveGain, 3);
        // MasterVolume is accepted although it was not among the names given to Create, and it
        // scales the groups below it: with Music at one half, the gain becomes 0.5 * 0.5 = 0.25.
        Assert.True(mixer.SetFloat("MasterVolume", -6.0206f));
        Assert.Equal(expected * 0.5f, music.EffectiveGain, 3);
        // A parameter the mixer does not have is answered with false and not with an exception.
        Assert.False(mixer.SetFloat("NoSuch", 0f));
        Assert.True(mixer.GetFloat("MusicVolume", out var read));
        // Values below -80 dB are held at -80, so -200 reads back as -80.
        Assert.Equal(Math.Max(db, -80f), read, 3);
        Assert.True(mixer.ClearFloat("MusicVolume"));
        // Clearing puts Music back to full gain, which leaves only the master's one half.
        Assert.Equal(0.5f, music.EffectiveGain, 3);
    }

    [Fact]
    public void The_mixer_renders_playing_sources_with_volume_pan_and_group_gain_and_stops_at_the_end()
    {
        var mixer = AudioMixer.Create("Mixer", ("Sound", "SoundVolume"));
        mixer.SetFloat("SoundVolume", -6.0206f);
        var clip = Clip(0.01f, 0.5f, 8000); // 80 frames
        var source = Source(clip);
        source.Volume = 0.8f;
        source.PanStereo = -1f; // left only
        source.OutputAudioMixerGroup = mixer.FindGroup("Sound");
        source.Play();
        var mixing = new AudioMixing(8000);
        // 200 stereo frames, left and right in turn: frame f has its left sample at f * 2 and its
        // right one at f * 2 + 1.
        var buffer = new float[200 * 2];
        mixing.Render(AudioSystem.Sources, buffer);
        // Clip value, source volume and group gain multiply to 0.5 * 0.8 * 0.5 = 0.2, and panning
        // fully left takes nothing off the left side.
        Assert.Equal(0.5f * 0.8f * 0.5f, buffer[0], 3);
        Assert.Equal(0f, buffer[1]);
        Assert.Equal(0f, buffer[150 * 2]); // one-shot: silent after its 80 frames
        source.Stop();
        // The buffer still holds the first render's sound, so zeros here show that Render
        // overwrites what it is given even when nothing plays.
        mixing.Render(AudioSystem.Sources, buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }

    /// <summary>A streamed clip's samples from memory, as a file would give them.</summary>
    private sealed class MemoryStream : IAudioStream
    {
        private readonly float[] _samples;
        /// <summary>
        /// The samples are interleaved, so their number should be a multiple of the channel count;
        /// FrameCount drops an incomplete last frame.
        /// </summary>
        public MemoryStream(float[] samples, int channels) { _samples = samples; Channels = channels; }
        public int Channels { get; }
        public int Frequency => 8000;
        public int FrameCount => _samples.Length / Channels;
        public int Reads { get; private set; }

        public void Read(int firstFrame, Span<float> destination)
        {
            Reads++;
            // Clearing first makes whatever lies past the end silent. With 300 mono samples, a
            // read of 128 from frame 250 copies 50 and leaves 78 zeros.
            destination.Clear();
            var from = firstFrame * Channels;
            var n = Math.Min(destination.Length, _samples.Length - from);
            // When the read starts at or past the end, n is zero or negative and slicing the array
            // could throw, so nothing is copied.
            if (n > 0) _samples.AsSpan(from, n).CopyTo(destination);
        }
    }

    [Theory]
    [InlineData(1, 1f, true)]
    [InlineData(1, 1.37f, true)]  // a pitch between samples, across the loop point
    [InlineData(2, 0.8f, true)]
    [InlineData(1, 1.2f, false)]  // a one-shot ends as the clip in memory does
    public void A_streamed_clip_mixes_exactly_as_the_same_clip_in_memory(int channels, float pitch, bool loop)
    {
        // Noise makes each sample differ from its neighbours, so being one frame off would show;
        // the fixed seed repeats the same noise on every run.
        var random = new Random(5);
        var samples = Enumerable.Range(0, 300 * channels).Select(_ => (float)(random.NextDouble() - 0.5)).ToArray();
        var stream = new MemoryStream(samples, channels);
        var held = Source(AudioClip.Create("held", samples, channels, 8000));
        var streamed = Source(AudioClip.CreateStreamed("streamed", stream));
        Assert.True(streamed.Clip!.IsStreamed);
        Assert.Equal(held.Clip!.Length, streamed.Clip.Length);
        var mixing = new AudioMixing(8000);
        // Plays one source with the other stopped, so the buffer holds only one of them. It covers
        // 8 * 128 = 1024 output frames of a 300-frame clip; at pitch 1.2 the one-shot ends after
        // 300 / 1.2 = 250 of them, inside the second buffer.
        float[] Render(AudioSource on, AudioSource off)
        {
            on.Pitch = pitch;
            on.Loop = loop;
            on.Play();
            off.Stop();
            var all = new List<float>();
            var buffer = new float[128 * 2];
            // Past the clip's end several times over.
            for (var i = 0; i < 8; i++)
            {
                mixing.Render(AudioSystem.Sources, buffer);
                all.AddRange(buffer);
            }
            on.Stop();
            return all.ToArray();
        }
        var fromMemory = Render(held, streamed);
        var fromStream = Render(streamed, held);
        // Two silent renders would also be equal, so there has to be some sound for the comparison
        // to mean anything.
        Assert.Contains(fromMemory, v => v != 0f);
        Assert.Equal(fromMemory.Length, fromStream.Length);
        for (var i = 0; i < fromMemory.Length; i++) Assert.Equal(fromMemory[i], fromStream[i], 5);
        // A buffer at a time, not a sample at a time.
        Assert.InRange(stream.Reads, 1, 40);
    }

    [Fact]
    public void A_wav_file_streams_back_what_was_written_and_a_broken_one_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("jellyfall-wav-").FullName;
        try
        {
            var samples = Enumerable.Range(0, 5000).Select(i => MathF.Sin(i * 0.05f) * 0.7f).ToArray();
            var path = Path.Combine(dir, "music.wav");
            WavFile.Write(path, AudioClip.Create("music", samples, 1, 22050));
            // The stream has to be closed before the same path is overwritten below and the folder
            // is deleted.
            using (var stream = WavFileStream.Open(path))
            {
                Assert.Equal((1, 22050, 5000), (stream.Channels, stream.Frequency, stream.FrameCount));
                var read = new float[1000];
                // Only 500 of the 1000 frames asked for exist from 4500 on. The tolerance below
                // allows for precision lost in the file.
                stream.Read(4500, read);
                for (var i = 0; i < 500; i++) Assert.True(MathF.Abs(samples[4500 + i] - read[i]) < 1e-4f, $"frame {4500 + i}");
                Assert.All(read.Skip(500), v => Assert.Equal(0f, v)); // past the end: silence
            }
            // The opening tag is right but the header breaks off after seven bytes, so checking
            // the tag alone would not be enough to refuse it.
            File.WriteAllBytes(path, new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2, 3 });
            Assert.Throws<InvalidDataException>(() => WavFileStream.Open(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// With linear roll-off between 10 and 20, a distance of 15 gives (20 - 15) / (20 - 10) = 0.5.
    /// Positive x is heard on the right, negative on the left.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 1f)]      // inside the minimum distance on the right: full, right only
    [InlineData(-15f, 0.5f, 0f)]  // half-way out to the left with linear roll-off
    [InlineData(40f, 0f, 0f)]     // past the maximum distance: silent
    public void A_3d_source_is_panned_and_attenuated_from_the_listener(float x, float expectedLeft, float expectedRight)
    {
        new SceneObject("ear").AddComponent<AudioListener>();
        var clip = Clip(1f, 1f, 8000);
        var source = Source(clip);
        source.SpatialBlend = 1f;
        source.RolloffMode = AudioRolloffMode.Linear;
        source.MinDistance = 10f;
        source.MaxDistance = 20f;
        source.Transform.Position = new System.Numerics.Vector3(x, 0f, 0f);
        source.Play();
        // One stereo frame is enough, as the clip has the value 1 throughout.
        var buffer = new float[2];
        new AudioMixing(8000).Render(AudioSystem.Sources, buffer);
        Assert.Equal(expectedLeft, buffer[0], 2);
        Assert.Equal(AudioMixing.SoftClip(expectedRight), buffer[1], 2); // the soft ceiling bends a full-scale sample
    }

    /// <summary>
    /// Quiet samples pass unchanged to two places, loud ones approach full scale without reaching
    /// it, and the curve is the same for both signs.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 0.98f)]
    [InlineData(-3f, -0.98f)]
    public void Loud_sums_bend_below_full_scale(float input, float expected)
    {
        Assert.Equal(expected, AudioMixing.SoftClip(input), 2);
        Assert.True(MathF.Abs(AudioMixing.SoftClip(input)) < 1f);
    }

    [Fact]
    public void Wav_files_round_trip_and_broken_files_say_why()
    {
        var clip = AudioClip.Create("tone", Enumerable.Range(0, 441).Select(i => MathF.Sin(i * 0.1f) * 0.7f).ToArray(), 1, 44100);
        var back = WavFile.Decode("tone", WavFile.Encode(clip));
        Assert.Equal(clip.FrameCount, back.FrameCount);
        Assert.Equal(44100, back.Frequency);
        Assert.Equal(clip.Samples[10], back.Samples[10], 3);
        // Twenty zero bytes hold no WAV header. The name handed to Decode is what lets the message
        // say which clip failed.
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Decode("junk", new byte[20]));
        Assert.Contains("junk", error.Message);
    }

    /// <summary>
    /// In turn: no samples at all, three channels, and a rate of 100.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 44100)]
    [InlineData(10, 3, 44100)]
    [InlineData(10, 1, 100)]
    public void Clips_refuse_shapes_the_mixer_cannot_play(int samples, int channels, int rate) =>
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[samples], channels, rate));
    /// <summary>The echo as it was first written, with a whole buffer of wet signal: the reference the ring form must match.</summary>
    private static void EchoWithWholeWetBuffer(float[] buffer, int d, float feedback, float mix, bool wrap)
    {
        var wet = new float[buffer.Length];
        // A wrapped echo needs a second pass, because the start of the loop hears the echo of its
        // end, which is known only once the first pass has been through the buffer.
        for (var pass = 0; pass < (wrap ? 2 : 1); pass++)
            for (var i = 0; i < buffer.Length; i++)
            {
                var j = i - d;
                // A negative j counts back from the end: with 1000 frames and a delay of 331,
                // frame 0 takes wet[669] as the first pass left it. This index stays in range only
                // while the delay is no longer than the buffer.
                var delayed = j >= 0 ? wet[j] : wrap && pass > 0 ? wet[j + buffer.Length] : 0f;
                wet[i] = buffer[i] + delayed * feedback;
            }
        // The echo is added only after the wet signal is complete, since the loops above still
        // need the dry samples in the buffer.
        for (var i = 0; i < buffer.Length; i++)
        {
            var j = i - d;
            buffer[i] += (j >= 0 ? wet[j] : wrap ? wet[j + buffer.Length] : 0f) * mix;
        }
    }

    [Theory]
    [InlineData(5000, 331, false)]
    [InlineData(5000, 331, true)]
    [InlineData(1000, 1000, true)]  // the delay is the whole loop
    [InlineData(1000, 999, true)]
    [InlineData(300, 2000, false)]  // longer than the sound: only the dry signal
    [InlineData(1, 1, true)]
    public void The_echo_matches_the_whole_buffer_form_to_the_bit(int frames, int delayFrames, bool wrap)
    {
        // The seed comes from the case's own numbers, so a failing case fails again with the same
        // input.
        var random = new Random(frames + delayFrames);
        var input = new float[frames];
        for (var i = 0; i < frames; i++) input[i] = (float)(random.NextDouble() * 2 - 1);
        input[0] = -0f; // a negative zero the echo's silence turns into +0 in both forms
        var expected = (float[])input.Clone();
        EchoWithWholeWetBuffer(expected, delayFrames, 0.3f, 0.25f, wrap);
        var actual = (float[])input.Clone();
        // Echo takes its delay in seconds, so the frame count is divided by the rate and must come
        // back as the same whole number of frames.
        Synth.Echo(actual, delayFrames / (float)Synth.Rate, 0.3f, 0.25f, wrap);
        // Comparing the bit patterns tells -0 from +0, which float equality treats as the same.
        Assert.Equal(expected.Select(BitConverter.SingleToInt32Bits), actual.Select(BitConverter.SingleToInt32Bits));
    }

    /// <summary>
    /// The delay is 200 frames in a buffer of 100. A delay exactly as long as the loop is still
    /// accepted, as a case above shows.
    /// </summary>
    [Fact]
    public void A_wrapped_echo_longer_than_its_loop_is_refused() =>
        Assert.Throws<ArgumentException>(() => Synth.Echo(new float[100], 200f / Synth.Rate, 0.3f, 0.25f, wrap: true));

    [Fact]
    public void A_sample_buffer_starts_silent_renders_like_an_array_and_refuses_use_once_disposed()
    {
        var array = new float[4000];
        var buffer = new SampleBuffer(array.Length);
        Assert.All(buffer.Span.ToArray(), s => Assert.Equal(0f, s));
        Render(array);
        Render(buffer.Span);
        Assert.Equal(array.Select(BitConverter.SingleToInt32Bits), buffer.Span.ToArray().Select(BitConverter.SingleToInt32Bits));
        buffer.Dispose();
        // Disposing a second time must do nothing, not even throw.
        buffer.Dispose();
        // Length is read because a span cannot itself be the result of this lambda.
        Assert.Throws<ObjectDisposedException>(() => buffer.Span.Length);

        // Both buffers go through the same steps in the same order, with a fixed noise seed, so
        // any difference must come from the memory beneath them.
        static void Render(Span<float> b)
        {
            Synth.Tone(b, 0.01f, 0.05f, 440f, 220f, 0.5f, Wave.Saw);
            Synth.Noise(b, 0.02f, 0.03f, 0.2f, 500f, 5000f, seed: 3);
            Synth.Echo(b, 0.01f, 0.3f, 0.25f, wrap: true);
            Synth.Normalize(b, -6f);
        }
    }
}
