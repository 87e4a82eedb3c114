using System.Numerics;

namespace Platform.UI;

/// <summary>What a pointer is doing, handed to the pointer handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>−1 for the mouse, else the finger id of a touch.</summary>
    public int PointerId { get; set; } = -1;

    /// <summary>Pixels from the bottom left of the screen.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public MouseButton Button { get; set; } = MouseButton.Left;

    /// <summary>The object that received the down event (and will get the click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit at the press, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public SceneObject? PointerEnter { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The camera of the canvas pressed on (null for overlay canvases).</summary>
    public Camera? PressEventCamera { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }

    /// <summary>A handler may mark the event used; the system does not look at it.</summary>
    public bool Used { get; set; }

    internal bool IsDown;

    /// <summary>Back to the state of a pointer first seen now.</summary>
    internal void Restart(int pointerId, Vector2 position)
    {
        PointerId = pointerId;
        Position = position;
        Delta = PressPosition = Vector2.Zero;
        Button = MouseButton.Left;
        PointerPress = RawPointerPress = PointerDrag = PointerEnter = null;
        PointerCurrentRaycast = PointerPressRaycast = default;
        PressEventCamera = null;
        Dragging = EligibleForClick = Used = IsDown = false;
        ClickCount = 0;
        ClickTime = 0f;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Turns mouse and touch input into pointer events on the UI: down, up, click, enter, exit and drag.</summary>
/// <remarks>
/// The current event system processes once per frame before the components' Update. Events go to the first object,
/// from the topmost hit upwards through its parents, with a component implementing the handler. A canvas creates one
/// when the scene has none.
/// </remarks>
public sealed class EventSystem : Component
{
    private const float DragThreshold = 10f;
    private static readonly List<EventSystem> Live = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    // Data of pointers that went away, reused for the next one, so every new touch does not allocate.
    private readonly Stack<PointerEventData> _spare = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<int> _seen = new();
    private readonly List<int> _stale = new();

    /// <summary>The event system in use (the most recently enabled), or null.</summary>
    public static EventSystem? Current => Live.Count > 0 ? Live[^1] : null;

    /// <summary>Set false to ignore all pointer input (events already sent are not undone).</summary>
    public bool SendEvents { get; set; } = true;

    protected override void OnEnable()
    {
        UiSystem.Hook();
        Live.Add(this);
    }

    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();

    internal static void EnsureExists()
    {
        UiSystem.Hook();
        if (Live.Count > 0) return;
        // Kept across scene loads, like the canvases' input itself.
        var obj = new SceneObject("EventSystem");
        obj.AddComponent<EventSystem>();
        SceneObject.DontDestroyOnLoad(obj);
    }

    /// <summary>True when the pointer (−1 the mouse, else a finger id) was over a raycast target at this frame's processing.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var p) && p.PointerCurrentRaycast.IsValid;

    /// <summary>True when any pointer, or the given one, is over the UI; false without an event system.</summary>
    public static bool IsPointerOverUI(int pointerId = -1)
    {
        var current = Current;
        if (current == null) return false;
        if (pointerId != -1 || PlatformInput.TouchCount == 0) return current.IsPointerOverGameObject(pointerId);
        for (var i = 0; i < PlatformInput.TouchCount; i++)
            if (current.IsPointerOverGameObject(PlatformInput.GetTouch(i).fingerId)) return true;
        return current.IsPointerOverGameObject(-1);
    }

    /// <summary>Raycasts a screen point into every canvas; results topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => UiSystem.RaycastAll(screenPosition, results);

    /// <summary>The pointer data of a pointer seen this frame, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    internal void Process()
    {
        if (!SendEvents) return;
        _seen.Clear();
        if (PlatformInput.TouchCount > 0)
        {
            for (var i = 0; i < PlatformInput.TouchCount; i++)
            {
                var touch = PlatformInput.GetTouch(i);
                var down = touch.phase == TouchPhase.Began;
                var up = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
                Step(touch.fingerId, touch.position, down, up, !up);
                _seen.Add(touch.fingerId);
            }
        }
        else if (PlatformInput.MousePresent)
        {
            Step(-1, PlatformInput.MousePosition, PlatformInput.GetMouseButtonDown(MouseButton.Left),
                PlatformInput.GetMouseButtonUp(MouseButton.Left), PlatformInput.GetMouseButton(MouseButton.Left));
            _seen.Add(-1);
        }
        // Touches that vanished without an end phase are released.
        _stale.Clear();
        foreach (var id in _pointers.Keys) if (!_seen.Contains(id)) _stale.Add(id);
        foreach (var id in _stale)
        {
            var p = _pointers[id];
            if (p.IsDown) Release(p);
            SetEnter(p, null);
            _pointers.Remove(id);
            _spare.Push(p);
        }
    }

    private void Step(int id, Vector2 position, bool down, bool up, bool held)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = _spare.Count > 0 ? _spare.Pop() : new PointerEventData();
            p.Restart(id, position);
            _pointers[id] = p;
        }
        p.Delta = position - p.Position;
        p.Position = position;
        UiSystem.RaycastAll(position, _hits);
        p.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var over = _hits.Count > 0 ? _hits[0].SceneObject : null;
        SetEnter(p, over);

        if (down && !p.IsDown) Press(p, over);
        if (p.IsDown && p.Delta != Vector2.Zero) Drag(p);
        if (up || (!held && p.IsDown)) Release(p);
    }

    private void Press(PointerEventData p, SceneObject? over)
    {
        p.IsDown = true;
        p.Used = false;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;
        p.RawPointerPress = over;
        p.PressEventCamera = p.PointerCurrentRaycast.IsValid && p.PointerCurrentRaycast.Canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera
            ? p.PointerCurrentRaycast.Canvas.WorldCamera ?? Camera.Main : null;
        p.EligibleForClick = true;
        p.Dragging = false;
        var target = Execute<IPointerDownHandler>(over, p, static (h, e) => h.OnPointerDown(e));
        target ??= FindHandler<IPointerClickHandler>(over);
        var now = Time.UnscaledElapsed;
        p.ClickCount = target != null && target == p.PointerPress && now - p.ClickTime < 0.3f ? p.ClickCount + 1 : 1;
        p.ClickTime = now;
        p.PointerPress = target;
        p.PointerDrag = FindHandler<IDragHandler>(over);
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag == null) return;
        if (!p.Dragging && Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold)
        {
            p.Dragging = true;
            Execute<IBeginDragHandler>(p.PointerDrag, p, static (h, e) => h.OnBeginDrag(e));
        }
        Execute<IDragHandler>(p.PointerDrag, p, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData p)
    {
        p.IsDown = false;
        if (p.PointerPress != null) Execute<IPointerUpHandler>(p.PointerPress, p, static (h, e) => h.OnPointerUp(e));
        var over = p.PointerCurrentRaycast.IsValid ? p.PointerCurrentRaycast.SceneObject : null;
        var clickTarget = FindHandler<IPointerClickHandler>(over);
        if (p.PointerPress != null && clickTarget == p.PointerPress && p.EligibleForClick)
            Execute<IPointerClickHandler>(p.PointerPress, p, static (h, e) => h.OnPointerClick(e));
        if (p.Dragging && p.PointerDrag != null) Execute<IEndDragHandler>(p.PointerDrag, p, static (h, e) => h.OnEndDrag(e));
        p.Dragging = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        p.RawPointerPress = null;
    }

    private void SetEnter(PointerEventData p, SceneObject? over)
    {
        if (p.PointerEnter == over) return;
        var old = p.PointerEnter;
        // Exit what the pointer left, from the old object up to (not including) the first ancestor both share.
        for (var t = old?.Transform; t != null; t = t.Parent)
        {
            if (over != null && (over.Transform == t || over.Transform.IsChildOf(t))) break;
            SendTo<IPointerExitHandler>(t.SceneObject, p, static (h, e) => h.OnPointerExit(e));
        }
        p.PointerEnter = over;
        for (var t = over?.Transform; t != null; t = t.Parent)
        {
            if (old != null && (old.Transform == t || old.Transform.IsChildOf(t))) break;
            SendTo<IPointerEnterHandler>(t.SceneObject, p, static (h, e) => h.OnPointerEnter(e));
        }
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled component implementing T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Sends an event to the first handler from <paramref name="start"/> upwards; returns the object that handled it.</summary>
    public static SceneObject? Execute<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null) SendTo(target, data, call);
        return target;
    }

    private static void SendTo<T>(SceneObject obj, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsActiveAndEnabled) continue;
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e, $"{components[i].GetType().Name} pointer handler on '{obj.Name}'"); }
        }
    }
}
