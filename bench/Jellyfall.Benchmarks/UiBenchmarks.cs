/*
 * Measures two UI costs on one prepared host: stepping 200 endless tweens directly, and running a
 * whole frame with a canvas of laid-out text, a button and a slider. Both benchmarks share the
 * state built in setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Tweening;
using Platform.UI;

namespace Jellyfall.Benchmarks;

/// <summary>Cost and allocation of stepping running tweens, and of a headless frame of a HUD-like canvas (layout, groups, pointer events).</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly float[] _values = new float[200];

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        _host = new HeadlessHost();
        for (var i = 0; i < _values.Length; i++)
        {
            // A for loop has one variable for all its closures. Without this copy every tween
            // would use i after the loop, which is 200 and outside the array.
            var k = i;
            // The ease number cycles through 1 to 35: i = 34 gives 35 and i = 35 gives 1 again.
            // Endless loops keep all tweens running, so later iterations do not get cheaper.
            Tweens.To(() => _values[k], v => _values[k] = v, 1f, 3f).SetEase((Ease)(1 + i % 35)).SetLoops(-1, LoopType.Yoyo);
        }
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateImage("Panel", canvas.Transform, new Vector2(900f, 0f), Color.White, 40f);
        panel.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 20f;
        panel.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 12; i++)
            UiFactory.CreateText("Line " + i, panel.Transform, "Score " + i * 100, 48f, new Vector2(800f, 60f));
        UiFactory.CreateButton("Play", canvas.Transform, "PLAY", new Vector2(500f, 180f), Color.White, position: new Vector2(0f, -600f));
        UiFactory.CreateSlider("Bar", canvas.Transform, new Vector2(800f, 50f), Color.Gray, Color.White, position: new Vector2(0f, 700f), interactable: false);
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step200Tweens() => Tweens.Update(0.016f, 0.016f);

    [Benchmark]
    public void HeadlessUiFrame() => _host.RunFrame();
}
