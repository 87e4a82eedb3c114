using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Platform;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Jellyfall";
    public bool Resizable { get; init; } = true;
    /// <summary>Whether the quality presets' anti-aliasing is used at all.</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>Open full screen (borderless, at the desktop's resolution); leaving it shows the window at Width × Height.</summary>
    public bool FullScreen { get; init; }

    /// <summary>The window's icon (the taskbar's and the title bar's), or none.</summary>
    public ImageData? Icon { get; init; }

    /// <summary>When set, every frame advances the game by exactly these seconds whatever the real time,
    /// so a window run (a screenshot after N frames) shows the same moment on a fast or a slow machine.</summary>
    public float? FixedFrameSeconds { get; init; }
}

/// <summary>Runs the game in a raylib window: polls input every frame, runs the engine, draws, presents.</summary>
public sealed class WindowHost : GameHost
{
    private static readonly (Key Key, RlKey Raylib)[] KeyMap = BuildKeyMap();
    private readonly WindowOptions _options;
    private RaylibRenderer? _renderer;
    private bool _paused;
    private bool _focused = true;
    private double _last;
    private long _frameBegan = Stopwatch.GetTimestamp();
    // The last frame took its whole interval (or ran uncapped): the next one overlaps its update with the drawing.
    private bool _busy = true;
    private readonly bool[] _tapped = new bool[512];
    private static readonly string[] FirstFrames = { "frame 1 presented", "frame 2 presented", "frame 3 presented" };

    public WindowHost(WindowOptions? options = null) : base(new RealClock())
    {
        _options = options ?? new WindowOptions();
    }

    public override bool IsHeadless => false;

