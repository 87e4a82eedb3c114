using System.Numerics;

namespace Platform;

public enum AnimationWrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>A component whose named float values an animation clip can drive (a canvas group's "alpha", say).</summary>
public interface IAnimatable
{
    /// <summary>Sets a named value; false when the component has no such property.</summary>
    bool SetAnimatedValue(string property, float value);
}

/// <summary>
/// Curves over time on properties of a scene-object tree. A curve names the object by a path relative to the
/// animated root ("" for the root) and a property: "localPosition.x|y|z", "localScale.x|y|z",
/// "localEulerAngles.x|y|z", "color.r|g|b|a" (a sprite renderer's colour or a mesh renderer's own material colour),
/// "active" (above 0.5 = active), or any name an <see cref="IAnimatable"/> component on that object accepts.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<(string Path, string Property, AnimationCurve Curve)> Curves = new();

    public AnimationClip(string name = "Clip") => Name = name;

    public string Name { get; set; }
    public AnimationWrapMode WrapMode { get; set; } = AnimationWrapMode.Once;

    /// <summary>Seconds: the time of the last key of any curve.</summary>
    public float Length { get; private set; }

    public bool Empty => Curves.Count == 0;

    public void SetCurve(string relativePath, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Curves.RemoveAll(c => c.Path == relativePath && c.Property == property);
        Curves.Add((relativePath ?? "", property, curve));
        Length = 0f;
        foreach (var c in Curves) if (c.Curve.Length > 0) Length = MathF.Max(Length, c.Curve.keys[^1].time);
    }

    /// <summary>Clip time for a playing time, by the wrap mode.</summary>
    public float WrapTime(float time) => WrapMode switch
    {
        AnimationWrapMode.Loop => Length > 0 ? Mathf.Repeat(time, Length) : 0f,
        AnimationWrapMode.PingPong => Length > 0 ? Mathf.PingPong(time, Length) : 0f,
        _ => Mathf.Clamp(time, 0f, Length),
    };

    /// <summary>Applies every curve at a time to the tree under <paramref name="root"/> (resolving paths each call; players cache them).</summary>
    public void SampleAnimation(SceneObject root, float time) => new ClipBinding(this, root).Sample(time);
}

/// <summary>A clip's curves resolved against one root, so sampling every frame finds nothing by name.</summary>
internal sealed class ClipBinding
{
    private readonly struct Target
    {
        public readonly Transform? Transform;
        public readonly int Kind;
        public readonly int Axis;
        public readonly string Property;
        public readonly IAnimatable? Animatable;
        public readonly AnimationCurve Curve;

        public Target(Transform? t, int kind, int axis, string property, IAnimatable? animatable, AnimationCurve curve)
        {
            Transform = t; Kind = kind; Axis = axis; Property = property; Animatable = animatable; Curve = curve;
        }
    }

    private const int Position = 0, Scale = 1, Euler = 2, ColorKind = 3, Active = 4, Custom = 5, None = 6;
    private readonly Target[] _targets;

