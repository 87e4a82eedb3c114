/*
 * Turns frame times into a frame rate and lets two independent watchers act on it, one reporting
 * lasting slowness and one changing the quality level. Update takes a sample per frame for both:
 * the first reads the short moving average, the second a mean of its own, which a coroutine judges
 * and clears once per interval. Level changes set _currentQualityLevel and then call
 * SwitchToCurrentQuality, which the subclass implements. Start has to run before Update, since it
 * creates the sample window. Deadlines are points on Time.Elapsed, while the samples come from the
 * real-time clock.
 */
using System.Collections;
using System.Globalization;
using Framework.Utils;
using Platform;

namespace Framework.View;

/// <summary>
/// Measures the frame rate (a 10-sample moving average), optionally raises a low-performance event when it stays
/// under a threshold, and can step the quality level down when slow and up when fast, guarding against flickering
/// between levels and stopping once the rate is stable. Levels run from 1 (lowest) to <see cref="NumQualityLevels"/>.
/// </summary>
/// <remarks>Frame times come from the engine's real-time clock (the host's stopwatch; a manual clock when headless).</remarks>
public abstract class QualityAdaptionBase : Component
{
    public const int FpsWindowSize = 10;

    private ToggleInt _startFromLevel = new(0, false);
    private int _numQualityLevels = 3;
    /// <summary>
    /// Stays 0, below the lowest level, until Start, a subclass or a switch sets it; at 0 or 1
    /// neither the detector's tracking nor a downward step runs.
    /// </summary>
    protected int _currentQualityLevel;
    private float _fpsAccumulator;
    private float _averageFps;
    private Queue<float> _fpsSamplesWindow = null!;
    private bool _lowPerformanceDetectEnabled;
    private bool _lowPerformanceDetectFinished;
    private float _nextLowPerformanceEventTime;
    private float _lowPerformanceStartTrackDelayTime;
    private float _lowPerformanceTrackTimeout;
    private float _minFpsThreshold = 30f;
    private bool _autoStartLowPerformanceDetector;
    private float _delayBeforeLowPerformanceDetectorStart = 5f;
    private float _lowPerformanceTrackTime = 1f;
    /// <summary>
    /// When disabled, the event fires once and the detector is then finished until
    /// RestartLowPerformanceDetector; when enabled, the value is the least number of seconds
    /// between two events.
    /// </summary>
    private ToggleFloat _nextEventTimeout = new(60f, false);
    private bool _autoAdaptionEnabled;
    private float _autoAverageFps;
    private int _autoFpsSamplesCount;
    private int _flickering;
    private bool _lastStepToLowest;
    /// <summary>
    /// Set only by the flicker stop; when the adaption ends because the level is stable, it stays
    /// false.
    /// </summary>
    private bool _lastTimeWasAutoDisabled;
    private float _stabilitySeconds;
    private float _allowUpperSwitchTime;
    private int[] _levelsTrack = Array.Empty<int>();
    private WaitForSeconds? _wait;
    private long _lastStopwatchMs;
    private Routine? _adaptionRoutine;
    /// <summary>
    /// Only minValue and maxValue are read here; singleValue has no effect. From 35 to 59 fps, both
    /// ends included, the level stays.
    /// </summary>
    private RangedFloat _autoAdaptTargetFpsRange = new(35f, 59f);
    private float _adaptQualityInterval = 5f;
    private bool _disableWhenStable = true;
    private float _disableAfterStabilitySeconds = 10f;
    private ToggleFloat _upperSwitchDelay = new(10f, true);
    private ToggleInt _disableIfFlickering = new(1, true);

    /// <summary>Raised when the average frame rate stayed below the threshold for the track time.</summary>
    public event Action? lowPerformanceEvent;

    // ---- authored settings (set before the component starts) ----

