using System.Numerics;
using Raylib_cs;

namespace Platform.UI;

/// <summary>How the debug GUI draws a label or button.</summary>
public struct DebugGuiStyle
{
    /// <summary>Letter height in pixels.</summary>
    public float FontSize;
    public Color TextColor;
    public Color Background;
    public TextAnchor Alignment;

    public static DebugGuiStyle Label => new() { FontSize = 18f, TextColor = Color.White, Background = Color.Clear, Alignment = TextAnchor.UpperLeft };
    public static DebugGuiStyle ButtonStyle => new() { FontSize = 18f, TextColor = Color.White, Background = new Color(0.22f, 0.25f, 0.33f, 0.92f), Alignment = TextAnchor.MiddleCenter };
    public static DebugGuiStyle BoxStyle => new() { FontSize = 18f, TextColor = Color.White, Background = new Color(0.06f, 0.07f, 0.1f, 0.72f), Alignment = TextAnchor.UpperCenter };
}

/// <summary>An immediate-mode GUI for debug panels: labels, buttons, toggles, boxes and areas, in screen pixels with the origin at the top left.</summary>
/// <remarks>
/// Calls made during a frame (from Update, LateUpdate or the <see cref="OnGui"/> pass) are drawn over everything at the end
/// of that frame and forgotten; a button answers true in the frame in which the pointer is released over it after
/// being pressed over it. Calls without a rectangle are stacked downwards inside the current area.
/// </remarks>
public static class DebugGui
{
    private struct Command
    {
        public ScreenRect Rect;
        public string Text;
        public DebugGuiStyle Style;
        public bool Hot;
    }

    private sealed class Area
    {
        public ScreenRect Rect;
        public float CursorY;
    }

    private static readonly List<Command> Commands = new();
    private static readonly List<TextLayout> Layouts = new();
    private static readonly Stack<Area> Areas = new();
    private static readonly Stack<Area> SpareAreas = new();
    private static Vector2 _pressAt = new(-1, -1);
    private static bool _hooked;

    /// <summary>Raised once per frame after LateUpdate: the place for panels to make their GUI calls.</summary>
    public static event Action? OnGui
    {
        // A panel that only listens (no canvas, no other GUI call yet) must still get the frame hooks.
        add { UiSystem.Hook(); _onGui += value; }
        remove => _onGui -= value;
    }

    private static Action? _onGui;

    /// <summary>Height of a stacked row in pixels.</summary>
    public static float LineHeight { get; set; } = 26f;

    /// <summary>Vertical gap between stacked rows.</summary>
    public static float Spacing { get; set; } = 4f;

    /// <summary>Commands recorded this frame (tests read it headless).</summary>
    public static int CommandCount => Commands.Count;

    /// <summary>The text of a recorded command, for tests.</summary>
    public static string CommandText(int index) => Commands[index].Text;

    internal static void BeginFrame()
    {
        Commands.Clear();
        _rootCursor = 0f;
        while (Areas.Count > 0) SpareAreas.Push(Areas.Pop());
        if (PlatformInput.GetMouseButtonDown(MouseButton.Left)) _pressAt = PointerTopLeft();
        if (!_hooked)
        {
            _hooked = true;
            Engine.EndOfFrame += RaiseGui;
        }
    }