    public ClipBinding(AnimationClip clip, SceneObject root)
    {
        Clip = clip;
        Root = root;
        _targets = new Target[clip.Curves.Count];
        for (var i = 0; i < clip.Curves.Count; i++)
        {
            var (path, property, curve) = clip.Curves[i];
            var t = string.IsNullOrEmpty(path) ? root.Transform : root.Transform.Find(path);
            var dot = property.LastIndexOf('.');
            var head = dot < 0 ? property : property[..dot];
            var axis = dot < 0 ? 0 : property[(dot + 1)..] switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "a" => 3, _ => -1 };
            var kind = head switch
            {
                "localPosition" => Position,
                "localScale" => Scale,
                "localEulerAngles" => Euler,
                "color" => ColorKind,
                "active" => Active,
                _ => Custom,
            };
            IAnimatable? animatable = null;
            if (kind == Custom && t != null)
                foreach (var c in t.SceneObject.Components)
                    if (c is IAnimatable a) { animatable = a; break; }
            if (t == null || axis < 0 || (kind == Custom && animatable == null))
            {
                Log.Warning($"[Animation] clip '{clip.Name}' animates '{path}' '{property}', which '{root.Name}' does not have");
                kind = None;
            }
            _targets[i] = new Target(t, kind, Math.Max(axis, 0), property, animatable, curve);
        }
    }

    public AnimationClip Clip { get; }
    public SceneObject Root { get; }

    public void Sample(float time)
    {
        foreach (var target in _targets)
        {
            if (target.Kind == None || target.Transform == null) continue;
            var v = target.Curve.Evaluate(time);
            var t = target.Transform;
            switch (target.Kind)
            {
                case Position: t.LocalPosition = With(t.LocalPosition, target.Axis, v); break;
                case Scale: t.LocalScale = With(t.LocalScale, target.Axis, v); break;
                case Euler: t.LocalEulerAngles = With(t.LocalEulerAngles, target.Axis, v); break;
                case Active: t.SceneObject.SetActive(v > 0.5f); break;
                case ColorKind: SetColor(t.SceneObject, target.Axis, v); break;
                case Custom: target.Animatable!.SetAnimatedValue(target.Property, v); break;
            }
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    private static Color With(Color c, int axis, float value)
    {
        if (axis == 0) c.r = value; else if (axis == 1) c.g = value; else if (axis == 2) c.b = value; else c.a = value;
        return c;
    }

    private static void SetColor(SceneObject obj, int axis, float value)
    {
        if (obj.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = With(sprite.Color, axis, value);
        else if (obj.GetComponent<MeshRenderer>() is { } mesh) mesh.Material.Color = With(mesh.Material.Color, axis, value);
        else
            foreach (var c in obj.Components)
                if (c is IAnimatable a && a.SetAnimatedValue("color." + "rgba"[axis], value)) return;
    }
}

/// <summary>Plays one clip on its object's tree (the simple, controller-less player).</summary>
public sealed class Animation : Component
{
    private ClipBinding? _binding;
    private float _time;

    public AnimationClip? Clip { get; set; }

    /// <summary>Starts the clip when the component starts.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Overrides the clip's wrap mode when set.</summary>
    public AnimationWrapMode? WrapMode { get; set; }
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the clip started.</summary>
    public float Time { get => _time; set => _time = value; }

    protected override void Start()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying) Play();
    }

    /// <summary>Plays the clip from its start; false without a clip.</summary>
    public bool Play()
    {
        if (Clip == null) return false;
        _time = 0f;
        IsPlaying = true;
        return true;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Applies the pose at the current time now.</summary>
    public void Sample()
    {
        if (Clip == null) return;
        Binding().Sample(WrappedTime());
    }

    protected override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        _time += UseUnscaledTime ? Platform.Time.UnscaledDeltaTime : Platform.Time.DeltaTime;
        var mode = WrapMode ?? Clip.WrapMode;
        Binding().Sample(WrappedTime());
        if (mode == AnimationWrapMode.Once && _time >= Clip.Length) IsPlaying = false;
    }

    private float WrappedTime()
    {
        var clip = Clip!;
        var mode = WrapMode ?? clip.WrapMode;
        return mode switch
        {
            AnimationWrapMode.Loop => clip.Length > 0 ? Mathf.Repeat(_time, clip.Length) : 0f,
            AnimationWrapMode.PingPong => clip.Length > 0 ? Mathf.PingPong(_time, clip.Length) : 0f,
            _ => Mathf.Clamp(_time, 0f, clip.Length),
        };
    }

    private ClipBinding Binding()
    {
        if (_binding == null || _binding.Clip != Clip) _binding = new ClipBinding(Clip!, SceneObject);
        return _binding;
    }
}

