using Framework.Utils;
using Platform;
using Platform.Tweening;
using Platform.UI;

namespace SharedDataSystem.Variables;

/// <summary>Shows a variable in the text on the same object, formatted through the localization table.</summary>
public abstract class GenericTextSetter<TReader, TVariable, TValue> : Component
    where TReader : GenericVariableReader<TVariable, TValue>
    where TVariable : GenericVariable<TValue>
{
    public string _textFormat = "{0}";
    public TReader? _value;
    protected Text? _textComponent;

    protected override void Awake() => _textComponent = GetComponent<Text>();

    protected override void OnEnable()
    {
        if (_value == null || !_value.HasVariable)
        {
            Log.Error("[GenericTextSetter] OnEnable, variable is null. GameObject '" + Name + "'");
            return;
        }
        _value.AddListener(OnValueChanged, true);
        OnValueChanged(_value.Value);
    }

    protected override void OnDisable()
    {
        if (_value == null || !_value.HasVariable)
        {
            Log.Error("[GenericTextSetter] OnDisable, variable is null. GameObject '" + Name + "'");
            return;
        }
        _value.RemoveListener(OnValueChanged);
    }

    protected virtual void SetText(TValue value)
    {
        if (_textComponent != null) _textComponent.Value = Framework.Localization.Localization.FormatString(_textFormat, value);
    }

    protected virtual void OnValueChanged(TValue value) => SetText(GetText(value));

    protected virtual TValue GetText(TValue value) => value;
}

/// <summary>Shows an int variable, optionally counting up to each new value.</summary>
public sealed class TextSetterIntVar : GenericTextSetter<IntVarReader, IntVariable, int>
{
    public ToggleInt _addToFinalValue = new(0, false);
    public bool _lerpValue;
    public float _delay;
    public ToggleInt _fromValue = new(0, true);
    public float _lerpDuration = 1f;
    public Ease _ease = Ease.Linear;
    private int _interpolatedValue;
    private Tween? _tween;

    /// <summary>The counting animation's progress, 0 … 1.</summary>
    public float Progress { get; set; }

    public int InterpolatedValue => _interpolatedValue;

    private int VariableValue => _value?.Variable?.Value ?? 0;

    public int GetFinalValue() => VariableValue + (_addToFinalValue.enabled ? _addToFinalValue.value : 0);

    protected override void Awake()
    {
        base.Awake();
        if (!_lerpValue) return;
        _interpolatedValue = VariableValue;
        RestartTween();
    }

    private void RestartTween()
    {
        _tween?.Kill();
        Progress = 0f;
        // A finished tween is spent, so each restart makes a fresh one (taken from the tween pool).
        _tween = Tweens.To(() => Progress, p => Progress = p, 1f, _lerpDuration)
            .SetDelay(_delay).SetEase(_ease).SetTarget(this).OnUpdate(OnTweenUpdate);
    }

    private void OnTweenUpdate()
    {
        var from = _fromValue.enabled ? _fromValue.value : VariableValue;
        var shown = from + (GetFinalValue() - from) * Math.Clamp(Progress, 0f, 1f);
        _interpolatedValue = (int)shown;
        SetText(_interpolatedValue);
    }

    protected override void OnValueChanged(int value)
    {
        if (_lerpValue) RestartTween();
        else SetText(GetFinalValue());
    }

    /// <summary>Jumps to the final value at once.</summary>
    public void SetValueForce()
    {
        if (_lerpValue) _tween?.Complete();
        _interpolatedValue = GetFinalValue();
        SetText(_interpolatedValue);
    }

    /// <summary>Counts from <paramref name="fromValue"/> to the final value (or shows it at once without counting).</summary>
    public void StartAnimate(int fromValue)
    {
        if (!_lerpValue) { SetText(GetFinalValue()); return; }
        _fromValue = new ToggleInt(fromValue, true);
        _interpolatedValue = fromValue;
        SetText(fromValue);
        RestartTween();
    }

    protected override void OnDestroy() => _tween?.Kill();
}

public sealed class TextSetterFloatVar : GenericTextSetter<FloatVarReader, FloatVariable, float> { }

public sealed class TextSetterStringVar : GenericTextSetter<StringVarReader, StringVariable, string> { }

/// <summary>Pushes a float variable into an animator parameter every frame.</summary>
public sealed class AnimatorParameterSetter : Component
{
    public FloatVariable? Variable;
    public Animator? Animator;
    private string _parameterName = "";
    public int parameterHash;

    /// <summary>Setting the name stores its hash, as editing the component does.</summary>
    public string ParameterName
    {
        get => _parameterName;
        set { _parameterName = value ?? ""; parameterHash = Animator.StringToHash(_parameterName); }
    }

    protected override void Update() => Animator!.SetFloat(parameterHash, Variable!.Value);
}

/// <summary>Maps a float variable between Min and Max through a curve onto a mixer parameter every frame.</summary>
public sealed class AudioParameterSetter : Component
{
    public AudioMixer? Mixer;
    public string ParameterName = "";
    public FloatVariable? Variable;
    public FloatVarReference Min = new(0f);
    public FloatVarReference Max = new(1f);
    public AnimationCurve Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    protected override void Update()
    {
        var t = Math.Clamp(Mathf.InverseLerp(Min.Value, Max.Value, Variable!.Value), 0f, 1f);
        Mixer!.SetFloat(ParameterName, Curve.Evaluate(t));
    }
}

/// <summary>Sets a mixer volume in decibels from a linear float variable every frame (0 or less is −80 dB).</summary>
public sealed class AudioVolumeSetter : Component
{
    public AudioMixer? Mixer;
    public string ParameterName = "";
    public FloatVariable? Variable;

    public static float ToDecibels(float v) => v > 0f ? 20f * MathF.Log10(v) : -80f;

    protected override void Update() => Mixer!.SetFloat(ParameterName, ToDecibels(Variable!.Value));
}

/// <summary>Keeps a slider at a float variable's value every frame.</summary>
public sealed class SliderSetter : Component
{
    public Slider? Slider;
    public FloatVariable? Variable;

    protected override void Update()
    {
        if (Slider != null && Variable != null) Slider.Value = Variable.Value;
    }
}
