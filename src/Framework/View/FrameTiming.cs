using System.Collections;
using System.Diagnostics;
using Platform;

namespace Framework.View;

/// <summary>
/// Splits the frame time into physics, update and render parts (real time, each smoothed by 0.1 per frame).
/// Put it on the camera's object: the render part starts when that camera culls.
/// </summary>
public class RenderFrameTimeCalculator : Component
{
    private float _startUpdateTime;
    private float _updateDeltaTime;
    private float _startRenderTime;
    private float _renderDeltaTime;
    private float _startPhysicsTime;
    private int _lastPhysicsFrame = -1;
    private float _physicsDeltaTime;
    private Routine? _endOfFrameRoutine;
    private readonly WaitForEndOfFrame _endOfFrame = WaitForEndOfFrame.Instance;
    private Camera? _camera;
    private readonly Action<Camera> _onPreCull;

    public RenderFrameTimeCalculator() => _onPreCull = OnPreCull;

    public float UpdateDeltaTime => _updateDeltaTime;
    public float PhysicsDeltaTime => _physicsDeltaTime;
    public float RenderDeltaTime => _renderDeltaTime;
    public float TotalDeltaTime => _updateDeltaTime + _physicsDeltaTime + _renderDeltaTime;
    public float UpdateFrameTime => _updateDeltaTime * 1000f;
    public float PhysicsFrameTime => _physicsDeltaTime * 1000f;
    public float RenderFrameTime => _renderDeltaTime * 1000f;
    public float TotalFrameTime => TotalDeltaTime * 1000f;
    public float UpdateFps => 1f / _updateDeltaTime;
    public float PhysicsFps => 1f / _physicsDeltaTime;
    public float RenderFps => 1f / _renderDeltaTime;
    public float TotalFps => 1f / TotalDeltaTime;

    private static float Now => Time.RealtimeSinceStartup;

    private static void Smooth(ref float delta, float measured) => delta += (measured - delta) * 0.1f;

    protected override void OnEnable()
    {
        _camera = SceneObject.GetComponent<Camera>();
        if (_camera != null) _camera.PreCull += _onPreCull;
        _endOfFrameRoutine = StartRoutine(EndOfFrame());
    }

    protected override void OnDisable()
    {
        if (_camera != null) _camera.PreCull -= _onPreCull;
        StopRoutine(_endOfFrameRoutine);
        _endOfFrameRoutine = null;
    }

    protected override void FixedUpdate()
    {
        if (_lastPhysicsFrame == Time.FrameCount) return;
        _lastPhysicsFrame = Time.FrameCount;
        _startPhysicsTime = Now;
    }

    protected override void Update()
    {
        _startUpdateTime = Now;
        Smooth(ref _physicsDeltaTime, _startUpdateTime - _startPhysicsTime);
    }

    private void OnPreCull(Camera camera)
    {
        if (!Enabled || !SceneObject.ActiveInHierarchy) return;
        var now = Now;
        Smooth(ref _updateDeltaTime, now - _startUpdateTime);
        _startRenderTime = now;
    }

    private IEnumerator EndOfFrame()
    {
        while (true)
        {
            yield return _endOfFrame;
            Smooth(ref _renderDeltaTime, Now - _startRenderTime);
        }
    }
}

/// <summary>Holds the frame rate at <see cref="targetFps"/> by sleeping and then spinning at the end of every frame.</summary>
public class ForceRenderFPS : Component
{
    public int targetFps = 50;
    private long _currentFrameTime;
    private readonly WaitForEndOfFrame _endOfFrame = WaitForEndOfFrame.Instance;
    private Routine? _routine;
    private readonly Stopwatch _stopWatch = new();
    private int _frameMs;

    /// <summary>Milliseconds between frame ends the pacer aims at.</summary>
    public int FrameMs => _frameMs;

    protected override void OnEnable()
    {
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 9999;
        _frameMs = 1000 / Math.Max(1, targetFps);
        _stopWatch.Restart();
        _currentFrameTime = _stopWatch.ElapsedMilliseconds;
        _routine = StartRoutine(Pacing());
    }

    protected override void OnDisable()
    {
        StopRoutine(_routine);
        _routine = null;
        _stopWatch.Stop();
    }

    private IEnumerator Pacing()
    {
        while (true)
        {
            yield return _endOfFrame;
            WaitForNextFrame(ref _currentFrameTime, _frameMs, () => _stopWatch.ElapsedMilliseconds, Thread.Sleep);
        }
    }

    /// <summary>
    /// Advances the deadline by one frame and waits for it: sleeps until 10 ms before, then spins. The deadline moves
    /// by a fixed step, so after a long frame the next ones run without waiting until the schedule is met again.
    /// </summary>
    public static void WaitForNextFrame(ref long deadline, int frameMs, Func<long> now, Action<int> sleep)
    {
        deadline += frameMs;
        var ahead = deadline - now();
        if (ahead > 10) sleep((int)(ahead - 10));
        while (now() < deadline) Thread.SpinWait(64);
    }
}
