/*
 * Turns touches on on-screen controls into input buttons and axes. A UITouchZone receives the
 * pointer callbacks, sorts out double taps and foreign pointers, and hands the events to the
 * control that filled its handler slots. VirtualControlBase queues them, and its end-of-frame
 * routine drains the queue in arrival order into the handlers that VirtualButton and
 * VirtualJoystick override, which then call InputManager. Awake has to supply the touch zone
 * before OnEnable wires the handlers and starts the routine; OnDisable undoes both. TiltInput
 * writes an axis straight from the acceleration in Update, and the last two components move a
 * button's click responses to pointer down, all without the queue.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Platform;
using Platform.UI;

namespace Framework.Input;

/// <summary>
/// The value selects the handler in PostUpdate. A double tap arrives as Down followed by DbTap for
/// the same press, so DbTap adds to a Down and does not replace it.
/// </summary>
public enum InputEventType { Down = 0, Up = 1, DbTap = 2, Drag = 3 }

/// <summary>One pointer event waiting for the end of the frame; the position is kept as it was when the event came.</summary>
public readonly record struct InputEvent(InputEventType type, PointerEventData data, Vector2 position, int pointerId);

/// <summary>An invisible full-size area that only receives pointer events and tells a double tap from a press.</summary>
public sealed class UITouchZone : Graphic, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public const string ChildName = "TouchZone";

    public float doubleTapDelay = 0.3f;
    public readonly UiEvent onDown = new();
    public readonly UiEvent onUp = new();
    public readonly UiEvent onDoubleTap = new();
    public Action<PointerEventData>? OnPointerDownHandler;
    public Action<PointerEventData>? OnPointerDoubleTapHandler;
    public Action<PointerEventData>? OnPointerUpHandler;
    public Action<PointerEventData>? OnPointerDragHandler;
    /// <summary>
    /// Pointer of the latest press. Up and drag events from other pointers are dropped, so when a
    /// second finger presses, it takes over and the first finger's release is ignored.
    /// </summary>
    public int TouchId { get; private set; }
    /// <summary>
    /// A negative time means there is no earlier press that could count as the first half of a
    /// double tap.
    /// </summary>
    private float _lastPointerDownTime = -1f;
    private int _lastPointerDownId = int.MinValue;

    public void OnPointerDown(PointerEventData eventData)
    {
        var now = Time.RealtimeSinceStartup;
        // The second press must come from the same pointer within the delay. With 0.3, presses at
        // 1.0 and 1.2 make a double tap; a third at 1.3 is a plain press, because the stored time
        // was set back to -1.
        var doubleTap = _lastPointerDownTime >= 0f && eventData.PointerId == _lastPointerDownId && now - _lastPointerDownTime <= doubleTapDelay;
        // After a double tap the next press starts afresh.
        _lastPointerDownTime = doubleTap ? -1f : now;
        _lastPointerDownId = eventData.PointerId;
        TouchId = eventData.PointerId;
        // Down is reported before the double tap, so listeners have already handled the press when
        // the double tap reaches them.
        OnPointerDownHandler?.Invoke(eventData);
        onDown.Invoke();
        if (!doubleTap) return;
        OnPointerDoubleTapHandler?.Invoke(eventData);
        onDoubleTap.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != TouchId) return;
        OnPointerUpHandler?.Invoke(eventData);
        onUp.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != TouchId) return;
        OnPointerDragHandler?.Invoke(eventData);
    }

    /// <summary>The control's touch area: its child "TouchZone", or a new full-size one.</summary>
    public static UITouchZone InstantiateOrFind(RectTransform container)
    {
        // An existing child is reused, so a zone placed in the scene keeps its own settings. A
        // child of that name without the component throws and is not silently replaced.
        var existing = container.Transform.Find(ChildName);
        if (existing != null)
            return existing.SceneObject.GetComponent<UITouchZone>()
                ?? throw new InvalidOperationException($"'{container.Name}/{ChildName}' has no touch-zone component");
        var obj = new SceneObject(ChildName);
        var rect = obj.AddComponent<RectTransform>();
        obj.Transform.SetParent(container.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = container.SizeDelta;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        return obj.AddComponent<UITouchZone>();
    }
}

/// <summary>Base of the on-screen controls: pointer events are queued and applied at the end of the frame, marked for the next one.</summary>
public abstract class VirtualControlBase : Component
{
    private readonly WaitForEndOfFrame _waitForEndOfFrame = WaitForEndOfFrame.Instance;
    private Routine? _postUpdateCoroutine;
    /// <summary>
    /// May be assigned beforehand; Awake searches for or creates a zone when this is null.
    /// </summary>
    public UITouchZone? _touchZone;
    private RectTransform? _transform;
    private readonly Queue<InputEvent> _inputEventQueue = new();

    protected RectTransform RectTransform => _transform ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    /// <summary>
    /// Usable once Awake has run or the field was assigned. Teardown code reads the field instead,
    /// so that it can test for null.
    /// </summary>
    public UITouchZone TouchZone => _touchZone!;

    protected override void Awake()
    {
        _touchZone ??= UITouchZone.InstantiateOrFind(RectTransform);
        _touchZone.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Keeps the routine's handle so that OnDisable can stop this very run; every enable starts a
    /// new one.
    /// </summary>
    protected override void OnEnable() => _postUpdateCoroutine = StartRoutine(PostUpdate());

    protected override void OnDisable()
    {
        StopRoutine(_postUpdateCoroutine);
        _postUpdateCoroutine = null;
    }

    protected void Enqueue(InputEventType type, PointerEventData data) => _inputEventQueue.Enqueue(new InputEvent(type, data, data.Position, data.PointerId));

    protected void OnDown(PointerEventData e) => Enqueue(InputEventType.Down, e);
    protected void OnUp(PointerEventData e) => Enqueue(InputEventType.Up, e);
    protected void OnDoubleTap(PointerEventData e) => Enqueue(InputEventType.DbTap, e);
    protected void OnDrag(PointerEventData e) => Enqueue(InputEventType.Drag, e);

    /// <summary>
    /// Waits for the end of the frame, drains the queue, then calls AfterPostUpdate. The loop goes
    /// straight on to BeforePostUpdate, so apart from the first pass that hook runs right after
    /// AfterPostUpdate at the end of a frame, not at the start of the next.
    /// </summary>
    private IEnumerator PostUpdate()
    {
        while (true)
        {
            BeforePostUpdate();
            yield return _waitForEndOfFrame;
            // The count is read again on each pass, so an event that a handler queues is still
            // handled in this same drain.
            while (_inputEventQueue.Count > 0)
            {
                var e = _inputEventQueue.Dequeue();
                switch (e.type)
                {
                    case InputEventType.Down: OnDownEventHandler(e); break;
                    case InputEventType.Up: OnUpEventHandler(e); break;
                    case InputEventType.DbTap: OnDoubleTapEventHandler(e); break;
                    case InputEventType.Drag: OnDragEventHandler(e); break;
                }
            }
            AfterPostUpdate();
        }
    }

    protected virtual void BeforePostUpdate() { }
    protected virtual void AfterPostUpdate() { }
    protected virtual void OnDoubleTapEventHandler(InputEvent e) { }
    protected virtual void OnDownEventHandler(InputEvent e) { }
    protected virtual void OnUpEventHandler(InputEvent e) { }
    protected virtual void OnDragEventHandler(InputEvent e) { }

    /// <summary>Queues an event as if the pointer had sent it (application pause, tests).</summary>
    protected void EnqueueSynthetic(InputEventType type, Vector2 position, int pointerId) =>
        _inputEventQueue.Enqueue(new InputEvent(type, new PointerEventData { Position = position }, position, pointerId));

    /// <summary>Moves a rectangle so its centre sits at a screen point.</summary>
    protected static void PlaceAtScreen(RectTransform? rect, Vector2 screen)
    {
        if (rect == null) return;
        // The offset is in screen units and the anchored position in canvas units, hence the
        // division. With scale 2, moving the centre from (100, 100) to (160, 100) adds 30 to the
        // anchored X. Without a canvas the scale counts as 1.
        var scale = rect.RootCanvas?.ScaleFactor ?? 1f;
        rect.AnchoredPosition += (screen - rect.ScreenCenter) / scale;
    }
}

public enum VirtualButtonType { Axis = 0, Button = 1 }

/// <summary>An on-screen button that drives an input button, or an axis at ±1 while held.</summary>
public sealed class VirtualButton : VirtualControlBase
{
    public VirtualButtonType type = VirtualButtonType.Button;
    public InputAxisField button = new();
    /// <summary>
    /// Sign of the axis value while held; it matters for the Axis type alone.
    /// </summary>
    public bool positive = true;
    public InputAxisField doubleTapButton = new();
    private Button[] _childrenButtons = Array.Empty<Button>();
    /// <summary>
    /// Frame in which each one-frame flag reads true; -1 matches no frame.
    /// </summary>
    private int _dbTapFrame = -1, _downFrame = -1, _upFrame = -1;
    private bool _down, _doubleTap;

    public bool Pressed => _down;
    /// <summary>
    /// True for one frame. A press drained at the end of frame 100 stores 101, so scripts see it
    /// all through frame 101, whatever their update order.
    /// </summary>
    public bool Down => _down && _downFrame == Time.FrameCount;
    public bool Up => !_down && _upFrame == Time.FrameCount;
    public bool JustDoubleTap => _doubleTap && _dbTapFrame == Time.FrameCount;
    public bool DoubleTapPressed => _doubleTap;

    protected override void Awake()
    {
        base.Awake();
        _childrenButtons = GetComponentsInChildren<Button>(true);
    }

    /// <summary>
    /// The handlers are assigned, not added, so a zone serves one control at a time.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        TouchZone.OnPointerDoubleTapHandler = OnDoubleTap;
        TouchZone.OnPointerDownHandler = OnDown;
        TouchZone.OnPointerUpHandler = OnUp;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The drain is stopped by now, so a held button or axis would never get its Up from the
        // queue; it is released here directly. Clearing the flag first keeps a later Up from
        // releasing it again.
        if (_down) { _down = false; Release(); }
        if (_doubleTap) { _doubleTap = false; if (doubleTapButton.HasKey) InputManager.SetButtonUp(doubleTapButton, 1); }
        if (_touchZone != null)
        {
            _touchZone.OnPointerDoubleTapHandler = null;
            _touchZone.OnPointerDownHandler = null;
            _touchZone.OnPointerUpHandler = null;
        }
    }

    /// <summary>
    /// Undoes what the Down handler set: button up for the Button type, axis back to 0 for the Axis
    /// type. Does nothing when no key is assigned.
    /// </summary>
    private void Release()
    {
        if (!button.HasKey) return;
        if (type == VirtualButtonType.Button) InputManager.SetButtonUp(button, 1);
        else InputManager.SetAxis(button, 0f, 1);
    }

    protected override void OnDownEventHandler(InputEvent e)
    {
        _down = true;
        // Handlers run at the end of a frame, when scripts have finished reading input, so the
        // press is stamped for the following frame.
        _downFrame = Time.FrameCount + 1;
        if (button.HasKey)
        {
            if (type == VirtualButtonType.Button) InputManager.SetButtonDown(button, 1);
            else InputManager.SetAxis(button, positive ? 1f : -1f, 1);
        }
        // Child buttons get the same enter and down calls a direct touch would give them, inactive
        // children included, since Awake collected those too.
        foreach (var b in _childrenButtons)
        {
            b.OnPointerEnter(e.data);
            b.OnPointerDown(e.data);
        }
    }

    protected override void OnUpEventHandler(InputEvent e)
    {
        _upFrame = Time.FrameCount + 1;
        if (_down) { _down = false; Release(); }
        // The double-tap button stays down from the second press until this release, so it can be
        // used as a held button.
        if (_doubleTap)
        {
            _doubleTap = false;
            if (doubleTapButton.HasKey) InputManager.SetButtonUp(doubleTapButton, 1);
        }
        foreach (var b in _childrenButtons)
        {
            b.OnPointerClick(e.data);
            b.OnPointerUp(e.data);
            b.OnPointerExit(e.data);
        }
    }

    protected override void OnDoubleTapEventHandler(InputEvent e)
    {
        _doubleTap = true;
        _dbTapFrame = Time.FrameCount + 1;
        if (doubleTapButton.HasKey) InputManager.SetButtonDown(doubleTapButton, 1);
    }

    protected override void AfterPostUpdate()
    {
        // Writes the axis again at each frame end while held, since a finger that rests on the
        // button sends no further events.
        if (_down && type == VirtualButtonType.Axis && button.HasKey) InputManager.SetAxis(button, positive ? 1f : -1f, 1);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The release goes through the queue, so it takes effect at the next drain and not inside
        // this call.
        if (paused) EnqueueSynthetic(InputEventType.Up, Vector2.Zero, TouchZone.TouchId);
    }
}

/// <summary>
/// StaticAll measures the drag from the control's centre. Floating hides the graphics until a
/// press, then moves the background to the touch and measures from there. StaticGraphics also
/// measures from the touch, but draws the knob around the control's centre.
/// </summary>
public enum PositionBehaviour { StaticAll = 0, Floating = 1, StaticGraphics = 2 }

/// <summary>An on-screen stick feeding a unit direction into two axes ("Horizontal", "Vertical").</summary>
public sealed class VirtualJoystick : VirtualControlBase
{
    public bool _graphicsVisible = true;
    public RectTransform? _background, _knob;
    public bool _limitMovementRadius = true;
    public float _maxMovementRadius = 70f;
    public bool _knobOnBorder;
    public PositionBehaviour _behaviour = PositionBehaviour.StaticAll;
    public InputAxisField _horizontalAxis = new("Horizontal");
    public InputAxisField _verticalAxis = new("Vertical");
    public InputAxisField _doubleTapButton = new();
    private Vector2 _axis;
    private float _distanceValue, _distanceNormalized;
    /// <summary>
    /// Radius in the space of the touch points, worked out at each press. A change to
    /// MaxMovementRadius therefore takes effect with the next press, not during a drag.
    /// </summary>
    private float _maxMovementRelativeCanvas;
    private bool _active;
    private int _activatedFrame = -1, _deactivatedFrame = -1, _dbTapFrame = -1;
    private bool _doubleTap;
    /// <summary>
    /// Stay null when the axis field has no key; WriteAxes then skips that direction.
    /// </summary>
    private InputManager.VirtualAxis? _horizontalVirtualAxis, _verticalVirtualAxis;
    private Vector2 _touchDownCanvas, _canvasDragPosition;
    private Canvas? _parentCanvas;
    private Vector2 _lastSize;

    public Vector2 Axis => _axis;
    public float Distance => _distanceValue;
    public float DistanceNormalized => _distanceNormalized;
    /// <summary>
    /// Degrees counted from the positive X axis, from -180 to 180; the factor is 180/π. An axis of
    /// (0, 1) gives 90, and a zero axis gives 0.
    /// </summary>
    public float Angle => MathF.Atan2(_axis.Y, _axis.X) * 57.29578f;
    public float AngleRad => MathF.Atan2(_axis.Y, _axis.X);
    public bool Active => _active;
    public bool Activated => _active && _activatedFrame == Time.FrameCount;
    public bool Deactivated => !_active && _deactivatedFrame == Time.FrameCount;
    public bool JustDoubleTap => _doubleTap && _dbTapFrame == Time.FrameCount;
    public bool DoubleTapPressed => _doubleTap;
    public bool GraphicsVisible { get => _graphicsVisible; set { _graphicsVisible = value; ApplyVisibility(); } }
    public bool KnobOnBorder { get => _knobOnBorder; set => _knobOnBorder = value; }
    public float MaxMovementRadius { get => _maxMovementRadius; set => _maxMovementRadius = value; }
    public bool LimitMovementRadius { get => _limitMovementRadius; set => _limitMovementRadius = value; }

    protected override void Awake()
    {
        base.Awake();
        if (_horizontalAxis.HasKey) _horizontalVirtualAxis = InputManager.RegisterVirtualAxis(_horizontalAxis);
        if (_verticalAxis.HasKey) _verticalVirtualAxis = InputManager.RegisterVirtualAxis(_verticalAxis);
        ApplyVisibility();
        ResetStick();
        _lastSize = RectTransform.Size;
    }

    protected override void Start() => _parentCanvas = GetComponentInParent<Canvas>();

    protected override void OnEnable()
    {
        base.OnEnable();
        TouchZone.OnPointerDoubleTapHandler = OnDoubleTap;
        TouchZone.OnPointerDownHandler = OnDown;
        TouchZone.OnPointerUpHandler = OnUp;
        TouchZone.OnPointerDragHandler = OnDrag;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ResetStick();
        // Releases a double-tap button that is still held, because the stopped drain can no longer
        // deliver the Up.
        ReleaseDoubleTap();
        _active = false;
        if (_touchZone == null) return;
        _touchZone.OnPointerDoubleTapHandler = null;
        _touchZone.OnPointerDownHandler = null;
        _touchZone.OnPointerUpHandler = null;
        _touchZone.OnPointerDragHandler = null;
    }

    protected override void Update()
    {
        var size = RectTransform.Size;
        // A new size moves the control's screen centre, so the graphics have to be placed again.
        if (size != _lastSize) { _lastSize = size; ResetStick(); }
    }

    private void ApplyVisibility()
    {
        // A floating stick starts hidden whatever _graphicsVisible says; that flag is applied when
        // a press shows it.
        var show = _behaviour == PositionBehaviour.Floating ? false : _graphicsVisible;
        _background?.SceneObject.SetActive(show);
        _knob?.SceneObject.SetActive(show);
    }

    private void ResetStick()
    {
        if (_behaviour == PositionBehaviour.Floating)
        {
            _background?.SceneObject.SetActive(false);
            _knob?.SceneObject.SetActive(false);
            return;
        }
        var centre = RectTransform.ScreenCenter;
        PlaceAtScreen(_background, centre);
        PlaceAtScreen(_knob, centre);
    }

    private void ReleaseDoubleTap()
    {
        if (!_doubleTap) return;
        _doubleTap = false;
        if (_doubleTapButton.HasKey) InputManager.SetButtonUp(_doubleTapButton, 1);
    }

    /// <summary>
    /// Falls back to a search while Start has not yet stored the canvas, and to 1 when there is
    /// none.
    /// </summary>
    private float ScaleFactor => (_parentCanvas ?? GetComponentInParent<Canvas>())?.ScaleFactor ?? 1f;

    /// <summary>
    /// Gives the point in the space the drag is computed in: the raw screen position without a
    /// press camera, else the camera's world X and Y. Down and drag must both use it, or their
    /// difference would mix two spaces.
    /// </summary>
    private Vector2 PointOf(InputEvent e)
    {
        var camera = e.data.PressEventCamera;
        if (camera == null) return e.position;
        var w = camera.ScreenToWorldPoint(new Vector3(e.position, 0f));
        return new Vector2(w.X, w.Y);
    }

    protected override void OnDownEventHandler(InputEvent e)
    {
        if (!IsActiveAndEnabled) return;
        _activatedFrame = Time.FrameCount + 1;
        _background?.SceneObject.SetActive(_graphicsVisible);
        _knob?.SceneObject.SetActive(_graphicsVisible);
        var camera = e.data.PressEventCamera;
        if (camera != null)
        {
            _touchDownCanvas = PointOf(e);
            // Measures the radius in converted space: a second point, offset to the right by the
            // radius, goes through the same camera and the distance between the two is taken.
            // Without a camera the radius is just scaled, for example 70 at scale 2 gives 140.
            var edge = camera.ScreenToWorldPoint(new Vector3(e.position + new Vector2(_maxMovementRadius, 0f), 0f));
            _maxMovementRelativeCanvas = Vector2.Distance(_touchDownCanvas, new Vector2(edge.X, edge.Y)) * ScaleFactor;
        }
        else
        {
            _touchDownCanvas = e.position;
            _maxMovementRelativeCanvas = _maxMovementRadius * ScaleFactor;
        }
        if (_behaviour == PositionBehaviour.Floating) PlaceAtScreen(_background, _touchDownCanvas);
        _active = true;
        // Applies the press at once as a first drag. For StaticAll a touch away from the centre
        // already gives a direction; in the other modes the offset starts at zero.
        ProcessDrag(_touchDownCanvas);
    }

    protected override void OnDragEventHandler(InputEvent e)
    {
        if (!IsActiveAndEnabled) return;
        _canvasDragPosition = PointOf(e);
        if (_active) ProcessDrag(_canvasDragPosition);
    }

    /// <summary>
    /// Splits the offset from the origin into a unit direction (_axis) and a length
    /// (_distanceValue). With radius 100 and the limit on, an offset of (30, 40) gives axis (0.6,
    /// 0.8), distance 50 and normalized 0.5. An offset of (300, 400) is cut to (60, 80), with the
    /// same axis, distance 100 and normalized 1. The axes thus carry direction alone; how far the
    /// stick is pushed has to be read from Distance.
    /// </summary>
    private void ProcessDrag(Vector2 p)
    {
        var control = RectTransform.ScreenCenter;
        var origin = _behaviour == PositionBehaviour.StaticAll ? control : _touchDownCanvas;
        var v = p - origin;
        var len = v.Length();
        var radius = _maxMovementRelativeCanvas;
        // With the limit on, _knobOnBorder also stretches short offsets to the full radius.
        if (_limitMovementRadius && (len > radius || _knobOnBorder))
        {
            v = len > 0f ? v / len * radius : v;
            len = radius;
        }
        // Lengths up to 0.001 count as no direction, which also avoids dividing by zero.
        _axis = len > 0.001f ? new Vector2(Math.Clamp(v.X / len, -1f, 1f), Math.Clamp(v.Y / len, -1f, 1f)) : Vector2.Zero;
        _distanceValue = len;
        // Without the radius limit there is no full deflection to divide by, so this is the raw
        // length and can exceed 1.
        _distanceNormalized = _limitMovementRadius ? (radius > 0f ? len / radius : 0f) : len;
        WriteAxes(1);
        var knobOrigin = _behaviour == PositionBehaviour.StaticGraphics ? control : origin;
        PlaceAtScreen(_knob, knobOrigin + v);
    }

    private void WriteAxes(int add)
    {
        _horizontalVirtualAxis?.Update(_axis.X, add);
        _verticalVirtualAxis?.Update(_axis.Y, add);
    }

    protected override void OnUpEventHandler(InputEvent e)
    {
        _deactivatedFrame = Time.FrameCount + 1;
        ResetStick();
        ReleaseDoubleTap();
        _active = false;
    }

    protected override void OnDoubleTapEventHandler(InputEvent e)
    {
        _doubleTap = true;
        _dbTapFrame = Time.FrameCount + 1;
        if (_doubleTapButton.HasKey) InputManager.SetButtonDown(_doubleTapButton, 1);
    }

    protected override void AfterPostUpdate()
    {
        // Repeats the last direction at each frame end, because a finger held still sends no drag
        // events.
        if (_active) WriteAxes(1);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_active) return;
        ResetStick();
        WriteAxes(0);
        _active = false;
    }
}

public enum AxisOptions { ForwardAxis = 0, SidewaysAxis = 1 }

/// <summary>Steers a virtual axis by tilting the device; on the desktop the acceleration reads zero, so the axis rests at 0.</summary>
public sealed class TiltInput : Component
{
    public string axisName = "Horizontal";
    public AxisOptions tiltAroundAxis = AxisOptions.ForwardAxis;
    public float fullTiltAngle = 25f;
    /// <summary>
    /// Degrees added to the measured angle, so that a device held at a slant can still read as
    /// centred; an offset of -10 makes 10 degrees the neutral position.
    /// </summary>
    public float centreAngleOffset;
    private InputManager.VirtualAxis? _steerAxis;

    protected override void Awake() => _steerAxis = InputManager.RegisterVirtualAxis(axisName);

    protected override void Update()
    {
        var a = PlatformInput.Acceleration;
        var angle = 0f;
        // An all-zero reading has no direction, so the angle stays 0 and the offset is left out as
        // well; the axis then gets exactly 0.
        if (a != Vector3.Zero)
        {
            var x = tiltAroundAxis == AxisOptions.ForwardAxis ? a.X : a.Z;
            // Angle between the downward axis and the chosen sideways reading: (0, -1, 0) gives 0
            // degrees, and an X of 0.5 with a Y of -0.866 gives about 30.
            angle = MathF.Atan2(x, -a.Y) * 57.29578f + centreAngleOffset;
        }
        // Maps -fullTiltAngle..fullTiltAngle to -1..1. With 25, an angle of 12.5 gives 0.75 from
        // InverseLerp and 0.5 on the axis.
        var value = Mathf.InverseLerp(-fullTiltAngle, fullTiltAngle, angle) * 2f - 1f;
        _steerAxis?.Update(value, 0);
    }
}

/// <summary>Calls a button's authored click responses on pointer down, for a quicker reaction.</summary>
public sealed class ReplaceButtonClickToDown : Component, IPointerDownHandler
{
    [Serializable]
    public sealed class Callback
    {
        public object? target;
        public string method = "";
    }

    public readonly List<Callback> _callbacks = new();

    /// <summary>
    /// Copies the button's persistent calls as target and method name before clearing its
    /// listeners. Without a Button on the same object nothing is added.
    /// </summary>
    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button == null) return;
        foreach (var (target, method) in button.OnClick.PersistentCalls) _callbacks.Add(new Callback { target = target, method = method });
        button.OnClick.RemoveAllListeners();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        foreach (var c in _callbacks)
        {
            if (c.target == null) continue;
            // Finds an instance method by name that takes no parameters, public or not; if there
            // is none, the entry is skipped. An exception thrown by the called method leaves
            // Invoke wrapped in a TargetInvocationException and ends the loop, so later callbacks
            // do not run.
            var m = c.target.GetType().GetMethod(c.method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            m?.Invoke(c.target, null);
        }
    }
}

/// <summary>Adds <see cref="ReplaceButtonClickToDown"/> unless it is meant only for the web build (this is not one).</summary>
public sealed class AutoReplaceButtonClickToDown : Component
{
    /// <summary>
    /// With the default of true nothing is added; it must be set to false for the replacement to
    /// happen here.
    /// </summary>
    public bool onlyInWebGLBuild = true;

    protected override void Start()
    {
        // The check for an existing component prevents a second one, which would handle the same
        // pointer down again.
        if (!onlyInWebGLBuild && GetComponent<ReplaceButtonClickToDown>() == null) SceneObject.AddComponent<ReplaceButtonClickToDown>();
    }
}