    private static void RaiseGui()
    {
        try { _onGui?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "[DebugGui] a GUI pass failed"); }
        while (Areas.Count > 0) SpareAreas.Push(Areas.Pop());
    }

    internal static void Reset()
    {
        Commands.Clear();
        Areas.Clear();
        _onGui = null;
        _hooked = false;
        _pressAt = new Vector2(-1, -1);
    }

    private static Vector2 PointerTopLeft()
    {
        var p = PlatformInput.MousePosition;
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    private static bool Inside(ScreenRect r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.XMax && p.Y < r.YMax;

    // ---- areas and layout ----

    /// <summary>Starts an area: rectangles inside it are relative to its top left, and stacked rows go inside it.</summary>
    public static void BeginArea(ScreenRect rect)
    {
        var area = SpareAreas.Count > 0 ? SpareAreas.Pop() : new Area();
        area.Rect = Absolute(rect);
        area.CursorY = 0f;
        Areas.Push(area);
    }

    public static void EndArea()
    {
        if (Areas.Count > 0) SpareAreas.Push(Areas.Pop());
        else Log.Warning("[DebugGui] EndArea without BeginArea");
    }

    /// <summary>Leaves a gap in the stacked rows.</summary>
    public static void Space(float pixels)
    {
        if (Areas.Count > 0) Areas.Peek().CursorY += pixels;
        else _rootCursor += pixels;
    }

    private static float _rootCursor;

    private static ScreenRect Absolute(ScreenRect r)
    {
        if (Areas.Count == 0) return r;
        var a = Areas.Peek().Rect;
        return new ScreenRect(a.X + r.X, a.Y + r.Y, r.Width, r.Height);
    }

    private static ScreenRect NextRow(float height)
    {
        if (Areas.Count == 0)
        {
            var r = new ScreenRect(8f, 8f + _rootCursor, Math.Max(100f, Screen.Width - 16f), height);
            _rootCursor += height + Spacing;
            return r;
        }
        var area = Areas.Peek();
        var row = new ScreenRect(area.Rect.X, area.Rect.Y + area.CursorY, area.Rect.Width, height);
        area.CursorY += height + Spacing;
        return row;
    }

    // ---- controls ----

    public static void Label(ScreenRect rect, string text) => Label(rect, text, DebugGuiStyle.Label);

    public static void Label(ScreenRect rect, string text, DebugGuiStyle style) => Add(Absolute(rect), text, style, false);

    /// <summary>A label on the next stacked row.</summary>
    public static void Label(string text) => Add(NextRow(LineHeight), text, DebugGuiStyle.Label, false);

    /// <summary>A background panel with a title.</summary>
    public static void Box(ScreenRect rect, string title = "") => Add(Absolute(rect), title, DebugGuiStyle.BoxStyle, false);

    public static bool Button(ScreenRect rect, string text) => Button(rect, text, DebugGuiStyle.ButtonStyle);

    public static bool Button(ScreenRect rect, string text, DebugGuiStyle style) => ButtonAt(Absolute(rect), text, style);

    /// <summary>A button on the next stacked row.</summary>
    public static bool Button(string text) => ButtonAt(NextRow(LineHeight + 6f), text, DebugGuiStyle.ButtonStyle);

    /// <summary>A button showing its state; returns the new state.</summary>
    public static bool Toggle(ScreenRect rect, bool value, string text)
    {
        var style = DebugGuiStyle.ButtonStyle;
        if (value) style.Background = new Color(0.2f, 0.55f, 0.35f, 0.92f);
        return ButtonAt(Absolute(rect), (value ? "[x] " : "[ ] ") + text, style) ? !value : value;
    }

    private static bool ButtonAt(ScreenRect rect, string text, DebugGuiStyle style)
    {
        var pointer = PointerTopLeft();
        var hot = Inside(rect, pointer);
        Add(rect, text, style, hot);
        return PlatformInput.GetMouseButtonUp(MouseButton.Left) && hot && Inside(rect, _pressAt);
    }

    private static void Add(ScreenRect rect, string text, DebugGuiStyle style, bool hot)
    {
        UiSystem.Hook();
        Commands.Add(new Command { Rect = rect, Text = text ?? "", Style = style, Hot = hot });
    }

    // ---- drawing ----

    internal static void Draw()
    {
        FontLibrary.BakePending();
        for (var i = 0; i < Commands.Count; i++)
        {
            var c = Commands[i];
            if (c.Style.Background.a > 0f)
            {
                var bg = c.Style.Background;
                if (c.Hot) bg = Color.Lerp(bg, Color.White, 0.15f);
                GpuDraw.RectangleRounded(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), 0.2f, 6, GpuResources.ToRl(bg));
            }
            if (c.Text.Length == 0) continue;
            while (Layouts.Count <= i) Layouts.Add(new TextLayout());
            var layout = Layouts[i];
            var pad = c.Style.Background.a > 0f ? 6f : 0f;
            var box = new Vector2(c.Rect.Width - 2 * pad, c.Rect.Height - 2 * pad);
            layout.Update(c.Text, c.Style.FontSize, FontStyle.Normal, false, 1f, box.X, c.Style.Alignment, box);
            UiRenderer.DrawTextRuns(layout, new Vector2(c.Rect.X + pad, c.Rect.Y + pad), Vector2.One, c.Style.TextColor, 0f, Color.Clear,
                new Vector2(1f, -1f), new Color(0, 0, 0, 0.6f), 1f, c.Style.FontSize);
        }
    }
}
