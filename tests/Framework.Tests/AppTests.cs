/*
 * Checks application-level behaviour in a headless engine run: the time scale stack, the global
 * pause, start-up settings, low-memory handling, scene lookups and platform-bound actions. The
 * tests change engine state through static classes such as Time, App and Application, step frames
 * with the inherited Host where time or component updates matter, then read back that state or the
 * log lines gathered in Errors, Warnings and LogSink. The low-memory tests call App.Start and run
 * a frame before they raise a warning.
 */
using Framework.Audio;
using Framework.System;
using Platform;

namespace Framework.Tests;

public sealed class AppTests : TestWorld
{
    [Fact]
    public void Time_scales_pop_in_reverse_order_and_an_empty_pop_keeps_the_scale()
    {
        Time.TimeScale = 0.8f;
        TimeUtils.PushTimeScale(0.5f);
        TimeUtils.PushTimeScale(0f);
        // A pop returns the scale it restores, not the one it removes. The pushes saved 0.8 and
        // then 0.5, so the pops give 0.5 and 0.8; the third finds nothing saved, leaves 0.8 in
        // place and logs the error.
        Assert.Equal(0.5f, TimeUtils.PopTimeScale());
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(0.8f, TimeUtils.PopTimeScale());
        Assert.Equal(0.8f, TimeUtils.PopTimeScale());
        Assert.Contains("Time scale stack is empty. Do PushTimeScale first!", Errors);
    }

