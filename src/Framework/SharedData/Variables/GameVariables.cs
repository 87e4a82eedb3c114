using System.ComponentModel;
using System.Globalization;
using System.Text.Json.Serialization;
using Platform;
using Platform.Events;

namespace SharedDataSystem.Variables;

/// <summary>A shared named value held in a data asset: an authored default and a run-time value.</summary>
public abstract class GameVariableBase : DataAsset
{
    public virtual string ValueToString() => "";
    public virtual void ValueFromString(string str) { }
    public virtual void SetDefault(bool dispatch) { }
}

/// <summary>A variable of one value type; every unequal set notifies listeners, newest first.</summary>
public abstract class GenericVariable<T> : GameVariableBase
{
    [JsonInclude] protected string _desc = "";
    private readonly Relay<T> _relay = new();
    [JsonInclude] protected T _value = default!;
    private T _runtimeValue = default!;

    public abstract string Description();
    public abstract bool Equal(T first, T second);

    /// <summary>Run-time values start every run at the default, without notification.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        _runtimeValue = _value;
    }

    [JsonIgnore]
    public T Value
    {
        get => _runtimeValue;
        set
        {
            if (Equal(_runtimeValue, value)) return;
            _runtimeValue = value;
            _relay.Dispatch(value);
        }
    }

    [JsonIgnore] public T DefaultValue => _value;

    /// <summary>Sets the authored default (assets made in code and tests).</summary>
    public void SetAuthoredDefault(T value) => _value = value;

    [JsonIgnore] public Relay<T> Relay => _relay;

    public override void SetDefault(bool dispatch)
    {
        _runtimeValue = _value;
        if (dispatch) _relay.Dispatch(_runtimeValue);
    }

    public IRelayBinding AddListener(Action<T> listener, bool callNow)
    {
        var binding = _relay.BindListener(listener);
        if (callNow) listener(_runtimeValue);
        return binding;
    }

    public bool RemoveListener(Action<T> listener) => _relay.RemoveListener(listener);

    /// <summary>The run-time value as invariant text ("True"/"False", floats in general format).</summary>
    public override string ValueToString() => _runtimeValue switch
    {
        null => "",
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "",
    };

    /// <summary>Parses invariant text and sets the run-time value without notifying anyone.</summary>
    /// <exception cref="Exception">The text is not a value of this type.</exception>
    public override void ValueFromString(string str)
    {
        var converter = TypeDescriptor.GetConverter(typeof(T));
        _runtimeValue = (T)converter.ConvertFromString(null, CultureInfo.InvariantCulture, str)!;
    }

    /// <summary>Sets the run-time value without comparing or notifying (a load from a save).</summary>
    protected void LoadRuntimeValue(T value) => _runtimeValue = value;

    public override string ToString() => $"{GetType().Name} '{Name}' = {ValueToString()}";
}

public sealed class IntVariable : GenericVariable<int>
{
    /// <summary>The lowest value a save may hold: a stored value below it is refused (a bad entry).</summary>
    [JsonInclude] public int minValue = int.MinValue;

    /// <summary>The highest value a save may hold: a stored value above it is lowered to it.</summary>
    [JsonInclude] public int maxValue = int.MaxValue;

    public override string Description() => "Integer Variable";
    public override bool Equal(int first, int second) => first == second;

    /// <exception cref="FormatException">The text is not a whole number.</exception>
    /// <exception cref="OverflowException">The number does not fit in 32 bits.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The number is below <see cref="minValue"/>.</exception>
    public override void ValueFromString(string str)
    {
        var value = int.Parse(str, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
        if (value < minValue) throw new ArgumentOutOfRangeException(nameof(str), value, $"{value} is below the lowest allowed value {minValue}");
        if (value > maxValue)
        {
            Log.Warning($"[IntVariable] '{Name}': the stored {value} is above the highest allowed value {maxValue}; using {maxValue}");
            value = maxValue;
        }
        LoadRuntimeValue(value);
    }
}

public sealed class FloatVariable : GenericVariable<float>
{
    public override string Description() => "Float Variable";

    public override bool Equal(float first, float second) =>
        MathF.Abs(first - second) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(first), MathF.Abs(second)), float.Epsilon * 8f);
}

public sealed class BoolVariable : GenericVariable<bool>
{
    public override string Description() => "Bool Variable";
    public override bool Equal(bool first, bool second) => first == second;
}

public sealed class StringVariable : GenericVariable<string>
{
    public override string Description() => "String Variable";
    public override bool Equal(string first, string second) => string.Equals(first, second, StringComparison.Ordinal);
}