    public ToggleInt StartFromLevel { get => _startFromLevel; set => _startFromLevel = value; }
    /// <summary>
    /// Replaces the level counts with zeros even when the number is unchanged, and doesn't bring
    /// the current level into the new range.
    /// </summary>
    public int NumQualityLevels { get => _numQualityLevels; set { _numQualityLevels = Math.Max(0, value); _levelsTrack = new int[_numQualityLevels]; } }
    public float MinFpsThreshold { get => _minFpsThreshold; set => _minFpsThreshold = value; }
    public bool AutoStartLowPerformanceDetector { get => _autoStartLowPerformanceDetector; set => _autoStartLowPerformanceDetector = value; }
    public float DelayBeforeLowPerformanceDetectorStart { get => _delayBeforeLowPerformanceDetectorStart; set => _delayBeforeLowPerformanceDetectorStart = value; }
    public float LowPerformanceTrackTime { get => _lowPerformanceTrackTime; set => _lowPerformanceTrackTime = value; }
    public ToggleFloat NextEventTimeout { get => _nextEventTimeout; set => _nextEventTimeout = value; }
    public float AdaptQualityInterval { get => _adaptQualityInterval; set { _adaptQualityInterval = value; _wait = new WaitForSeconds(value); } }
    public bool DisableWhenStable { get => _disableWhenStable; set => _disableWhenStable = value; }
    public float DisableAfterStabilitySeconds { get => _disableAfterStabilitySeconds; set => _disableAfterStabilitySeconds = value; }
    public ToggleFloat UpperSwitchDelay { get => _upperSwitchDelay; set => _upperSwitchDelay = value; }
    public ToggleInt DisableIfFlickering { get => _disableIfFlickering; set => _disableIfFlickering = value; }

    // ---- read-only state ----

    public float AverageFps => _averageFps;
    public RangedFloat AutoAdaptTargetFpsRange { get => _autoAdaptTargetFpsRange; set => _autoAdaptTargetFpsRange = value; }
    public float AverageFpsForAutoAdapt => _autoAverageFps;
    public bool IsAutoAdaptionEnabled => _autoAdaptionEnabled;
    public int QualityLevel => _currentQualityLevel;
    public bool LastTimeWasAutoDisabled => _lastTimeWasAutoDisabled;
    public int Flickering => _flickering;

    /// <summary>Seconds the average has been under the threshold (the detector's bar).</summary>
    public float LowPerformanceTrackTimeout => _lowPerformanceTrackTimeout;

    /// <summary>How often each level was chosen automatically (index 0 = level 1).</summary>
    public IReadOnlyList<int> LevelsTrack => _levelsTrack;

    /// <summary>Running and above the lowest level; setting true starts it with its grace time unless it already fired for good.</summary>
    public bool LowPerformanceDetector
    {
        // Reads false at level 1 although the flag may still be set, and true again once the level
        // rises.
        get => _lowPerformanceDetectEnabled && _currentQualityLevel > 1;
        set
        {
            if (value)
            {
                if (!_lowPerformanceDetectFinished) StartDetector();
            }
            else _lowPerformanceDetectEnabled = false;
        }
    }

    // ---- hooks ----

    protected abstract void InternalStart();

    /// <summary>Applies <see cref="_currentQualityLevel"/>.</summary>
    protected abstract void SwitchToCurrentQuality();

    protected virtual void OnLowPerformanceDetected() { }

    // ---- life cycle ----

    protected override void Awake()
    {
        _wait ??= new WaitForSeconds(_adaptQualityInterval);
        if (_levelsTrack.Length != _numQualityLevels) _levelsTrack = new int[_numQualityLevels];
    }

    protected override void Start()
    {
        _fpsSamplesWindow = new Queue<float>(FpsWindowSize + 1);
        if (_startFromLevel.enabled)
        {
            // The inner Max keeps the upper bound at 1 or more, as Math.Clamp throws when its
            // minimum exceeds its maximum. With 3 levels, a start level of 7 becomes 3 and 0
            // becomes 1.
            _currentQualityLevel = Math.Clamp(_startFromLevel.value, 1, Math.Max(1, _numQualityLevels));
            SwitchToCurrentQuality();
        }
        if (_autoStartLowPerformanceDetector) RestartLowPerformanceDetector();
        InternalStart();
        // Taken last, so that time spent in the switch and in InternalStart doesn't count as part
        // of the first frame.
        _lastStopwatchMs = NowMs();
    }

    private static long NowMs() => (long)(Time.RealtimeSinceStartupAsDouble * 1000.0);

