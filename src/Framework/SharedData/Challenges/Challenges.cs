/*
 * Completes achievements when integer metrics reach their thresholds and keeps the ids of
 * completed ones in a file. The manager component switches its challenge set to a runtime copy in
 * Awake, restores achievements in Start, then disables or arms the challenges. An armed challenge
 * listens to its metrics; a change tests its conditions, and when they hold it marks itself
 * achieved, stops listening and raises onComplete, through which the manager saves and calls its
 * hook. The set the manager holds keeps the achievement record, while the challenges it reads and
 * changes are those of the copy.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using Framework.System;
using Platform;
using SharedDataSystem.Variables;

namespace SharedDataSystem.Challenges;

public enum MetricCondition { LessEqual = 0, GreaterEqual = 1 }

/// <summary>One threshold on an integer metric.</summary>
[Serializable]
public sealed class MetricActivationCondition
{
    public IntVariable? metric;
    public MetricCondition condition = MetricCondition.GreaterEqual;
    public int referenceValue;

    /// <summary>
    /// Both comparisons include the reference itself, so 10 satisfies either condition against 10.
    /// A condition without a metric is never activated and so keeps its challenge from completing.
    /// </summary>
    public bool Activated => metric != null && (condition == MetricCondition.GreaterEqual ? metric.Value >= referenceValue : referenceValue >= metric.Value);

    /// <summary>What is still missing to reach the threshold (0 once reached).</summary>
    public int GetPointsDifference()
    {
        // A missing metric counts as 0 here, so GreaterEqual 10 reports 10 points missing.
        var value = metric?.Value ?? 0;
        // The gap is measured in the direction of the condition: GreaterEqual 10 with a value of 4
        // gives 6, and LessEqual 3 with a value of 5 gives 2. A value beyond the threshold gives
        // 0, not a negative number.
        return condition == MetricCondition.GreaterEqual
            ? value <= referenceValue ? referenceValue - value : 0
            : value >= referenceValue ? value - referenceValue : 0;
    }

    /// <summary>The whole distance from the metric's default to the threshold.</summary>
    public int GetTotalPointsDifference() => Math.Abs((metric?.DefaultValue ?? 0) - referenceValue);

    /// <summary>
    /// The new condition refers to the same metric object, so the copy watches the same variable
    /// while its threshold can be changed separately.
    /// </summary>
    public MetricActivationCondition Copy() => new() { metric = metric, condition = condition, referenceValue = referenceValue };
}

/// <summary>An achievement: completed once every condition on its metrics holds.</summary>
[Serializable]
public abstract class ChallengeBase
{
    public string _uniqueId = "";
    [NonSerialized] private bool _initialized;
    [NonSerialized] public Action<ChallengeBase>? onComplete;
    public bool _achieved;
    public bool _enabled = true;
    public string _challengeName = "";
    public string _description = "";
    public List<MetricActivationCondition> _activationConditions = new();
    /// <summary>
    /// Back reference to the owning set, left out of JSON because the set itself contains its
    /// challenges and would form a cycle; the set assigns it again in OnEnable.
    /// </summary>
    [JsonIgnore] public AbstractChallenges? _owner;
    public List<string> _tags = new();
    [NonSerialized] private Action<int>? _changeHandler;

    public string UniqueId { get => _uniqueId; internal set => _uniqueId = value; }
    public bool Achieved { get => _achieved; internal set => _achieved = value; }
    public string Name => _challengeName;
    public string Description => _description;
    public List<MetricActivationCondition> ActivationConditions => _activationConditions;
    public AbstractChallenges? Owner => _owner;
    public bool Initialized => _initialized;

    /// <summary>
    /// One cached delegate serves every metric of the challenge, so the listener that is removed is
    /// the one that was added.
    /// </summary>
    private Action<int> Handler => _changeHandler ??= OnMetricChanged;

    /// <summary>
    /// Switching off stops listening but leaves _initialized set. Initialize would then return
    /// early, so switching on again has to listen here; an achieved challenge has nothing left to
    /// wait for and stays silent.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) Unlisten();
            else if (!_achieved) Listen();
        }
    }

    /// <summary>
    /// Arms the challenge once until the next Reset. Stored achievements and the enabled flag must
    /// be in place before this call, because an achieved or disabled challenge is skipped and stays
    /// uninitialized.
    /// </summary>
    public void Initialize()
    {
        if (_achieved || _initialized || !_enabled) return;
        _initialized = true;
        Listen();
    }

    private void Listen()
    {
        foreach (var c in _activationConditions) c.metric?.Relay.AddListener(Handler);
    }

    private void Unlisten()
    {
        foreach (var c in _activationConditions) c.metric?.RemoveListener(Handler);
    }

    /// <summary>
    /// The passed value is ignored: completion depends on all conditions together, and each reads
    /// its own metric again.
    /// </summary>
    private void OnMetricChanged(int _)
    {
        if (!_achieved && _enabled) CheckComplete();
    }

    /// <summary>
    /// Completes on the first call that finds no unmet condition. Null entries are skipped, and an
    /// empty condition list therefore completes as soon as this is called on an enabled challenge.
    /// </summary>
    public void CheckComplete()
    {
        if (_achieved || !_enabled) return;
        foreach (var c in _activationConditions)
            if (c != null && !c.Activated) return;
        // The flag is set before the callback so that a handler changing a metric cannot complete
        // the challenge a second time, and so that a save made by the handler includes it.
        _achieved = true;
        Unlisten();
        onComplete?.Invoke(this);
    }

    /// <summary>
    /// Clears the two flags that would make Initialize return early; call that next to arm the
    /// challenge again. The enabled flag is untouched, so a disabled challenge stays unarmed.
    /// </summary>
    public void Reset()
    {
        _achieved = false;
        _initialized = false;
    }

    /// <summary>
    /// Share of the total distance already covered, from 0 to 1, weighted by each condition's
    /// distance. With defaults of 0, thresholds of 10 and 30 and values of 5 and 15, the total is
    /// 40 and 20 remain, giving 0.5.
    /// </summary>
    public float Progress
    {
        get
        {
            if (_activationConditions.Count == 0) return 1f;
            float total = 0, remaining = 0;
            foreach (var c in _activationConditions)
            {
                if (c.metric == null) continue;
                var whole = c.GetTotalPointsDifference();
                total += whole;
                // The cap keeps progress from going negative when a metric moves away from its
                // threshold: default 0, threshold 10 and value -5 leave 15 points, counted as 10.
                remaining += Math.Min(whole, c.GetPointsDifference());
            }
            // A total of 0 means that no condition with a metric has any distance from its
            // default, which counts as full progress and avoids dividing by zero.
            return total == 0 ? 1f : 1f - remaining / total;
        }
    }

    public bool HasTag(string tag) => _tags.Contains(tag);

    /// <summary>Copies the authored part (not the id nor the listeners) into <paramref name="dst"/>, not achieved.</summary>
    public void Copy<T>(out T dst) where T : ChallengeBase, new()
    {
        dst = new T
        {
            _challengeName = _challengeName,
            _description = _description,
            _enabled = _enabled,
            _owner = _owner,
            _tags = new List<string>(_tags),
            _activationConditions = _activationConditions.Select(c => c.Copy()).ToList(),
        };
    }
}

/// <summary>A challenge set's metrics with their tags.</summary>
public abstract class AbstractChallenges : DataAsset
{
    [Serializable]
    public sealed class MetricDefinition
    {
        [JsonIgnore] public AbstractChallenges? _owner;
        public IntVariable? metric;
        public List<string> tags = new();
    }

    public string challengesStoragePath = "Challenges.bin";
    public List<string> metricTags = new();
    [JsonInclude] public List<MetricDefinition> _metrics = new();
    public List<string> challengesTags = new();
    private readonly Dictionary<string, List<IntVariable>> _tagToMetric = new(StringComparer.Ordinal);

    public List<string> ChallengesTags => challengesTags;
    public List<string> MetricTags => metricTags;
    public List<MetricDefinition> Metrics => _metrics;

    /// <summary>
    /// Rebuilds the tag index from the definitions, clearing it first so that a repeated enable
    /// does not list metrics twice. Definitions or tags changed later are not seen by tag look-ups
    /// until this runs again.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        _tagToMetric.Clear();
        foreach (var d in _metrics)
        {
            d._owner = this;
            if (d.metric == null) continue;
            foreach (var tag in d.tags)
            {
                if (!_tagToMetric.TryGetValue(tag, out var list)) _tagToMetric[tag] = list = new List<IntVariable>();
                list.Add(d.metric);
            }
        }
    }

    /// <summary>The metrics of the given tags, in tag order (a metric with two of them appears twice); every metric when no tag is given.</summary>
    public List<IntVariable> GetAllMetrics(params string[]? tags)
    {
        if (tags == null || tags.Length == 0) return _metrics.Where(d => d.metric != null).Select(d => d.metric!).ToList();
        var result = new List<IntVariable>();
        // Tags without any metric are passed over, so unknown tags alone give an empty list, not
        // all metrics.
        foreach (var tag in tags)
            if (_tagToMetric.TryGetValue(tag, out var list)) result.AddRange(list);
        return result;
    }

    public abstract IReadOnlyList<ChallengeBase> AllChallenges { get; }
}

/// <summary>A challenge set of one challenge type, with its achievements stored in a file of its own.</summary>
public abstract class ChallengesBase<T> : AbstractChallenges where T : ChallengeBase
{
    [Serializable]
    public sealed class AchievedChallengesData
    {
        public List<string> achieved = new();
        [NonSerialized] public HashSet<string>? _achievedSet;
    }

    [JsonInclude] public List<T> _challenges = new();
    private AchievedChallengesData _achievedChallengesData = new();
    /// <summary>
    /// Null before OnEnable, this object after it, and a separate copy once InitRuntimeMode has
    /// run.
    /// </summary>
    private ChallengesBase<T>? _runtimeData;

    public List<T> ChallengesList => (_runtimeData ?? this)._challenges;
    public override IReadOnlyList<ChallengeBase> AllChallenges => ChallengesList;
    /// <summary>
    /// True on the asset that has handed its work to a copy. The copy itself answers false, because
    /// its own OnEnable points _runtimeData at itself.
    /// </summary>
    public bool IsRuntimeCopy => _runtimeData != null && _runtimeData != this;

    protected override void OnEnable()
    {
        base.OnEnable();
        foreach (var c in _challenges) c._owner = this;
        // Drops an earlier copy, so the next InitRuntimeMode starts again from the authored
        // challenges.
        _runtimeData = this;
    }

    /// <summary>Runs the enable step again, as a fresh load of the asset would (tests of a second run).</summary>
    internal void OnEnableForTest() => OnEnable();

    /// <summary>Works on a copy from now on, so run-time changes never touch the authored asset.</summary>
    public void InitRuntimeMode()
    {
        // A second call keeps the existing copy and with it the state of the running challenges.
        if (_runtimeData != null && _runtimeData != this) return;
        var copy = (ChallengesBase<T>)Activator.CreateInstance(GetType())!;
        copy.challengesStoragePath = challengesStoragePath;
        copy.metricTags = new List<string>(metricTags);
        copy.challengesTags = new List<string>(challengesTags);
        // The definitions are new objects but share the metric variables, so values seen through
        // the copy are those of the running game.
        copy._metrics = _metrics.Select(m => new MetricDefinition { metric = m.metric, tags = new List<string>(m.tags) }).ToList();
        copy._challenges = BinarySerializer.DeepCopy(_challenges);
        // Must follow the assignments above: it sets the owners and builds the tag index from the
        // copied lists.
        copy.OnEnable();
        _runtimeData = copy;
    }

    /// <summary>
    /// Makes the achieved flags match the stored record without raising onComplete. With no bytes
    /// to read, the record already in memory is applied. Failures are logged and not thrown, so the
    /// caller's start-up continues.
    /// </summary>
    public void ReadChallengesFromStorage()
    {
        try
        {
            var read = PersistentDataUtils.ReadFile(challengesStoragePath);
            // Never written over: kept aside, or else left as it is and not saved in this run.
            if (read.Status == FileReadStatus.Unreadable) PersistentDataUtils.MoveAside(challengesStoragePath, read.Problem!);
            if (read.Bytes is { } bytes)
            {
                try
                {
                    _achievedChallengesData = BinarySerializer.Deserialize<AchievedChallengesData>(bytes) ?? new AchievedChallengesData();
                }
                catch (BinarySerializationException e)
                {
                    Log.Error($"[{GetType().Name}] '{challengesStoragePath}' is unreadable: {e.Message}");
                    PersistentDataUtils.MoveAside(challengesStoragePath, e.Message);
                    _achievedChallengesData = new AchievedChallengesData();
                }
            }
            _achievedChallengesData ??= new AchievedChallengesData();

            var byId = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (var c in ChallengesList)
            {
                // The first challenge with an id owns it; a later duplicate is reported and gets
                // no flag from the record.
                if (!byId.TryAdd(c.UniqueId, c))
                {
                    Log.Error("Found duplicated challenge id '" + c.UniqueId + "' name '" + c.Name + "'");
                    continue;
                }
                c.Achieved = false;
            }
            foreach (var id in _achievedChallengesData.achieved)
            {
                // An id without a challenge is only reported here, and the next write drops it
                // because the list is rebuilt from existing challenges.
                if (byId.TryGetValue(id, out var c)) c.Achieved = true;
                else Log.Warning("Found achieved challenge which is not supported by current game version");
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[{GetType().Name}] ReadChallengesFromStorage");
        }
    }

    /// <summary>
    /// Rebuilds the record from the current flags instead of adding to it, so a reset challenge
    /// disappears from the file. The set lets an id shared by two achieved challenges be written
    /// once.
    /// </summary>
    public void WriteChallengesToStorage()
    {
        try
        {
            var data = _achievedChallengesData ?? new AchievedChallengesData();
            data.achieved = new List<string>();
            data._achievedSet = new HashSet<string>(StringComparer.Ordinal);
            foreach (var c in ChallengesList)
                if (c.Achieved && data._achievedSet.Add(c.UniqueId)) data.achieved.Add(c.UniqueId);
            _achievedChallengesData = data;
            PersistentDataUtils.SaveBytesArray(challengesStoragePath, BinarySerializer.Serialize(data));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[{GetType().Name}] WriteChallengesToStorage");
        }
    }

    /// <summary>Resets and re-arms every challenge (tags are not looked at), then stores the record.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "Callers may name tags; every challenge resets whatever they are.")]
    public void ResetChallenges(params string[]? tags)
    {
        foreach (var c in ChallengesList)
        {
            // Reset has to come first, since Initialize ignores challenges that are achieved or
            // already initialized.
            c.Reset();
            c.Initialize();
        }
        WriteChallengesToStorage();
    }

    /// <summary>
    /// Adds to the runtime copy if there is one. The id is not checked for duplicates. Add before
    /// the manager's Start if the challenge must be found by id or saved on completion, because
    /// Start sets up both.
    /// </summary>
    public void AddChallenge(T challenge, string uniqueId)
    {
        challenge.UniqueId = uniqueId;
        challenge._owner = _runtimeData ?? this;
        ChallengesList.Add(challenge);
    }
}

/// <summary>Runs a challenge set: reads the record when started, arms the challenges and saves on completion.</summary>
public abstract class ChallengesManagerBase<TChallenges, TChallenge> : Component
    where TChallenges : ChallengesBase<TChallenge>
    where TChallenge : ChallengeBase
{
    public TChallenges? _challengesData;
    public bool _disableAllWhenStarted = true;
    public bool _autoSaveWhenChallengeComplete = true;
    private Dictionary<string, TChallenge> _challengesDict = new();
    private Action<ChallengeBase>? _completionHandler;

    /// <summary>
    /// The copy must exist before Start, which restores flags and attaches handlers on the
    /// challenges of the current list.
    /// </summary>
    protected override void Awake() => _challengesData?.InitRuntimeMode();

    protected override void Start()
    {
        if (_challengesData == null) return;
        // Read before arming, so that challenges achieved in an earlier run are not armed again.
        _challengesData.ReadChallengesFromStorage();
        var list = _challengesData.ChallengesList;
        _challengesDict = new Dictionary<string, TChallenge>(list.Count, StringComparer.Ordinal);
        _completionHandler ??= OnComplete;
        foreach (var c in list)
        {
            _challengesDict.TryAdd(c.UniqueId, c);
            c.onComplete += _completionHandler;
        }
        // With the default setting nothing listens after start-up until EnableChallenges is
        // called.
        if (_disableAllWhenStarted) foreach (var c in list) c.Enabled = false;
        else foreach (var c in list) c.Initialize();
    }

    private void OnComplete(ChallengeBase challenge)
    {
        // Saved before the hook runs, so the completion is already passed to storage if the hook
        // throws.
        if (_autoSaveWhenChallengeComplete) _challengesData?.WriteChallengesToStorage();
        OnChallengeComplete((TChallenge)challenge);
    }

    protected virtual void OnChallengeComplete(TChallenge challenge) { }

    public TChallenge? GetChallenge(string uniqueId) => _challengesDict.TryGetValue(uniqueId, out var c) ? c : null;

    public List<TChallenge> Challenges => _challengesData?.ChallengesList ?? new List<TChallenge>();

    /// <summary>Every challenge with at least one of the tags (all when none is given), each once, in list order.</summary>
    public List<TChallenge> GetChallenges(params string[]? tags)
    {
        if (tags == null || tags.Length == 0) return new List<TChallenge>(Challenges);
        return Challenges.Where(c => tags.Any(c.HasTag)).ToList();
    }

    public void EnableChallenges(params string[]? tags)
    {
        foreach (var c in GetChallenges(tags))
        {
            // Enabled goes first because Initialize returns at once on a disabled challenge.
            c.Enabled = true;
            c.Initialize();
        }
    }

    public void DisableChallenges(params string[]? tags)
    {
        foreach (var c in GetChallenges(tags)) c.Enabled = false;
    }

    /// <summary>Resets metrics to their defaults with notification: all of them without tags, else those of the tags.</summary>
    public void ResetMetrics(params string[]? tags)
    {
        if (_challengesData == null) return;
        // A metric carrying two of the given tags is reset and notified twice.
        foreach (var m in _challengesData.GetAllMetrics(tags)) m.SetDefault(true);
    }

    public void Save() => _challengesData?.WriteChallengesToStorage();
    public void ResetChallenges(params string[]? tags) => _challengesData?.ResetChallenges(tags);
}
