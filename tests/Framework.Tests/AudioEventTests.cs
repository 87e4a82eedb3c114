/*
 * Checks how audio events choose clips, volume, pitch and loop counts, how often they may play,
 * and how they load from content. Random choices are made repeatable by seeding the shared
 * AudioEvent.Random; several tests keep a second generator with the same seed and draw from it in
 * the same order as the event, so each expected value can be computed. Those tests therefore
 * depend on the number and order of draws as well as on the results, and an added or removed draw
 * shifts all later expectations.
 */
using Framework.Audio;
using Framework.Utils;
using Platform;

namespace Framework.Tests;

public sealed class AudioEventTests : TestWorld
{
    /// <summary>
    /// 800 samples at 8000 Hz in one channel make a clip of 0.1 seconds.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, Enumerable.Repeat(0.25f, 800).ToArray(), 1, 8000);

    private static readonly AudioClip[] Clips = { Clip("c0"), Clip("c1"), Clip("c2") };

    [Fact]
    public void A_play_interval_of_0_2_s_lets_plays_at_0_and_0_25_through_but_not_at_0_1()
    {
        var e = DataAsset.CreateInstance<SequenceAudioEvent>();
        e.clips.Add(Clips[0]);
        e.playInterval = 0.2f;
        var played = new List<bool>();
        played.Add(e.Play() != null);
        Host.RunSeconds(0.1f);
        played.Add(e.Play() != null);
        // This play comes 0.25 s after the accepted one but only 0.15 s after the refused one, so
        // it passes only if a refused play does not restart the interval.
        Host.RunSeconds(0.15f);
        played.Add(e.Play() != null);
        Assert.Equal(new[] { true, false, true }, played);
    }

    [Fact]
    public void A_sequence_in_turn_plays_1_2_0_1_and_a_single_clip_always_0()
    {
        var e = DataAsset.CreateInstance<SequenceAudioEvent>();
        e.clips.AddRange(Clips);
        e.playRandomly = false;
        // The index advances before the pick, so the first clip is c1 and c0 comes after the wrap;
        // with a single clip the advance wraps straight back to 0.
        var names = Enumerable.Range(0, 4).Select(_ => e.GetRandomClip()!.Name).ToArray();
        Assert.Equal(new[] { "c1", "c2", "c0", "c1" }, names);
        var one = DataAsset.CreateInstance<SequenceAudioEvent>();
        one.clips.Add(Clips[2]);
        one.playRandomly = false;
        Assert.All(Enumerable.Range(0, 3), _ => Assert.Same(Clips[2], one.GetRandomClip()));
    }

    [Fact]
    public void Random_picks_follow_the_seeded_generator_and_the_ranges()
    {
        var e = DataAsset.CreateInstance<SequenceAudioEvent>();
        e.clips.AddRange(Clips);
        e.volume = new RangedFloat(0.5f, 0.7f);
        e.pitch = new RangedFloat(1.2f, 1.2f);
        AudioEvent.Random = new Random(7);
        var expected = new Random(7);
        for (var i = 0; i < 5; i++)
        {
            var clipIndex = expected.Next(0, 3);
            // The upper bound of Next is exclusive, so adding 1 lets the fraction reach both 0 and
            // 1. A fraction of 0.5 gives a volume of 0.6.
            var volume = 0.5f + 0.2f * (expected.Next(0, (1 << 24) + 1) / (float)(1 << 24));
            // A range of zero width still uses up a draw; without these two calls the next round's
            // clip index would be compared with the wrong number.
            expected.Next(0, (1 << 24) + 1); // pan 0 … 0
            expected.Next(0, (1 << 24) + 1); // pitch 1.2 … 1.2
            var source = e.Play()!;
            Assert.Same(Clips[clipIndex], source.Clip);
            Assert.Equal(volume, source.Volume, 5);
            Assert.Equal(1.2f, source.Pitch, 5);
            Host.RunFrame();
        }
    }

    [Fact]
    public void A_weighted_sequence_picks_by_weight_and_uniformly_when_all_weights_are_zero()
    {
        var e = DataAsset.CreateInstance<WeighedSequenceAudioEvent>();
        foreach (var c in Clips) e.clips.Add(new WeighedSequenceAudioEvent.WeighedItem { clip = c, weight = 0f });
        AudioEvent.Random = new Random(3);
        // The fixed seed makes the 60 draws the same on each run, so finding all three indices
        // does not depend on luck.
        var seen = Enumerable.Range(0, 60).Select(_ => e.GetRandomIndex()).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, seen);

