/*
 * Lets a component or asset field hold either a fixed value or a link to a shared variable, and
 * gives display code a wrapper that works on a variable alone. The two generic bases hold all the
 * logic; the sealed classes bind them to int, float, bool and string. A reference checks its
 * constant flag first and only then goes to the variable, while a reader goes straight to it. Both
 * pass through a check that throws when no variable is set, so an unset field fails on use, not on
 * construction.
 */
namespace SharedDataSystem.Variables;

/// <summary>Either a constant or a shared variable, embedded in components and assets.</summary>
[Serializable]
public abstract class GenericVariableReference<TVariable, TValue> where TVariable : GenericVariable<TValue>
{
    public TValue _constantValue = default!;
    public TVariable? _variable;
    /// <summary>
    /// Decides which of the two fields counts. It is false after the parameterless constructor, so
    /// such a reference throws on read instead of returning _constantValue.
    /// </summary>
    public bool _useConstant;

    protected GenericVariableReference() { }

    protected GenericVariableReference(TValue value)
    {
        _useConstant = true;
        _constantValue = value;
    }

    protected GenericVariableReference(TVariable variable) => _variable = variable;

    /// <summary>
    /// Ignores the flag: it can return a variable that Value does not use, or null for a constant.
    /// </summary>
    public TVariable? Variable => _variable;

    public TValue Value
    {
        get => _useConstant ? _constantValue : RequireVariable().Value;
        set
        {
            // Checked before the variable is looked up, so a constant reference leaves a variable
            // that is also set untouched.
            if (_useConstant) throw new InvalidOperationException("Can't change variable value because it is constant");
            RequireVariable().Value = value;
        }
    }

    public Platform.Events.IRelayBinding AddListener(Action<TValue> listener, bool callNow)
    {
        if (_useConstant) throw new InvalidOperationException("Can't add listener because variable is constant");
        return RequireVariable().AddListener(listener, callNow);
    }

    /// <summary>
    /// Acts on the variable held now. If _variable was replaced after AddListener, the listener
    /// stays on the earlier one.
    /// </summary>
    public bool RemoveListener(Action<TValue> listener)
    {
        if (_useConstant) throw new InvalidOperationException("Can't remove listener because variable is constant");
        return RequireVariable().Relay.RemoveListener(listener);
    }

    /// <summary>
    /// GetType gives the concrete class, so the message names IntVarReference, for example, and not
    /// the generic base.
    /// </summary>
    private TVariable RequireVariable() =>
        _variable ?? throw new InvalidOperationException($"{GetType().Name} has no variable set");
}

[Serializable]
public sealed class IntVarReference : GenericVariableReference<IntVariable, int>
{
    public IntVarReference() { }
    public IntVarReference(int value) : base(value) { }
    public IntVarReference(IntVariable variable) : base(variable) { }
    /// <summary>
    /// Reads Value at the moment of conversion: new IntVarReference(5) yields 5, a linked one
    /// yields the variable's current value, and one with neither throws.
    /// </summary>
    public static implicit operator int(IntVarReference r) => r.Value;
}

[Serializable]
public sealed class FloatVarReference : GenericVariableReference<FloatVariable, float>
{
    public FloatVarReference() { }
    public FloatVarReference(float value) : base(value) { }
    public FloatVarReference(FloatVariable variable) : base(variable) { }
    public static implicit operator float(FloatVarReference r) => r.Value;
}

[Serializable]
public sealed class BoolVarReference : GenericVariableReference<BoolVariable, bool>
{
    public BoolVarReference() { }
    public BoolVarReference(bool value) : base(value) { }
    public BoolVarReference(BoolVariable variable) : base(variable) { }
    public static implicit operator bool(BoolVarReference r) => r.Value;
}

[Serializable]
public sealed class StringVarReference : GenericVariableReference<StringVariable, string>
{
    public StringVarReference() { }
    public StringVarReference(string value) : base(value) { }
    public StringVarReference(StringVariable variable) : base(variable) { }
    public static implicit operator string(StringVarReference r) => r.Value;
}

/// <summary>Wraps a variable for display components.</summary>
[Serializable]
public abstract class GenericVariableReader<TVariable, TValue> where TVariable : GenericVariable<TValue>
{
    public TVariable? _variable;

    protected GenericVariableReader() { }
    protected GenericVariableReader(TVariable variable) => _variable = variable;

    public TVariable? Variable => _variable;
    /// <summary>
    /// The check to make before DefaultValue, Value or the listener methods, which all throw
    /// without a variable.
    /// </summary>
    public bool HasVariable => _variable != null;
    public TValue DefaultValue => RequireVariable().DefaultValue;
    public TValue Value => RequireVariable().Value;

    public virtual Platform.Events.IRelayBinding AddListener(Action<TValue> listener, bool callNow) => RequireVariable().AddListener(listener, callNow);
    public virtual bool RemoveListener(Action<TValue> listener) => RequireVariable().Relay.RemoveListener(listener);

    private TVariable RequireVariable() =>
        _variable ?? throw new InvalidOperationException($"{GetType().Name} has no variable set");
}

/// <summary>
/// Unlike the references, the readers define no implicit conversion, so callers read Value
/// explicitly.
/// </summary>
[Serializable] public sealed class IntVarReader : GenericVariableReader<IntVariable, int> { public IntVarReader() { } public IntVarReader(IntVariable v) : base(v) { } }
[Serializable] public sealed class FloatVarReader : GenericVariableReader<FloatVariable, float> { public FloatVarReader() { } public FloatVarReader(FloatVariable v) : base(v) { } }
[Serializable] public sealed class BoolVarReader : GenericVariableReader<BoolVariable, bool> { public BoolVarReader() { } public BoolVarReader(BoolVariable v) : base(v) { } }
[Serializable] public sealed class StringVarReader : GenericVariableReader<StringVariable, string> { public StringVarReader() { } public StringVarReader(StringVariable v) : base(v) { } }