public enum AnimatorParameterType { Float, Int, Bool, Trigger }
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>One state of a controller: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null) { Name = name; Clip = clip; NameHash = Animator.StringToHash(name); }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds one pass takes (1 without a clip or with an empty one).</summary>
    public float Length => Clip is { Length: > 0 } c ? c.Length : 1f;
}

/// <summary>A condition on a parameter; triggers use <see cref="AnimatorConditionMode.If"/>.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A move from one state (or any state, when <see cref="From"/> is null) to another.</summary>
public sealed class AnimatorTransition
{
    public AnimatorState? From { get; init; }
    public required AnimatorState To { get; init; }
    public AnimatorCondition[] Conditions { get; init; } = Array.Empty<AnimatorCondition>();

    /// <summary>When set, the transition may only fire once the state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; init; }
    public float ExitTime { get; init; } = 1f;

    /// <summary>Seconds the animator reports being in transition after it fires.</summary>
    public float Duration { get; init; }

    /// <summary>Whether an any-state transition may fire while already in its target state.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>States, parameters and transitions an <see cref="Animator"/> runs (authored once, shared by many).</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<(string Name, AnimatorParameterType Type, float Default)> _parameters = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    // The list itself, so an animator's step walks it without boxing an enumerator.
    internal List<AnimatorTransition> TransitionList => _transitions;
    public IReadOnlyList<(string Name, AnimatorParameterType Type, float Default)> Parameters => _parameters;

    /// <summary>The state entered first; the first added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (_states.Any(s => s.Name == name)) throw new ArgumentException($"state '{name}' exists already", nameof(name));
        var state = new AnimatorState(name, clip);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => _states.FirstOrDefault(s => s.Name == name);
    public AnimatorState? FindState(int hash) => _states.FirstOrDefault(s => s.NameHash == hash);

    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (_parameters.Any(p => p.Name == name)) throw new ArgumentException($"parameter '{name}' exists already", nameof(name));
        _parameters.Add((name, type, defaultValue));
    }

    public AnimatorTransition AddTransition(AnimatorTransition transition)
    {
        _transitions.Add(transition);
        return transition;
    }

    /// <summary>An any-state transition fired by a trigger (the usual "Show"/"Hide" wiring).</summary>
    public AnimatorTransition AddTriggerTransition(string trigger, AnimatorState to, float duration = 0f)
    {
        if (_parameters.All(p => p.Name != trigger)) AddParameter(trigger, AnimatorParameterType.Trigger);
        return AddTransition(new AnimatorTransition { To = to, Conditions = new[] { new AnimatorCondition(trigger, AnimatorConditionMode.If) }, Duration = duration });
    }
}

/// <summary>What an animator layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed)
    {
        shortNameHash = fullPathHash = state?.NameHash ?? 0;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        Name = state?.Name ?? "";
    }

    public readonly int shortNameHash;
    public readonly int fullPathHash;

    /// <summary>Passes through the state: 0 at its start, 1 at the end of its first pass, beyond for loops and holds.</summary>
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public string Name { get; }

    public bool IsName(string name) => Name == name || Animator.StringToHash(name) == fullPathHash;
}

