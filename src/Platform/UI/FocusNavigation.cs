using System.Numerics;

namespace Platform.UI;

/// <summary>A direction the focus moves in.</summary>
public enum NavigationDirection { Up, Down, Left, Right }

/// <summary>Keyboard and gamepad focus over every <see cref="Selectable"/> on screen, with a visible ring.</summary>
/// <remarks>
/// Selectables take part by existing: any that is enabled, interactable, <see cref="Selectable.Navigable"/> and the
/// topmost thing at its own centre (not covered by a pop-up or its dimmer) can take the focus, so a new screen gets
/// navigation without code of its own. The named buttons (content/Input/InputSettings.json) move the focus to the
/// nearest candidate in a direction, step through the candidates in reading order, and press the focused one; on a
/// slider, the directions along it change its value instead. Nothing is focused until the first of these inputs, and
/// a mouse click hides the ring until the next. Runs once per frame after the pointer events, while
/// <see cref="Enabled"/>.
/// </remarks>
public static class FocusNavigation
{
    public const string UpButton = "UiUp";
    public const string DownButton = "UiDown";
    public const string LeftButton = "UiLeft";
    public const string RightButton = "UiRight";
    public const string NextButton = "UiNext";
    public const string PreviousButton = "UiPrevious";
    public const string SubmitButton = "Submit";
    public const string GamepadSubmitButton = "GamepadSubmit";

    /// <summary>Seconds a held direction waits before repeating, and then between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    // The directions first, in the order of NavigationDirection.
    private static readonly string[] ButtonNames = { UpButton, DownButton, LeftButton, RightButton, NextButton, PreviousButton, SubmitButton, GamepadSubmitButton };
    private const int NextIndex = 4, PreviousIndex = 5, SubmitIndex = 6, GamepadSubmitIndex = 7;
    // The buttons as looked up in the settings of that revision (null: the settings have no such button).
    private static readonly InputSettings.Axis?[] Buttons = new InputSettings.Axis?[8];
    private static InputSettings? _buttonsFrom;
    private static int _buttonsRevision;
    private static readonly List<Selectable> CandidateList = new();
    private static readonly List<RaycastResult> Hits = new();
    private static readonly Comparison<Selectable> ReadingOrder = CompareReadingOrder;
    private static readonly Vector2[] SpanCorners = new Vector2[4];
    private static NavigationDirection? _held;
    private static float _repeatAt;
    private static Vector2 _lastCentre = new(float.NaN);
    private static FocusRing? _ring;

    /// <summary>Whether the focus follows the navigation buttons (a scene switches it on; off after an engine reset).</summary>
    public static bool Enabled { get; set; }

    /// <summary>Whether the gamepad's submit button presses the focused control now (a screen where that button
    /// plays, say, answers false); null lets it always.</summary>
    public static Func<bool>? GamepadSubmitAllowed { get; set; }

    /// <summary>The focused control, or null.</summary>
    public static Selectable? Current { get; private set; }

    /// <summary>Whether the ring shows (after a navigation input, until a mouse click).</summary>
    public static bool Visible { get; private set; }

    /// <summary>Focuses a control (null clears the focus) and shows the ring.</summary>
    public static void Focus(Selectable? target)
    {
        Current = target;
        Visible = target != null;
        if (target != null) _lastCentre = Centre(target);
    }

    /// <summary>The controls that can take the focus now, in reading order (top row first, left to right).</summary>
    public static IReadOnlyList<Selectable> Candidates()
    {
        CandidateList.Clear();
        var all = Selectable.All;
        for (var i = 0; i < all.Count; i++)
            if (CanFocus(all[i])) CandidateList.Add(all[i]);
        CandidateList.Sort(ReadingOrder);
        return CandidateList;
    }