    protected override void Update()
    {
        var ms = NowMs();
        var d = ms - _lastStopwatchMs;
        _lastStopwatchMs = ms;
        // A frame that ends in the same millisecond as the one before would divide by zero; it
        // enters both averages as 0 fps instead.
        var sample = d <= 0 ? 0f : 1000f / d;
        _fpsSamplesWindow.Enqueue(sample);
        _fpsAccumulator += sample;
        // Keeps the sum current without adding up the window each frame: the eleventh sample
        // pushes out the first. Dividing by the actual count keeps the average right while fewer
        // than ten are in.
        if (_fpsSamplesWindow.Count > FpsWindowSize) _fpsAccumulator -= _fpsSamplesWindow.Dequeue();
        _averageFps = _fpsAccumulator / _fpsSamplesWindow.Count;

        var now = Time.Elapsed;
        if (_lowPerformanceDetectEnabled && _currentQualityLevel > 1 && now > _lowPerformanceStartTrackDelayTime)
        {
            if (_averageFps < _minFpsThreshold)
            {
                _lowPerformanceTrackTimeout += Time.DeltaTime;
                // The tracked time goes on growing while the gap since the last event runs, so if
                // the rate never recovers, the next event comes as soon as the gap is over. With a
                // track time of 1 and a gap of 60, an event at 20 is followed by one just after
                // 80.
                if (_lowPerformanceTrackTimeout >= _lowPerformanceTrackTime && now > _nextLowPerformanceEventTime)
                {
                    lowPerformanceEvent?.Invoke();
                    OnLowPerformanceDetected();
                    _lowPerformanceTrackTimeout = 0f;
                    if (_nextEventTimeout.enabled) _nextLowPerformanceEventTime = now + _nextEventTimeout.value;
                    else
                    {
                        _lowPerformanceDetectEnabled = false;
                        _lowPerformanceDetectFinished = true;
                    }
                }
            }
            else _lowPerformanceTrackTimeout = 0f;
        }

        if (_autoAdaptionEnabled)
        {
            _autoFpsSamplesCount++;
            // Running mean without a stored sum: samples of 60 and 30 give 60, then 60 + (30 - 60)
            // / 2 = 45. The count is raised first, so the divisor is at least 1 and the first
            // sample replaces the old mean.
            _autoAverageFps += (sample - _autoAverageFps) / _autoFpsSamplesCount;
            if (_disableWhenStable && now > _stabilitySeconds)
            {
                DisableAutomaticAdaption();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[QualityAdaptionBase] stable at quality {0} for {1:0} s (last frames at {2:0.0} fps); automatic adaption stopped",
                    _currentQualityLevel, _disableAfterStabilitySeconds, _averageFps));
            }
        }
    }

    // ---- operations ----

    public void SwitchToMaximumLevel()
    {
        _currentQualityLevel = _numQualityLevels;
        SwitchToCurrentQuality();
    }

    /// <summary>Sets the level as given (not clamped) and applies it.</summary>
    public void SwitchQuality(int level)
    {
        _currentQualityLevel = level;
        SwitchToCurrentQuality();
    }

    public void DecreaseQuality()
    {
        _currentQualityLevel = Math.Max(1, _currentQualityLevel - 1);
        SwitchToCurrentQuality();
    }

    public void IncreaseQuality()
    {
        _currentQualityLevel = Math.Min(_numQualityLevels, _currentQualityLevel + 1);
        SwitchToCurrentQuality();
    }

    public void DisableAutomaticAdaption()
    {
        StopRoutine(_adaptionRoutine);
        _adaptionRoutine = null;
        _autoAdaptionEnabled = false;
    }

    /// <summary>
    /// Stops a routine already under way first, so that two never step the level side by side. The
    /// level counts survive even with resetStats.
    /// </summary>
    public void EnableAutomaticAdaption(bool resetStats)
    {
        StopRoutine(_adaptionRoutine);
        _adaptionRoutine = null;
        if (resetStats)
        {
            _autoFpsSamplesCount = 0;
            _flickering = 0;
            _autoAverageFps = 0f;
        }
        _lastTimeWasAutoDisabled = false;
        var now = Time.Elapsed;
        _stabilitySeconds = now + _disableAfterStabilitySeconds;
        // Holds back the first step up as well: with a delay of 10, enabling at 100 allows none
        // until after 110.
        _allowUpperSwitchTime = now + _upperSwitchDelay.value;
        _autoAdaptionEnabled = true;
        _adaptionRoutine = StartRoutine(AdaptionRoutine());
    }

    /// <summary>Applies the level chosen most often by the adaption (the lowest wins a tie); false with no levels.</summary>
    public bool SwitchToMostUsedQualityLevel()
    {
        if (_levelsTrack.Length == 0) return false;
        var best = 0;
        // The strict comparison keeps the earlier index on a tie: counts of 2, 5, 5 give index 1
        // and so level 2. With no steps recorded the result is level 1.
        for (var i = 1; i < _levelsTrack.Length; i++) if (_levelsTrack[i] > _levelsTrack[best]) best = i;
        _currentQualityLevel = best + 1;
        SwitchToCurrentQuality();
        return true;
    }

    /// <summary>Starts the detector afresh (it may fire again), after its grace time.</summary>
    public void RestartLowPerformanceDetector()
    {
        _lowPerformanceDetectFinished = false;
        StartDetector();
    }

    private void StartDetector()
    {
        _lowPerformanceDetectEnabled = true;
        _lowPerformanceTrackTimeout = 0f;
        _lowPerformanceStartTrackDelayTime = Time.Elapsed + _delayBeforeLowPerformanceDetectorStart;
    }

    private IEnumerator AdaptionRoutine()
    {
        _wait ??= new WaitForSeconds(_adaptQualityInterval);
        while (true)
        {
            yield return _wait;
            AdaptionStep();
            // The step may have switched the adaption off itself, in which case the routine ends
            // here instead of waiting again.
            if (!_autoAdaptionEnabled) yield break;
        }
    }

    /// <summary>
    /// Judges the mean of the frames since the last pass and moves at most one level. The mean is
    /// cleared at the end whether or not a step was taken, so older frames don't weigh on the next
    /// decision.
    /// </summary>
    private void AdaptionStep()
    {
        var now = Time.Elapsed;
        if (_autoAverageFps < _autoAdaptTargetFpsRange.minValue && _currentQualityLevel > 1)
        {
            StepTo(Math.Max(1, _currentQualityLevel - 1));
            _stabilitySeconds = now + _disableAfterStabilitySeconds;
            if (_upperSwitchDelay.enabled) _allowUpperSwitchTime = now + _upperSwitchDelay.value;
            if (!_lastStepToLowest) _flickering++;
            _lastStepToLowest = true;
            // Checked only after a step down, so a flickering run ends on the lower level. With a
            // limit of 1 and no earlier steps, down, up, down count 1, 2, 3 and the third step
            // stops the adaption.
            if (_disableIfFlickering.enabled && _flickering > _disableIfFlickering.value)
            {
                DisableAutomaticAdaption();
                _lastTimeWasAutoDisabled = true;
                Log.Info("[QualityAdaptionBase] the quality flickers between levels; automatic adaption stopped at quality " + _currentQualityLevel);
            }
        }
        else if (_autoAverageFps > _autoAdaptTargetFpsRange.maxValue && _currentQualityLevel < _numQualityLevels
                 && (!_upperSwitchDelay.enabled || now > _allowUpperSwitchTime))
        {
            _allowUpperSwitchTime = now + _upperSwitchDelay.value;
            StepTo(Math.Min(_numQualityLevels, _currentQualityLevel + 1));
            _stabilitySeconds = now + _disableAfterStabilitySeconds;
            if (_lastStepToLowest) _flickering++;
            _lastStepToLowest = false;
        }
        _autoAverageFps = 0f;
        _autoFpsSamplesCount = 0;
    }

    /// <summary>
    /// Logs before it sets the level, since the message shows the old one, and has to run before
    /// AdaptionStep clears the mean that caused the step.
    /// </summary>
    private void StepTo(int level)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[QualityAdaptionBase] {0:0.0} fps over the last {1:0} s: quality {2} -> {3}",
            _autoAverageFps, _adaptQualityInterval, _currentQualityLevel, level));
        _currentQualityLevel = level;
        if (level >= 1 && level <= _levelsTrack.Length) _levelsTrack[level - 1]++;
        SwitchToCurrentQuality();
    }
}
