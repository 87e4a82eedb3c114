/*
 * Times a frame with three game states stacked, against the same scene without a state manager.
 * Setup registers a scene whose loader creates one object per state type and fills the shared
 * state list. It then loads the scene, hands that list to the manager and pushes bottom, middle
 * and top in order.
 */
using BenchmarkDotNet.Attributes;
using Framework.States;
using Platform;

namespace Jellyfall.Benchmarks;

/// <summary>One steady frame of the state manager with three states on the stack (top updated, the lowest forced).</summary>
[MemoryDiagnoser]
public class StateManagerBenchmarks
{
    public sealed class BenchBottom : GameStateBase { protected override void StateForcedUpdate() { } }
    public sealed class BenchMiddle : GameStateBase { }
    public sealed class BenchTop : GameStateBase { protected override void StateUpdate() { } protected override void StateUpdateInput() { } }

    private HeadlessHost _host = null!;

    /// <summary>Without the manager the figure is the engine's own frame, the baseline to subtract.</summary>
    [Params(false, true)]
    public bool WithManager { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        _host = new HeadlessHost();
        var list = new GameStatesListSO();
        SceneManager.Register("bench", _ =>
        {
            foreach (var type in new[] { typeof(BenchBottom), typeof(BenchMiddle), typeof(BenchTop) })
            {
                new SceneObject(type.Name).AddComponent(type);
                // The bottom state replaces the whole stack and the other two are added on top, so
                // the three pushes leave a depth of 3.
                list.states.Add(new StateDefinition
                {
                    pushMethod = type == typeof(BenchBottom) ? StatePushMethod.ReplaceAll : StatePushMethod.AddOnTop,
                    stateScript = new ScriptReference(type),
                    sceneObjectRef = new SceneObjectReference("bench", type.Name),
                });
            }
        });
        SceneManager.LoadScene("bench");
        // The scene objects exist in both variants, so the difference between the two figures
        // comes from the manager and its states.
        if (!WithManager) return;
        new SceneObject("GameStateManager").AddComponent(new GameStateManagerHost { StatesListAsset = list });
        GameStateManager.PushState<BenchBottom>();
        GameStateManager.PushState<BenchMiddle>();
        GameStateManager.PushState<BenchTop>();
        _host.RunFrames(10);
        // A push that did not take effect would otherwise go unnoticed and the benchmark would
        // time a shorter stack.
        if (GameStateManager.StackSize != 3) throw new InvalidOperationException("the bench stack was not built");
    }

    [Benchmark]
    public void SteadyFrame() => _host.RunFrame();
}
