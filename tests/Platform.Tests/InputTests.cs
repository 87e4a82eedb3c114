/*
 * Feeds keys, pointer moves and touches to the input layer and checks what PlatformInput then
 * reports as touches, named buttons and axes. Most tests change a control on the fixture's host
 * and run a frame before reading, because down, up and touch phases are states of one frame. The
 * constructor installs a small set of axes that the tests refer to by name; some tests replace it
 * with their own settings, with null or with settings that must be rejected.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public sealed class InputTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public InputTests()
    {
        // Fire1 and Fever each list a key and a mouse button, so the button test can reach the
        // same name through either device. Horizontal has sensitivity and gravity 3, the figures
        // behind the ranges in the axis test.
        PlatformInput.UseSettings(InputSettings.Create(
            new InputSettings.Axis { name = "Horizontal", positive = { "Right" }, negative = { "Left" }, sensitivity = 3, gravity = 3 },
            new InputSettings.Axis { name = "Fire1", positive = { "Mouse0", "Space" } },
            new InputSettings.Axis { name = "Fever", positive = { "F", "Mouse1" } }));
    }

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_left_button_or_the_space_bar_is_touch_0_with_phase_and_delta(bool useMouse)
    {
        var host = _fx.Host;
        host.PointerIsTouch = true;
        host.MovePointer(new Vector2(100, 200));
        if (useMouse) host.PointerDown(); else host.KeyDown(Key.Space);
        host.RunFrame();
        Assert.Equal(1, PlatformInput.TouchCount);
        Assert.Equal(TouchPhase.Began, PlatformInput.GetTouch(0).phase);
        // Began lasts one frame: with the pointer still, the next frame already reads Stationary.
        host.RunFrame();
        Assert.Equal(TouchPhase.Stationary, PlatformInput.GetTouch(0).phase);
        host.MovePointer(new Vector2(110, 190));
        host.RunFrame();
        var moved = PlatformInput.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        // The delta is measured from the previous frame's position: (110, 190) − (100, 200) = (10,
        // −10).
        Assert.Equal(new Vector2(10, -10), moved.deltaPosition);
        Assert.Equal(host.FrameSeconds, moved.deltaTime, 4);
        if (useMouse) host.PointerUp(); else host.KeyUp(Key.Space);
        host.RunFrame();
        Assert.Equal(TouchPhase.Ended, PlatformInput.GetTouch(0).phase);
        // The released touch stays readable for one frame as Ended, and leaves the count on the
        // frame after.
        host.RunFrame();
        Assert.Equal(0, PlatformInput.TouchCount);
    }

    [Fact]
    public void A_real_touch_0_from_the_host_wins_over_the_pointer()
    {
        // The state is set on PlatformInput directly and no host frame runs. The held left button
        // would also be touch 0, so a count of 1 at (5, 5) shows that the two were not both
        // listed.
        PlatformInput.SetMouseButton(MouseButton.Left, true);
        PlatformInput.AddTouch(new Touch { fingerId = 0, position = new Vector2(5, 5), phase = TouchPhase.Began });
        PlatformInput.CommitTouches();
        Assert.Equal(1, PlatformInput.TouchCount);
        Assert.Equal(new Vector2(5, 5), PlatformInput.GetTouch(0).position);
    }

    [Theory]
    [InlineData("Fire1", Key.Space, null)]
    [InlineData("Fire1", Key.None, MouseButton.Left)]
    [InlineData("Fever", Key.F, null)]
    [InlineData("Fever", Key.None, MouseButton.Right)]
    public void Named_buttons_go_down_stay_held_and_come_up(string name, Key key, MouseButton? button)
    {
        var host = _fx.Host;
        void Press(bool down)
        {
            // A mouse button, when given, decides alone; the rows that have one pass Key.None,
            // which is not sent to the host.
            if (button is { } b) { if (down) host.ButtonDown(b); else host.ButtonUp(b); }
            else if (down) host.KeyDown(key); else host.KeyUp(key);
        }
        Press(true);
        host.RunFrame();
        Assert.True(PlatformInput.GetButtonDown(name));
        Assert.True(PlatformInput.GetButton(name));
        host.RunFrame();
        Assert.False(PlatformInput.GetButtonDown(name));
        Assert.True(PlatformInput.GetButton(name));
        Press(false);
        host.RunFrame();
        Assert.True(PlatformInput.GetButtonUp(name));
        Assert.False(PlatformInput.GetButton(name));
    }

    [Fact]
    public void An_axis_glides_to_its_direction_at_its_sensitivity_and_back_at_its_gravity()
    {
        var host = _fx.Host;
        // At 100 frames a second an axis moves 3 / 100 = 0.03 per frame, so 0.2 s gives about 0.6
        // and the range allows for a frame more or less.
        host.FrameRate = 100;
        Assert.Equal(0f, PlatformInput.GetAxis("Horizontal"));
        host.KeyDown(Key.Right);
        host.RunSeconds(0.2f);
        Assert.Equal(1f, PlatformInput.GetAxisRaw("Horizontal"));
        Assert.InRange(PlatformInput.GetAxis("Horizontal"), 0.55f, 0.65f);
        // Another 0.5 s would add 1.5, so this also checks that the value stops at exactly 1.
        host.RunSeconds(0.5f);
        Assert.Equal(1f, PlatformInput.GetAxis("Horizontal"));
        host.KeyUp(Key.Right);
        host.KeyDown(Key.Left);
        host.RunFrame();
        // Without the snap one frame would leave 1 − 0.03 = 0.97; starting again from zero gives
        // −0.03.
        Assert.InRange(PlatformInput.GetAxis("Horizontal"), -0.04f, -0.02f); // snaps through zero
        host.KeyUp(Key.Left);
        // Gravity could cover 0.3 in this time but only about 0.03 is left, so the value must stop
        // at zero and not swing past it.
        host.RunSeconds(0.1f);
        Assert.Equal(0f, PlatformInput.GetAxis("Horizontal"));
    }

    [Fact]
    public void Unknown_names_read_released_with_one_warning_and_the_acceleration_is_zero()
    {
        Assert.False(PlatformInput.GetButton("Jump"));
        Assert.Equal(0f, PlatformInput.GetAxis("Jump"));
        // Two reads through different methods share one warning, so polling an unknown name does
        // not fill the log.
        Assert.Single(_fx.LogSink.Messages(LogLevel.Warning), m => m.Contains("'Jump'"));
        Assert.Equal(Vector3.Zero, PlatformInput.Acceleration);
    }

    [Fact]
    public void A_broken_settings_file_is_logged_once_and_every_name_reads_released()
    {
        var root = Path.Combine(_fx.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "Input"));
        File.WriteAllText(Path.Combine(root, "Input", "InputSettings.json"), """{ "$type": "InputSettings", "axes": [ { "name": "Fire1", "positive": ["Trigger"] } ] }""");
        var old = Assets.ContentRoot;
        // ContentRoot is static, so the finally block puts the old value back for later tests.
        Assets.ContentRoot = root;
        try
        {
            // Null drops the settings from the constructor, so the names come from the file
            // written above. Space was bound to Fire1 there; reading released shows that the old
            // binding is gone too.
            PlatformInput.UseSettings(null);
            _fx.Host.KeyDown(Key.Space);
            _fx.Host.RunFrame();
            Assert.False(PlatformInput.GetButton("Fire1"));
            Assert.False(PlatformInput.GetButtonDown("Fire1"));
            var error = Assert.Single(_fx.LogSink.Messages(LogLevel.Error));
            Assert.Contains("Trigger", error);
        }
        finally { Assets.ContentRoot = old; }
    }

    [Theory]
    [InlineData("Mouse7")]
    [InlineData("Hyper")]
    [InlineData("Alt+Hyper")]
    public void Settings_name_the_axis_and_the_unknown_control(string control)
    {
        // The bad control is rejected when the settings are created, not when the axis is first
        // read; in "Alt+Hyper" the part after the plus is checked as well.
        var e = Assert.Throws<ContentException>(() => InputSettings.Create(new InputSettings.Axis { name = "Jump", positive = { control } }));
        Assert.Contains("'Jump'", e.Message);
        Assert.Contains(control, e.Message);
    }

    [Fact]
    public void A_control_with_Alt_reads_only_with_Alt_and_the_plain_key_only_without()
    {
        PlatformInput.UseSettings(InputSettings.Create(
            new InputSettings.Axis { name = "Submit", positive = { "Enter" } },
            new InputSettings.Axis { name = "Toggle", positive = { "F11", "Alt+Enter" } }));
        var host = _fx.Host;
        host.KeyDown(Key.RightAlt);
        host.KeyDown(Key.Enter);
        host.RunFrame();
        Assert.True(PlatformInput.GetButtonDown("Toggle"));
        Assert.False(PlatformInput.GetButton("Submit"));
        // Enter stays held while Alt is let go, so one frame ends Toggle and begins Submit without
        // a new key press.
        host.KeyUp(Key.RightAlt);
        host.RunFrame();
        Assert.True(PlatformInput.GetButtonDown("Submit"));
        Assert.True(PlatformInput.GetButtonUp("Toggle"));
        host.KeyUp(Key.Enter);
        host.KeyDown(Key.F11);
        host.RunFrame();
        Assert.True(PlatformInput.GetButtonDown("Toggle"));
    }
}
