using System.Numerics;
using System.Reflection;
using Platform.Events;

namespace Platform.UI;

/// <summary>A UI event: responses set up by the scene author (target and method name) plus listeners added in code.</summary>
/// <remarks>Authored responses run first, in the order they were added; code listeners then run newest first.</remarks>
public class UiEvent
{
    private readonly List<(object Target, string Method)> _persistent = new();
    private readonly Relay _runtime = new();

    /// <summary>The authored responses: target object and method name, in order.</summary>
    public IReadOnlyList<(object Target, string Method)> PersistentCalls => _persistent;

    /// <summary>Adds an authored response: a method without parameters, looked up by name on the target.</summary>
    public void AddPersistentListener(object target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        _persistent.Add((target, method));
    }

    public bool AddListener(Action listener) => _runtime.AddListener(listener);
    public bool RemoveListener(Action listener) => _runtime.RemoveListener(listener);

    /// <summary>Removes the listeners added in code; authored responses stay.</summary>
    public void RemoveAllListeners() => _runtime.RemoveAllListeners();

    public int ListenerCount => _runtime.ListenerCount;

    public void Invoke()
    {
        for (var i = 0; i < _persistent.Count; i++) InvokePersistent(_persistent[i].Target, _persistent[i].Method);
        _runtime.Dispatch();
    }

    internal static void InvokePersistent(object target, string method, object? argument = null, Type? argumentType = null)
    {
        var type = target.GetType();
        var m = argumentType != null
            ? type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { argumentType })
            : null;
        m ??= type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null) { Log.Warning($"[UiEvent] {type.Name} has no method {method}"); return; }
        m.Invoke(target, m.GetParameters().Length == 0 ? null : new[] { argument });
    }
}

/// <summary>A UI event with one argument (a slider's value).</summary>
public class UiEvent<T>
{
    private readonly List<(object Target, string Method)> _persistent = new();
    private readonly Relay<T> _runtime = new();

    public IReadOnlyList<(object Target, string Method)> PersistentCalls => _persistent;
    public void AddPersistentListener(object target, string method) => _persistent.Add((target, method));
    public bool AddListener(Action<T> listener) => _runtime.AddListener(listener);
    public bool RemoveListener(Action<T> listener) => _runtime.RemoveListener(listener);
    public void RemoveAllListeners() => _runtime.RemoveAllListeners();
    public int ListenerCount => _runtime.ListenerCount;

    public void Invoke(T value)
    {
        for (var i = 0; i < _persistent.Count; i++) UiEvent.InvokePersistent(_persistent[i].Target, _persistent[i].Method, value, typeof(T));
        _runtime.Dispatch(value);
    }
}

/// <summary>Tint colours of a selectable's graphic per state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;

    /// <summary>Seconds a tint change takes (real time).</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.08f,
    };
}

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition { None, ColorTint }

/// <summary>Base of UI controls that react to the pointer and tint their graphic by state.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private static readonly List<Selectable> Live = new();
    private bool _interactable = true;
    private Graphic? _target;
    private bool _targetSet;
    private Color _tint = Color.White;
    private Color _tintFrom = Color.White;
    private float _tintTime = 1f;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Whether the target graphic is tinted by state (display-only bars switch it off).</summary>
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The graphic tinted by state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : _target ??= GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    public bool IsPressed { get; private set; }
    public bool IsHighlighted { get; private set; }

    /// <summary>Whether keyboard and gamepad focus may land here (a full-screen press area, say, says no).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && UiSystem.GroupsAllowInteraction(SceneObject);

    /// <summary>Every enabled selectable, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> All => Live;

    protected override void OnEnable()
    {
        Live.Add(this);
        ApplyTint(true);
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        IsPressed = IsHighlighted = false;
        var g = TargetGraphic;
        if (g != null) g.TintColor = Color.White;
    }

    internal static void ResetAll() => Live.Clear();

    protected override void Update() => ApplyTint(false);

    private void ApplyTint(bool instant)
    {
        var c = Colors;
        var wanted = !IsInteractable() ? c.DisabledColor : IsPressed ? c.PressedColor : IsHighlighted ? c.HighlightedColor : c.NormalColor;
        var g = TargetGraphic;
        if (g == null) return;
        if (Transition == SelectableTransition.None) { g.TintColor = Color.White; return; }
        if (wanted != _tint)
        {
            _tintFrom = g.TintColor;
            _tint = wanted;
            _tintTime = 0f;
        }
        if (instant || c.FadeDuration <= 0f) _tintTime = 1f;
        else _tintTime = Math.Min(1f, _tintTime + Time.UnscaledDeltaTime / c.FadeDuration);
        g.TintColor = Color.Lerp(_tintFrom, _tint, _tintTime);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsInteractable()) return;
        IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => IsHighlighted = true;
    public virtual void OnPointerExit(PointerEventData eventData) => IsHighlighted = false;
}

/// <summary>A clickable control: tints while pressed or disabled and raises <see cref="OnClick"/> on a click.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Raised after any button's click has run, however it was pressed (pointer, keyboard, gamepad): the
    /// game's click sound listens here.</summary>
    public static event Action<Button>? Pressed;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        Press();
    }

    /// <summary>Raises the click as if the pointer had clicked (nothing happens while not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
        Pressed?.Invoke(this);
    }
}

/// <summary>Direction a slider fills in.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum (0 to 1 by default) shown by a fill rectangle and an optional handle.</summary>
public class Slider : Selectable, IDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1f;

    /// <summary>The filled part; its anchors are set from the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>A knob placed at the value, if any.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>Part of the range one keyboard or gamepad step moves (whole-number sliders move at least 1).</summary>
    public float KeyStep { get; set; } = 0.1f;

    /// <summary>Moves the value one step for a navigation direction along the slider; false for a direction across it.</summary>
    public bool Step(NavigationDirection direction)
    {
        var along = Vertical
            ? direction switch { NavigationDirection.Up => 1, NavigationDirection.Down => -1, _ => 0 }
            : direction switch { NavigationDirection.Right => 1, NavigationDirection.Left => -1, _ => 0 };
        if (along == 0) return false;
        if (Reversed) along = -along;
        if (!IsInteractable()) return true;
        var step = (_max - _min) * KeyStep;
        if (WholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        Value = _value + along * step;
        return true;
    }

    private void Set(float value, bool notify)
    {
        var v = Mathf.Clamp(value, Math.Min(_min, _max), Math.Max(_min, _max));
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) FollowPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FollowPointer(eventData);
    }

    private void FollowPointer(PointerEventData e)
    {
        // The fill's parent is the track; without a fill, the slider's own rectangle.
        var track = FillRect?.ParentRect ?? SceneObject.GetComponent<RectTransform>();
        if (track == null || !track.ScreenPointToLocal(e.Position, out var local)) return;
        var r = track.Rect;
        var axis = Vertical ? 1 : 0;
        var size = axis == 0 ? r.Width : r.Height;
        if (size <= 0f) return;
        var t = Mathf.Clamp01(((axis == 0 ? local.X : local.Y) - (axis == 0 ? r.Min.X : r.Min.Y)) / size);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