/// <summary>Runs an <see cref="AnimatorController"/> on its object's tree: parameters, triggers, one layer of states.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, float> _values = new();
    private readonly Dictionary<int, AnimatorParameterType> _types = new();
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _stateTime;
    private float _transitionLeft;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>A stable hash of a state or parameter name (FNV-1a).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name) { h ^= ch; h *= 16777619u; }
            return (int)h;
        }
    }

    /// <summary>Back to the default state with parameters at their defaults.</summary>
    public void Rebind()
    {
        _values.Clear();
        _types.Clear();
        _bindings.Clear();
        _state = _controller?.DefaultState;
        _stateTime = 0f;
        _transitionLeft = 0f;
        if (_controller == null) return;
        foreach (var (name, type, value) in _controller.Parameters)
        {
            var h = StringToHash(name);
            _types[h] = type;
            _values[h] = type == AnimatorParameterType.Trigger ? 0f : value;
        }
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) => Set(id, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => Set(id, 0f, AnimatorParameterType.Trigger);
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => Set(id, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _values.TryGetValue(id, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string name) => GetFloat(StringToHash(name)) > 0.5f;
    public void SetInteger(string name, int value) => Set(StringToHash(name), value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)GetFloat(StringToHash(name));

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => GetFloat(StringToHash(name)) > 0.5f;

    private void Set(int id, float value, AnimatorParameterType type)
    {
        if (_types.TryGetValue(id, out var declared) && declared != type)
        {
            Log.Warning($"[Animator] parameter {id} on '{SceneObject.Name}' is a {declared}, not a {type}");
            return;
        }
        if (!_types.ContainsKey(id))
        {
            // Unknown parameters are kept (a controller may be given later) but warned about once.
            if (_controller != null) Log.Warning($"[Animator] '{SceneObject.Name}' has no parameter with id {id}");
            _types[id] = type;
        }
        _values[id] = value;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        if (_state == null) return new AnimatorStateInfo(null, 0f, 0f, 0f);
        return new AnimatorStateInfo(_state, _stateTime / _state.Length, _state.Length, _state.Speed * Speed);
    }

    public bool IsInTransition() => _transitionLeft > 0f;

    /// <summary>Jumps to a state at a normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = _controller?.FindState(stateName);
        if (state == null)
        {
            Log.Warning($"[Animator] '{SceneObject.Name}' has no state '{stateName}'");
            return;
        }
        Enter(state, 0f);
        _stateTime = normalizedTime * state.Length;
        SampleState();
    }

    protected override void Update()
    {
        var dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Platform.Time.UnscaledDeltaTime : Platform.Time.DeltaTime;
        Step(dt);
    }

    /// <summary>Evaluates transitions, advances by <paramref name="deltaTime"/> seconds and applies the pose (0 only evaluates).</summary>
    public void Step(float deltaTime)
    {
        if (_controller == null || _state == null) return;
        EvaluateTransitions();
        if (_transitionLeft > 0f) _transitionLeft = MathF.Max(0f, _transitionLeft - deltaTime);
        _stateTime += deltaTime * Speed * _state.Speed;
        EvaluateTransitions();
        SampleState();
    }

    private void EvaluateTransitions()
    {
        // At most a few hops per step, so exit-time chains advance but loops of zero-length states cannot hang.
        for (var hop = 0; hop < 4; hop++)
        {
            var fired = false;
            var transitions = _controller!.TransitionList;
            for (var i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (t.From != null && t.From != _state) continue;
                if (t.From == null && t.To == _state && !t.CanTransitionToSelf) continue;
                if (t.HasExitTime && _stateTime / _state!.Length < t.ExitTime) continue;
                if (!ConditionsHold(t)) continue;
                foreach (var c in t.Conditions)
                    if (_types.TryGetValue(StringToHash(c.Parameter), out var ty) && ty == AnimatorParameterType.Trigger) _values[StringToHash(c.Parameter)] = 0f;
                Enter(t.To, t.Duration);
                fired = true;
                break;
            }
            if (!fired) return;
        }
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        if (t.Conditions.Length == 0) return t.HasExitTime;
        foreach (var c in t.Conditions)
        {
            var v = GetFloat(StringToHash(c.Parameter));
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v > 0.5f,
                AnimatorConditionMode.IfNot => v <= 0.5f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorState state, float duration)
    {
        _state = state;
        _stateTime = 0f;
        _transitionLeft = duration;
    }

    private void SampleState()
    {
        var clip = _state?.Clip;
        if (clip == null || clip.Empty) return;
        if (!_bindings.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(clip, SceneObject);
            _bindings[clip] = binding;
        }
        binding.Sample(clip.WrapTime(_stateTime));
    }
}