    /// <summary>Why a window cannot open here, or null when it can (raylib's window needs an X display that opens).</summary>
    public static string? DisplayProblem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "no X display (DISPLAY is not set)";
        return OperatingSystem.IsLinux() ? X11Display.Problem(display) : null;
    }

    /// <summary>The size of the desktop the window opens on, or null when it is not known before the window opens.</summary>
    public static (int Width, int Height)? DesktopSize()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return OperatingSystem.IsLinux() && !string.IsNullOrWhiteSpace(display) ? X11Display.ScreenSize(display) : null;
    }

    /// <summary>Why a display that opens cannot show the game's OpenGL window, or null when it can.</summary>
    public static string? GraphicsProblem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return OperatingSystem.IsLinux() && !string.IsNullOrWhiteSpace(display) ? X11Display.GraphicsProblem(display) : null;
    }

    private static void WaitFor(Task? opening)
    {
        if (opening == null) return;
        // A failure there is logged; setup then does the same work itself and reports it as usual.
        try { opening.Wait(); }
        catch (AggregateException e) { Log.Exception(e.InnerException ?? e, "work while the window opened"); }
    }

    /// <summary>Opens the window and runs until it closes, the game quits, or <paramref name="maxFrames"/> have run.</summary>
    /// <param name="setup">Builds the first scene once the window and the engine are ready.</param>
    /// <param name="screenshotPath">When given, the last frame is written there as PNG, whatever its extension (also when
    /// the window is closed or the game quits first).</param>
    /// <param name="whileOpening">Work that needs no window (reading content, say), run on a worker thread while the
    /// window opens; it finishes before <paramref name="setup"/> starts, so the two never overlap.</param>
    /// <param name="drawListPath">When given, the draw list of the last frame (with <paramref name="maxFrames"/>) is
    /// written there: every raylib call of the frame with the meshes, textures and shaders it uses.</param>
    /// <exception cref="IOException">The screenshot or the draw list could not be written (raised once the window has closed).</exception>
    public void Run(Action setup, int? maxFrames = null, string? screenshotPath = null, Action? whileOpening = null, string? drawListPath = null)
    {
        var opening = whileOpening == null ? null : Task.Run(whileOpening);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint & 0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        // The window is single-sampled: the renderer multisamples offscreen while the quality preset asks for it.
        Raylib.SetConfigFlags(flags);
        StartupTimeline.Mark("window opening");
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        StartupTimeline.Mark("window open");
        Raylib.SetExitKey(RlKey.Null);
        SetIcon(_options.Icon);
        AudioDevice.Open();
        StartupTimeline.Mark("audio device");
        Haptics.UseGamepad();
        ScreenCapture.Supported = true;
        GpuResources.KeepCpuCopies = drawListPath != null;
        string? screenshotProblem = null, drawListProblem = null;
        var shotTaken = false;
        try
        {
            _renderer = new RaylibRenderer(_options.Antialias);
            StartupTimeline.Mark("renderer");
            UpdateScreen();
            // After the size is known, so the window to come back to is this one.
            Screen.FullScreen = _options.FullScreen;
            WaitFor(opening);
            StartupTimeline.Mark("content waited for");
            setup();
            StartupTimeline.Mark("scene built");
            _last = Clock.Now;
            // True when the frame about to be drawn was already updated, while the driver drew the one before.
            var updated = false;
            // A frame updated ahead is drawn even when its update asked to quit: the quit follows the frame it was asked in
            // (--exit-on-menu times the menu's first frame drawn).
            while (!Raylib.WindowShouldClose() && (!Application.QuitRequested || updated))
            {
                FrameStats.FrameStart();
                var isLast = maxFrames.HasValue && FramesRun + 1 >= maxFrames.Value;
                if (!updated) Update();
                Raylib.BeginDrawing();
                if (isLast && drawListPath != null) drawListProblem = RecordFrame(drawListPath);
                else _renderer.Render();
                if (isLast && screenshotPath != null)
                {
                    screenshotProblem = SaveScreenshot(screenshotPath);
                    shotTaken = true;
                }
                ScreenCapture.ServePending();
                updated = EndFrame(overlapNext: !isLast);
                FrameStats.FrameEnd();
                if (FramesRun < FirstFrames.Length) StartupTimeline.Mark(FirstFrames[FramesRun]);
                FramesRun++;
                if (isLast) break;
            }
            // Closed or quit before the frame count (or without one): the picture is of the moment it ended.
            if (screenshotPath != null && !shotTaken)
            {
                Raylib.BeginDrawing();
                _renderer.Render();
                screenshotProblem = SaveScreenshot(screenshotPath);
                EndFrame(overlapNext: false);
            }
        }
        finally
        {
            Haptics.Reset();
            ScreenCapture.Supported = false;
            Dispose();
            _renderer?.Dispose();
            _renderer = null;
            AudioDevice.Close();
            Raylib.CloseWindow();
        }
        if (screenshotProblem != null) throw new IOException($"could not write the screenshot {screenshotPath}: {screenshotProblem}");
        if (drawListProblem != null) throw new IOException($"could not write the draw list {drawListPath}: {drawListProblem}");
    }

    /// <summary>Draws the frame while writing its draw list; null when written, else why not.</summary>
    private string? RecordFrame(string path)
    {
        FileStream file;
        try { file = File.Create(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _renderer!.Render();
            return e.Message;
        }
        try
        {
            GpuDraw.Record(file, Screen.Width, Screen.Height);
            _renderer!.Render();
            GpuDraw.EndRecording();
        }
        catch (IOException e)
        {
            GpuDraw.Abandon();
            return e.Message;
        }
        Log.Info($"[WindowHost] draw list of {GpuDraw.Records} calls written to {Path.GetFullPath(path)}");
        return null;
    }

    /// <summary>Writes the frame being drawn as a PNG; null when written, else why not.</summary>
    private static string? SaveScreenshot(string path)
    {
        // Text and 2D shapes wait in raylib's batch until the frame ends; flush them so the picture has them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var problem = ImageData.WritePng(image, path);
            if (problem != null) Log.Error($"[WindowHost] could not write the screenshot {path}: {problem}");
            else Log.Info($"[WindowHost] screenshot written to {Path.GetFullPath(path)}");
            return problem;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Input, the engine's frame and the audio: everything a frame does before it is drawn.</summary>
    private void Update()
    {
        var now = Clock.Now;
        var delta = _options.FixedFrameSeconds ?? (float)(now - _last);
        _last = now;
        PollWindowState();
        if (_paused) return;
        PollInput();
        Engine.RunFrame(delta);
        AudioDevice.Pump();
    }

    /// <summary>Presents the frame drawn and holds the frame rate: raylib's end of drawing, with the next frame's
    /// update moved before the present when that pays. True when the next frame was updated here.</summary>
    /// <remarks>The present waits until the driver has drawn the frame; a software rasteriser draws it on its own
    /// threads, so the main thread idles there. When the frame takes its whole interval (uncapped, or too slow for
    /// the cap), the calls are handed over first and the next update runs while they are drawn, still on this
    /// thread, with the next drawing's culling and mesh building. A frame with time to spare keeps the plain order,
    /// so its input is read after the wait, as late as possible.</remarks>
    private bool EndFrame(bool overlapNext)
    {
        Rlgl.DrawRenderBatchActive();
        var target = Application.FrameRateOverride ?? Application.TargetFrameRate;
        var interval = target > 0 ? 1.0 / target : 0.0;
        // A quitting game draws no further frame (--exit-on-menu times the quit); a window about to change between
        // full screen and windowed shows this frame first, at the size it was drawn for.
        var overlapped = overlapNext && _busy && !Application.QuitRequested && Screen.FullScreen == _fullScreenApplied && GlExtras.Flush();
        var hidden = 0.0;
        if (overlapped)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.PollInputEvents();
            Update();
            _renderer!.Prepare();
            hidden = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        Raylib.SwapScreenBuffer();
        var elapsed = Stopwatch.GetElapsedTime(_frameBegan).TotalSeconds;
        if (elapsed < interval) Raylib.WaitTime(interval - elapsed);
        // Whether the plain order would have filled the interval: an overlapped frame hid (at most) its update.
        _busy = elapsed + hidden >= interval;
        _frameBegan = Stopwatch.GetTimestamp();
        if (!overlapped) Raylib.PollInputEvents();
        return overlapped;
    }

    private unsafe static void SetIcon(ImageData? icon)
    {
        if (icon == null) return;
        fixed (byte* data = icon.Rgba)
        {
            // raylib copies the pixels into the window system; the array is only borrowed.
            var image = new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    private bool _fullScreenApplied;
    private (int X, int Y, int Width, int Height) _windowBeforeFullScreen;

    /// <summary>Brings the window to <see cref="Screen.FullScreen"/>: borderless over its monitor, or back to the
    /// position and size it had before.</summary>
    private void ApplyFullScreen()
    {
        var wanted = Screen.FullScreen;
        if (wanted == _fullScreenApplied) return;
        _fullScreenApplied = wanted;
        if (wanted)
        {
            var position = Raylib.GetWindowPosition();
            _windowBeforeFullScreen = ((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ToggleBorderlessWindowed();
            Log.Info($"[WindowHost] full screen at {Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor())}x{Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())}");
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            var w = _windowBeforeFullScreen;
            if (w.Width > 0 && w.Height > 0)
            {
                Raylib.SetWindowSize(w.Width, w.Height);
                Raylib.SetWindowPosition(w.X, w.Y);
            }
            Screen.WindowedSize = (w.Width, w.Height);
            Log.Info($"[WindowHost] windowed at {w.Width}x{w.Height}");
        }
    }

    private void UpdateScreen()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) Screen.SetSize(w, h);
    }

    private void PollWindowState()
    {
        ApplyFullScreen();
        UpdateScreen();
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Application.IsFocused = focused;
            Engine.BroadcastFocus(focused);
        }
        // Lacking focus never pauses; only a minimised window does, and only without run-in-background.
        var shouldPause = Raylib.IsWindowMinimized() && !Application.RunInBackground;
        if (shouldPause != _paused)
        {
            _paused = shouldPause;
            Application.IsPaused = shouldPause;
            Engine.BroadcastPause(shouldPause);
        }
    }

    private void PollInput()
    {
        PlatformInput.BeginFrame();
        // A tap pressed and released between two frames still reads as held for one frame: raylib queues presses.
        Array.Clear(_tapped);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k > 0 && k < _tapped.Length) _tapped[k] = true;
        foreach (var (key, rl) in KeyMap) PlatformInput.SetKey(key, Raylib.IsKeyDown(rl) || _tapped[(int)rl]);
        PlatformInput.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        PlatformInput.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        PlatformInput.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));
        var mouse = Raylib.GetMousePosition();
        PlatformInput.SetMouse(new Vector2(mouse.X, Screen.Height - mouse.Y), Raylib.GetMouseWheelMove());
        PollGamepad();

        // GLFW has no touch events on the desktop (a touch screen arrives as the mouse), so touch 0 is the
        // left button or the space bar, made by PlatformInput.
        PlatformInput.CommitTouches();
    }

    private const int Pad = 0;

    private static readonly (GamepadButton Button, RlPad Raylib)[] PadMap =
    {
        (GamepadButton.A, RlPad.RightFaceDown), (GamepadButton.B, RlPad.RightFaceRight),
        (GamepadButton.X, RlPad.RightFaceLeft), (GamepadButton.Y, RlPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RlPad.LeftTrigger1), (GamepadButton.RightShoulder, RlPad.RightTrigger1),
        (GamepadButton.Back, RlPad.MiddleLeft), (GamepadButton.Guide, RlPad.Middle), (GamepadButton.Start, RlPad.MiddleRight),
        (GamepadButton.LeftStick, RlPad.LeftThumb), (GamepadButton.RightStick, RlPad.RightThumb),
        (GamepadButton.DPadUp, RlPad.LeftFaceUp), (GamepadButton.DPadDown, RlPad.LeftFaceDown),
        (GamepadButton.DPadLeft, RlPad.LeftFaceLeft), (GamepadButton.DPadRight, RlPad.LeftFaceRight),
    };

    /// <summary>The first gamepad: buttons, sticks (up made positive) and triggers (raylib's −1 … 1 made 0 … 1).</summary>
    private static void PollGamepad()
    {
        var connected = Raylib.IsGamepadAvailable(Pad);
        PlatformInput.SetGamepadConnected(connected);
        if (!connected) return;
        foreach (var (button, rl) in PadMap) PlatformInput.SetGamepadButton(button, Raylib.IsGamepadButtonDown(Pad, rl));
        PlatformInput.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftX));
        PlatformInput.SetGamepadAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftY));
        PlatformInput.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightX));
        PlatformInput.SetGamepadAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightY));
        PlatformInput.SetGamepadAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftTrigger) + 1f) / 2f);
        PlatformInput.SetGamepadAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightTrigger) + 1f) / 2f);
    }

    private static (Key, RlKey)[] BuildKeyMap()
    {
        var list = new List<(Key, RlKey)>
        {
            (Key.Space, RlKey.Space), (Key.Escape, RlKey.Escape), (Key.Enter, RlKey.Enter), (Key.Tab, RlKey.Tab),
            (Key.Backspace, RlKey.Backspace), (Key.Left, RlKey.Left), (Key.Right, RlKey.Right), (Key.Up, RlKey.Up),
            (Key.Down, RlKey.Down), (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftControl, RlKey.LeftControl), (Key.RightControl, RlKey.RightControl),
            (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.Delete, RlKey.Delete), (Key.Menu, (RlKey)348), // 348: raylib's KEY_KB_MENU
        };
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, RlKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, RlKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, RlKey.F1 + i));
        return list.ToArray();
    }
}