        e.clips[0].weight = 0f;
        e.clips[1].weight = 1f;
        e.clips[2].weight = 3f;
        AudioEvent.Random = new Random(11);
        var expected = new Random(11);
        for (var i = 0; i < 20; i++)
        {
            // The weights 0, 1 and 3 add up to 4, and the pick is the first item whose running
            // total reaches r. A fraction of 0.25 gives r = 1 and index 1, 0.5 gives r = 2 and
            // index 2; index 0 needs a draw of exactly 0.
            var r = 4f * (expected.Next(0, (1 << 24) + 1) / (float)(1 << 24));
            var want = r <= 0f ? 0 : r <= 1f ? 1 : 2;
            Assert.Equal(want, e.GetRandomIndex());
        }
        // GetRandomClip yields null here although the items hold clips, so the picks are observed
        // through GetRandomIndex.
        Assert.Null(e.GetRandomClip());
    }

    [Fact]
    public void A_weighted_item_plays_a_random_number_of_times_below_its_maximum()
    {
        var e = DataAsset.CreateInstance<WeighedSequenceAudioEvent>();
        e.clips.Add(new WeighedSequenceAudioEvent.WeighedItem { clip = Clips[0], maxRandomLoopsCount = 3 });
        AudioEvent.Random = new Random(5);
        var loops = new HashSet<int>();
        for (var i = 0; i < 30; i++)
        {
            var source = e.Play()!;
            loops.Add(source.LoopsLeft);
            source.DisposeToPool();
            Host.RunFrame();
        }
        // The maximum is exclusive: 3 allows 0, 1 or 2 loops left.
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, loops);
    }

    [Fact]
    public void A_composite_forwards_to_the_event_it_picks_and_an_empty_pick_plays_nothing()
    {
        var inner = DataAsset.CreateInstance<SequenceAudioEvent>();
        inner.clips.Add(Clips[1]);
        var composite = DataAsset.CreateInstance<CompositeAudioEvent>();
        composite.Entries = new[] { new CompositeAudioEvent.CompositeEntry { Event = inner, Weight = 1f } };
        Assert.Same(Clips[1], composite.Play()!.Clip);

        var other = DataAsset.CreateInstance<SequenceAudioEvent>();
        other.clips.Add(Clips[2]);
        composite.Entries = new[]
        {
            new CompositeAudioEvent.CompositeEntry { Event = inner, Weight = 1f },
            new CompositeAudioEvent.CompositeEntry { Event = other, Weight = 3f },
        };
        AudioEvent.Random = new Random(21);
        var expected = new Random(21);
        for (var i = 0; i < 12; i++)
        {
            var r = 4f * (expected.Next(0, (1 << 24) + 1) / (float)(1 << 24));
            // The composite and the picked sequence share one generator, so this draw must be
            // matched even though its result can only be 0.
            expected.Next(0, 1); // the picked sequence draws its clip index from [0, 1)
            Assert.Same(r <= 1f ? Clips[1] : Clips[2], composite.GetRandomClip());
        }

        var empty = DataAsset.CreateInstance<CompositeAudioEvent>();
        empty.Entries = new[] { new CompositeAudioEvent.CompositeEntry { Event = null, Weight = 1f } };
        Host.RunFrame();
        // Comparing the idle count before and after shows that a null pick leaves no source taken
        // out of the pool.
        var before = AudioPlayer.Get!.Pool.IdleCount;
        Assert.Null(empty.Play());
        Assert.Null(empty.GetRandomClip());
        Assert.Equal(before, AudioPlayer.Get!.Pool.IdleCount);
    }

    [Fact]
    public void Events_load_from_content_with_clips_named_in_the_library()
    {
        // The JSON below names its clip only as "c0"; registering the clip lets the loader resolve
        // that name to this same instance.
        AudioClipLibrary.Register(Clips[0]);
        var dir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(dir, "Audio"));
        File.WriteAllText(Path.Combine(dir, "Audio", "hit.json"),
            """{ "$type": "SequenceAudioEvent", "clips": ["c0"], "pitch": { "minValue": 0.9, "maxValue": 1.1 }, "playInterval": 0.05 }""");
        // ContentRoot is static, so it is put back in the finally block to keep later loads off
        // this test's folder.
        var old = Assets.ContentRoot;
        Assets.ContentRoot = dir;
        try
        {
            var e = Assets.Load<SequenceAudioEvent>("Audio/hit");
            Assert.Same(Clips[0], e.clips.Single());
            Assert.Equal(0.05f, e.playInterval);
            // The JSON sets no audioGroup, so this is the default of a newly created event.
            Assert.Equal("sound", e.audioGroup);
        }
        finally { Assets.ContentRoot = old; }
    }
}