    /// <summary>Whether a control can take the focus: enabled, interactable, navigable and not covered at its centre.</summary>
    public static bool CanFocus(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.Navigable || !s.IsInteractable()) return false;
        var centre = Centre(s);
        if (!(centre.X >= 0 && centre.Y >= 0 && centre.X < Screen.Width && centre.Y < Screen.Height)) return false;
        UiSystem.RaycastAll(centre, Hits);
        if (Hits.Count == 0) return false;
        var top = Hits[0].SceneObject.Transform;
        return top == s.Transform || top.IsChildOf(s.Transform);
    }

    /// <summary>Moves the focus (or a focused slider's value) one step in a direction; focuses the first control when
    /// none is focused.</summary>
    public static void Move(NavigationDirection direction)
    {
        if (!Usable(Current))
        {
            FocusFirst();
            return;
        }
        var current = Current!;
        if (current is Slider slider && slider.Step(direction)) { Visible = true; return; }
        var from = Centre(current);
        var dir = direction switch
        {
            NavigationDirection.Up => Vector2.UnitY,
            NavigationDirection.Down => -Vector2.UnitY,
            NavigationDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        var horizontal = direction is NavigationDirection.Left or NavigationDirection.Right;
        var (fromMin, fromMax) = ScreenSpan(current, horizontal);
        foreach (var c in Candidates())
        {
            if (c == current) continue;
            var d = Centre(c) - from;
            var along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Only what lies that way: within 45° of the direction, or level with the control (a wide banner under a
            // row of buttons). Right from a menu row never climbs to a row above.
            if (across > along)
            {
                var (min, max) = ScreenSpan(c, horizontal);
                if (min >= fromMax || max <= fromMin) continue;
            }
            // Straight ahead wins over nearer but far to the side.
            var score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        Focus(best ?? current);
    }

    /// <summary>Focuses the next (+1) or previous (−1) control in reading order, wrapping round.</summary>
    public static void Step(int delta)
    {
        var list = Candidates();
        if (list.Count == 0) return;
        var at = Usable(Current) ? IndexOf(list, Current!) : -1;
        if (at < 0)
        {
            Focus(delta >= 0 ? list[0] : list[^1]);
            return;
        }
        Focus(list[((at + delta) % list.Count + list.Count) % list.Count]);
    }

    /// <summary>Presses the focused control; false when nothing focused can be pressed.</summary>
    public static bool Submit()
    {
        if (!Usable(Current)) return false;
        Visible = true;
        if (Current is not Button button) return false;
        button.Press();
        return true;
    }

    internal static void Process()
    {
        if (!Enabled)
        {
            _ring?.Hide();
            return;
        }
        if (PlatformInput.GetMouseButtonDown(MouseButton.Left)) Visible = false;
        // Keyboard use goes on into whatever replaced the focused control (a pop-up that opened, say).
        if (Visible && !Usable(Current)) Focus(Nearest());

        var direction = HeldDirection();
        if (direction != _held)
        {
            _held = direction;
            _repeatAt = Time.UnscaledElapsed + RepeatDelay;
            if (direction is { } d) Move(d);
        }
        else if (direction is { } d && Time.UnscaledElapsed >= _repeatAt)
        {
            _repeatAt = Time.UnscaledElapsed + RepeatInterval;
            Move(d);
        }
        if (Down(NextIndex)) Step(1);
        if (Down(PreviousIndex)) Step(-1);
        if (Down(SubmitIndex) || (Down(GamepadSubmitIndex) && (GamepadSubmitAllowed?.Invoke() ?? true))) Submit();

        var ring = Visible && Current != null ? Current : null;
        if (ring == null) _ring?.Hide();
        else (_ring ??= new FocusRing()).Show(ring);
    }

    internal static void Reset()
    {
        Enabled = false;
        GamepadSubmitAllowed = null;
        Current = null;
        Visible = false;
        _held = null;
        _lastCentre = new Vector2(float.NaN);
        _ring = null;
        _buttonsFrom = null;
    }

    private static bool Usable(Selectable? s) => s != null && !s.SceneObject.IsDestroyed && CanFocus(s);

    private static void FocusFirst()
    {
        var list = Candidates();
        Focus(list.Count > 0 ? list[0] : null);
    }

    /// <summary>The candidate nearest to where the focus last was, or the first.</summary>
    private static Selectable? Nearest()
    {
        var list = Candidates();
        if (list.Count == 0) return null;
        if (float.IsNaN(_lastCentre.X)) return list[0];
        Selectable? best = null;
        var bestDistance = float.MaxValue;
        foreach (var c in list)
        {
            var distance = Vector2.DistanceSquared(Centre(c), _lastCentre);
            if (distance < bestDistance) { bestDistance = distance; best = c; }
        }
        return best;
    }

    private static NavigationDirection? HeldDirection()
    {
        for (var i = 0; i < 4; i++)
            if (Button(i) is { } axis && PlatformInput.GetButton(axis)) return (NavigationDirection)i;
        return null;
    }

    private static bool Down(int button) => Button(button) is { } axis && PlatformInput.GetButtonDown(axis);

    private static InputSettings.Axis? Button(int i)
    {
        var settings = PlatformInput.Settings;
        if (settings != _buttonsFrom || settings.Revision != _buttonsRevision)
        {
            for (var b = 0; b < ButtonNames.Length; b++) Buttons[b] = settings.Find(ButtonNames[b]);
            (_buttonsFrom, _buttonsRevision) = (settings, settings.Revision);
        }
        return Buttons[i];
    }

    private static int IndexOf(IReadOnlyList<Selectable> list, Selectable s)
    {
        for (var i = 0; i < list.Count; i++) if (list[i] == s) return i;
        return -1;
    }

    internal static Vector2 Centre(Selectable s) => s.SceneObject.GetComponent<RectTransform>()?.ScreenCenter ?? new Vector2(float.NaN);

    /// <summary>A control's extent on screen across a move: its vertical span for a move left or right, else its horizontal one.</summary>
    private static (float Min, float Max) ScreenSpan(Selectable s, bool horizontalMove)
    {
        var rt = s.SceneObject.GetComponent<RectTransform>();
        var canvas = rt?.RootCanvas;
        if (rt == null || canvas == null)
        {
            var c = Centre(s);
            var v = horizontalMove ? c.Y : c.X;
            return (v, v);
        }
        var corners = SpanCorners;
        rt.GetCanvasCorners(corners);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var corner in corners)
        {
            var v = (horizontalMove ? corner.Y : corner.X) * canvas.ScaleFactor;
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>Rows 24 pixels apart read as one, left to right; higher rows first.</summary>
    private static int CompareReadingOrder(Selectable a, Selectable b)
    {
        Vector2 ca = Centre(a), cb = Centre(b);
        if (MathF.Abs(ca.Y - cb.Y) > 24f) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }

    /// <summary>A yellow frame with a dark rim round the focused control (readable on light and dark screens alike),
    /// on a canvas above every other.</summary>
    private sealed class FocusRing
    {
        // Screen pixels: the gap round the control, the yellow's width and the rim's on each side of it.
        private const float Margin = 6f, Thickness = 5f, Rim = 2f;
        private static readonly Color RingColor = Color.FromHex("#ffe14d");
        private static readonly Color RimColor = Color.FromHex("#2b2d52");
        private readonly SceneObject _root;
        private readonly Canvas _canvas;
        // Four rim bars, then the four yellow bars drawn over them.
        private readonly RectTransform[] _bars = new RectTransform[8];
        private readonly Image[] _images = new Image[8];
        private readonly Vector2[] _corners = new Vector2[4];

        public FocusRing()
        {
            _canvas = UiFactory.CreateCanvas("FocusRing", short.MaxValue);
            _root = _canvas.SceneObject;
            SceneObject.DontDestroyOnLoad(_root);
            for (var i = 0; i < _bars.Length; i++)
            {
                var image = UiFactory.CreateImage("Bar" + i, _root.Transform, Vector2.One, i < 4 ? RimColor : RingColor, 2f, Vector2.Zero);
                image.RaycastTarget = false;
                image.RectTransform.Pivot = Vector2.Zero;
                _images[i] = image;
                _bars[i] = image.RectTransform;
            }
        }

        public void Show(Selectable target)
        {
            if (_root.IsDestroyed) return;
            var rt = target.SceneObject.GetComponent<RectTransform>();
            var canvas = rt?.RootCanvas;
            if (rt == null || canvas == null) { Hide(); return; }
            rt.GetCanvasCorners(_corners);
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var c in _corners)
            {
                var screen = c * canvas.ScaleFactor;
                min = Vector2.Min(min, screen);
                max = Vector2.Max(max, screen);
            }
            // The ring's canvas is in its own units.
            var k = _canvas.ScaleFactor > 0f ? 1f / _canvas.ScaleFactor : 1f;
            Frame(0, (min - new Vector2(Margin + Thickness + Rim)) * k, (max + new Vector2(Margin + Thickness + Rim)) * k, (Thickness + 2f * Rim) * k);
            Frame(4, (min - new Vector2(Margin + Thickness)) * k, (max + new Vector2(Margin + Thickness)) * k, Thickness * k);
            if (!_root.ActiveSelf) _root.SetActive(true);
        }

        /// <summary>Bars <paramref name="first"/> to first + 3 along the inside of the box from min to max.</summary>
        private void Frame(int first, Vector2 min, Vector2 max, float thick)
        {
            var size = max - min;
            Place(first, min, new Vector2(size.X, thick));
            Place(first + 1, new Vector2(min.X, max.Y - thick), new Vector2(size.X, thick));
            Place(first + 2, min, new Vector2(thick, size.Y));
            Place(first + 3, new Vector2(max.X - thick, min.Y), new Vector2(thick, size.Y));
        }

        private void Place(int i, Vector2 at, Vector2 size)
        {
            _bars[i].AnchoredPosition = at;
            _bars[i].SizeDelta = size;
        }

        public void Hide()
        {
            if (!_root.IsDestroyed && _root.ActiveSelf) _root.SetActive(false);
        }
    }
}