    [Fact]
    public void The_global_pause_stops_time_and_audio_and_a_repeated_set_does_nothing()
    {
        var clip = AudioClip.Create("m", new float[8000], 1, 8000);
        var music = AudioPlayer2D.PlayMusic(clip)!;
        Time.TimeScale = 0.5f;
        App.Paused = true;
        // If the repeated set pushed a second zero scale, the single unpause below would restore 0
        // instead of 0.5 and leave the stack depth at 1.
        App.Paused = true;
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioPlayer2D.Paused);
        Assert.False(music.Channel.IsPlaying);
        // Ten frames still run while paused, but at scale 0 they must add nothing to the elapsed
        // time.
        var before = Time.FrameElapsed;
        Host.RunFrames(10);
        Assert.Equal(before, Time.FrameElapsed);
        App.Paused = false;
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(AudioPlayer2D.Paused);
        Assert.True(music.Channel.IsPlaying);
        Assert.Equal(0, TimeUtils.Depth);
        Assert.DoesNotContain(Errors, e => e.Contains("stack is empty"));
    }

    [Fact]
    public void Start_applies_the_settings_and_logs_the_product_and_version()
    {
        App.Start(60, true);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.RunInBackground);
        Assert.Equal(-2, Application.SleepTimeout);
        Assert.Contains($"Game '{Application.ProductName} {Application.Version}' started", LogSink.Messages(LogLevel.Info));
    }

    [Fact]
    public void Low_memory_warnings_within_the_timeout_are_ignored()
    {
        App.Start(60, false);
        Host.RunFrame();
        Application.RaiseLowMemory();
        // No frame runs between the two warnings, so the second falls inside the timeout and must
        // log neither line again.
        Application.RaiseLowMemory();
        Assert.Single(Warnings, w => w.StartsWith("!!!    OUT OF MEMORY. UNLOAD UNUSED ASSETS. TOTAL MEMORY "));
        Assert.Single(Warnings, w => w.StartsWith("!!!    TOTAL MEMORY after GC Collect: "));
        App.outOfMemoryGcCallTimeout = 0.5f;
        // 61 seconds is well past the 0.5 second timeout, so the next warning is handled and the
        // count goes from one to two.
        Host.RunSeconds(61f);
        Application.RaiseLowMemory();
        Assert.Equal(2, Warnings.Count(w => w.StartsWith("!!!    OUT OF MEMORY")));
    }

    [Fact]
    public void The_low_memory_clean_up_unloads_unused_assets_before_it_collects()
    {
        // The log sink and the unload event write to one list, which makes their relative order
        // visible.
        var order = new List<string>();
        var sink = new OrderSink(order);
        Log.AddSink(sink);
        Resources.UnloadingUnusedAssets += () => order.Add("unload");
        try
        {
            App.Start(60, false);
            Host.RunFrame();
            Application.RaiseLowMemory();
        }
        finally { Log.RemoveSink(sink); }
        // Other log lines are recorded as "info" and dropped here, since the unload itself logs
        // one that would break the exact sequence.
        Assert.Equal(new[] { "warning", "unload", "collected" }, order.Where(o => o != "info"));
        Assert.Contains(LogSink.Messages(LogLevel.Info), m => m.StartsWith("[Resources] unloaded unused assets", StringComparison.Ordinal));
    }

    private sealed class OrderSink : ILogSink
    {
        private readonly List<string> _order;
        public OrderSink(List<string> order) => _order = order;

        public void Write(in LogEntry entry) => _order.Add(
            entry.Message.StartsWith("!!!    OUT OF MEMORY", StringComparison.Ordinal) ? "warning"
            : entry.Message.StartsWith("!!!    TOTAL MEMORY after GC", StringComparison.Ordinal) ? "collected" : "info");
    }

    /// <summary>
    /// The name runs from after the last slash to the first dot, so "Level.backup.unity" gives
    /// "Level" and a path ending in a slash gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("Assets/Scenes/Game.unity", "Game")]
    [InlineData("Menu", "Menu")]
    [InlineData("Level.backup.unity", "Level")]
    [InlineData("a/b/", "")]
    public void Scene_names_come_from_paths(string path, string name) => Assert.Equal(name, SceneHelper.ExtractSceneName(path));

    [Fact]
    public void An_object_path_finds_the_same_object_and_the_first_sibling_of_a_name_wins()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("Panel"); a.Transform.SetParent(root.Transform);
        var b = new SceneObject("Panel"); b.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("Button"); leaf.Transform.SetParent(b.Transform);
        var path = SceneHelper.GetGameObjectPath(leaf);
        Assert.Equal("Root/Panel/Button", path);
        Assert.Same(leaf, SceneHelper.FindGameObjectInCurrentScene(path)); // depth first: the first Panel has no Button
        Assert.Same(a, SceneHelper.FindGameObjectInCurrentScene("Root/Panel"));
        Assert.Null(SceneHelper.FindGameObjectInCurrentScene("Root/Nope"));
        // ArgumentException may append the parameter name in parentheses to its message; the split
        // keeps only the text before it.
        Assert.Equal("Path is empty", Assert.Throws<ArgumentException>(() => SceneHelper.FindGameObjectInCurrentScene("")).Message.Split(" (")[0]);
        leaf.AddComponent<Marker>();
        Assert.Same(leaf, SceneHelper.FindComponentInScene(SceneManager.ActiveScene, typeof(Marker), false));
        // The leaf stays active itself but is now inactive through its parent, so only the search
        // that includes inactive objects finds it.
        b.SetActive(false);
        Assert.Null(SceneHelper.FindComponentInScene(SceneManager.ActiveScene, typeof(Marker), false));
        Assert.Same(leaf, SceneHelper.FindComponentInScene(SceneManager.ActiveScene, typeof(Marker), true));
    }

    private sealed class Marker : Component { }

    [Theory]
    [InlineData(PlatformType.Win, false)]
    [InlineData(PlatformType.Android, true)]
    public void Platform_actions_run_once_on_a_listed_platform(PlatformType listed, bool stillActive)
    {
        var target = new SceneObject("Ad banner");
        var other = new SceneObject("Desktop hint");
        other.SetActive(false);
        var holder = new SceneObject("Holder");
        // The holder stays inactive until its lists are filled, so the component first becomes
        // active with its platform and action in place.
        holder.SetActive(false);
        var action = holder.AddComponent<DoActionOnPlatform>();
        action.platforms.Add(listed);
        // EnableDisable turns object1 on and object2 off. The Win row expects that swap and the
        // Android row expects no change, yet the component removes itself in both.
        action.actions.Add(new DoAction { type = DoActionType.EnableDisable, object1 = other, object2 = target });
        holder.SetActive(true);
        Host.RunFrame();
        Assert.Equal(stillActive, target.ActiveSelf);
        Assert.Equal(!stillActive, other.ActiveSelf);
        Assert.Null(holder.GetComponent<DoActionOnPlatform>());
    }
}
