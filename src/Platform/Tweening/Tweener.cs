/*
 * Interpolates a value between two ends and writes it through a setter, with the arithmetic
 * supplied by an ITweenMath so that one Tweener class serves floats, vectors, colors and
 * rotations. Create takes a tween from a pool and stores its delegates; Startup, PrepareFrom or
 * SetStartValue then fixes the two ends, and Apply writes each step. Once a tween is dead, Tweens
 * hands it to Recycle, which returns it to the pool, so a reference kept beyond that point may
 * come to denote a different tween.
 */
using System.Numerics;

namespace Platform.Tweening;

/// <summary>Arithmetic a tweened value type needs.</summary>
public interface ITweenMath<T>
{
    T Lerp(T from, T to, float t);
    T Add(T a, T b);
    T Subtract(T a, T b);
    T Multiply(T a, int n);
}

internal sealed class FloatMath : ITweenMath<float>
{
    public static readonly FloatMath Instance = new();
    /// <summary>
    /// Leaves t unclamped, so an easing that overshoots goes past the end: from 0 to 10 at 1.1
    /// gives 11.
    /// </summary>
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float a, float b) => a + b;
    public float Subtract(float a, float b) => a - b;
    public float Multiply(float a, int n) => a * n;
}

internal sealed class Vector2Math : ITweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public Vector2 Multiply(Vector2 a, int n) => a * n;
}

internal sealed class Vector3Math : ITweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public Vector3 Multiply(Vector3 a, int n) => a * n;
}

internal sealed class ColorMath : ITweenMath<Color>
{
    public static readonly ColorMath Instance = new();
    public Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public Color Add(Color a, Color b) => a + b;
    public Color Subtract(Color a, Color b) => a - b;
    public Color Multiply(Color a, int n) => a * n;
}

/// <summary>Rotations: spherical interpolation; adding concatenates (first a, then b).</summary>
internal sealed class QuaternionMath : ITweenMath<Quaternion>
{
    public static readonly QuaternionMath Instance = new();
    public Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    /// <summary>
    /// Order matters because quaternion products do not commute: with b's inverse on the left,
    /// Add(b, Subtract(a, b)) gives a back.
    /// </summary>
    public Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    /// <summary>
    /// Repeats the rotation n times; zero or a negative n gives the identity.
    /// </summary>
    public Quaternion Multiply(Quaternion a, int n)
    {
        var r = Quaternion.Identity;
        for (var i = 0; i < n; i++) r = r * a;
        return r;
    }
}

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    /// <summary>
    /// Static in a generic class, so each value type has its own pool.
    /// </summary>
    private static readonly Stack<Tweener<T>> Pool = new();

    private ITweenMath<T> _math = null!;
    private Func<T> _getter = null!;
    private Action<T> _setter = null!;
    /// <summary>
    /// The value as the caller passed it; it stays unresolved because a relative tween can only
    /// turn it into an end once the current value is known.
    /// </summary>
    private T _given = default!;
    private T _start = default!;
    private T _end = default!;

    /// <summary>Value at the start of the tween (read when the delay ends, or the from-value).</summary>
    public T StartValue => _start;

    /// <summary>Value at the end of the tween.</summary>
    public T EndValue => _end;

    private Tweener() { }

    internal static Tweener<T> Create(ITweenMath<T> math, Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Pool.Count > 0 ? Pool.Pop() : new Tweener<T>();
        t.Recycled = false;
        t._math = math;
        t._getter = getter;
        t._setter = setter;
        t._given = endValue;
        t.Activate(duration);
        return t;
    }

    /// <summary>Changes the target value; a started tween keeps its start and heads for the new end.</summary>
    public Tweener<T> ChangeEndValue(T endValue)
    {
        _given = endValue;
        // Before the start only _given changes, and Startup resolves it later. Once started, a
        // relative tween with start 2 and new value 5 ends at 7.
        if (Started && !IsFrom) _end = IsRelative ? _math.Add(_start, endValue) : endValue;
        return this;
    }

    /// <summary>Starts from a given value (applied at once) and runs to the end value; ignored once started.</summary>
    internal void SetStartValue(T fromValue)
    {
        if (!BeginExplicitFrom()) return;
        _start = fromValue;
        // Must read the getter before the setter below overwrites the value. With current 10,
        // from-value 3 and a relative 5, the tween runs from 3 to 15.
        _end = IsRelative ? _math.Add(_getter(), _given) : _given;
        _setter(_start);
    }

    internal override void Startup()
    {
        // PrepareFrom has already written the start through the setter, so reading the getter here
        // would lose the original value.
        if (IsFrom) return;
        _start = _getter();
        _end = IsRelative ? _math.Add(_start, _given) : _given;
    }

    internal override void PrepareFrom()
    {
        // Read before the setter runs, as this becomes the end. With current 10 and given 3 it
        // runs from 3 to 10, or from 13 to 10 when relative.
        var current = _getter();
        _end = current;
        _start = IsRelative ? _math.Add(current, _given) : _given;
        _setter(_start);
    }

    internal override void Apply(float eased, float linear, int loop)
    {
        if (loop > 0 && LoopType == LoopType.Incremental)
        {
            // Shifts both ends by the whole distance per finished loop: from 0 to 10, loop 2 runs
            // from 20 to 30.
            var offset = _math.Multiply(_math.Subtract(_end, _start), loop);
            _setter(_math.Lerp(_math.Add(_start, offset), _math.Add(_end, offset), eased));
        }
        else _setter(_math.Lerp(_start, _end, eased));
    }

    internal override void Recycle()
    {
        // A second push would let two Create calls share one object.
        if (Recycled) return;
        Recycled = true;
        ResetCommon();
        // Dropping the delegates keeps a pooled tween from holding their captured objects in
        // memory.
        _getter = null!;
        _setter = null!;
        _given = _start = _end = default!;
        Pool.Push(this);
    }

    internal static void ClearPool() => Pool.Clear();
}
