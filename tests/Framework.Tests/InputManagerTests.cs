/*
 * Tests InputManager, which lays virtual buttons and axes over the platform's input, and also
 * covers its touch, world-space and UI-blocking helpers. Its answers depend on the frame number,
 * so the tests set state, advance with Host.RunFrame and then read. A virtual value set with an
 * offset of 1 counts from the next frame, and where the virtual state has no answer the platform's
 * is used. The order of key events, virtual calls and frames is therefore part of each test.
 */
using System.Numerics;
using Framework.Input;
using Platform;
using Platform.UI;

namespace Framework.Tests;

public sealed class InputManagerTests : TestWorld
{
    /// <summary>
    /// Runs before each test, as xUnit builds a new instance for every one. Fire1 and Horizontal
    /// exist on the platform, while Jump and Fever in the tests below are left out and so are
    /// purely virtual.
    /// </summary>
    public InputManagerTests()
    {
        PlatformInput.UseSettings(InputSettings.Create(
            new InputSettings.Axis { name = "Fire1", positive = { "Space" } },
            new InputSettings.Axis { name = "Horizontal", positive = { "Right" }, negative = { "Left" } }));
    }

    /// <summary>
    /// Advances to a known frame number, so that the frame comments in the tests hold; it does
    /// nothing if that frame has already been reached.
    /// </summary>
    private void RunTo(int frame)
    {
        while (Time.FrameCount < frame) Host.RunFrame();
    }

    [Fact]
    public void A_virtual_press_marked_for_the_next_frame_is_down_once_held_then_up_and_falls_back()
    {
        RunTo(10);
        InputManager.SetButtonDown("Fire1", 1); // end of frame 10
        Host.RunFrame(); // 11
        Assert.True(InputManager.GetButton("Fire1"));
        Assert.True(InputManager.GetButtonDown("Fire1"));
        // Space goes down one frame after the virtual press on purpose. In frame 12 the virtual
        // button is held but no longer newly pressed, so the true button-down can come only from
        // the platform.
        Host.KeyDown(Key.Space);
        Host.RunFrame(); // 12: the platform answers button-down now
        Assert.True(InputManager.GetButton("Fire1"));
        Assert.True(InputManager.GetButtonDown("Fire1"));
        Host.KeyUp(Key.Space);
        InputManager.SetButtonUp("Fire1", 1);
        Host.RunFrame(); // 13
        Assert.True(InputManager.GetButtonUp("Fire1"));
        Assert.False(InputManager.GetButton("Fire1")); // the platform's: space is up
        Host.RunFrame(); // 14
        Assert.False(InputManager.GetButtonUp("Fire1"));
    }

    [Fact]
    public void In_the_second_held_frame_button_down_is_the_platforms()
    {
        RunTo(10);
        InputManager.SetButtonDown("Fire1", 1);
        // The same timeline as the test above but without the key: the virtual hold still answers
        // GetButton, while button-down falls back to a platform where nothing is pressed.
        Host.RunFrames(2); // 12, nothing held on the platform
        Assert.True(InputManager.GetButton("Fire1"));
        Assert.False(InputManager.GetButtonDown("Fire1"));
    }

    [Fact]
    public void Pressing_a_held_virtual_button_again_gives_no_second_down()
    {
        Host.RunFrame();
        InputManager.SetButtonDown("Jump", 1);
        Host.RunFrame();
        Assert.True(InputManager.GetButtonDown("Jump"));
        // The button has not been released, so this press must not restart it: it remains held,
        // and its down frame is already past.
        InputManager.SetButtonDown("Jump", 1);
        Host.RunFrame();
        Assert.True(InputManager.GetButton("Jump"));
        Assert.False(InputManager.GetButtonDown("Jump"));
    }

    [Fact]
    public void A_second_button_of_a_name_is_refused_with_the_error_and_the_first_stays()
    {
        var first = InputManager.AddButton("Fever");
        // The refusal is logged and not thrown. Pressing through the first object must still be
        // seen under the name, which would fail if the second had replaced it.
        InputManager.RegisterVirtualButton(new InputManager.VirtualButton("Fever"));
        Assert.Contains("There is already a virtual button named Fever registered.", Errors);
        Host.RunFrame();
        first.Pressed();
        Assert.True(InputManager.GetButton("Fever"));
        Assert.Throws<ArgumentNullException>(() => InputManager.UnRegisterVirtualAxis(null!));
    }

    [Fact]
    public void A_virtual_axis_counts_only_in_its_frame_and_then_the_platform_answers()
    {
        Host.RunFrame();
        Assert.False(InputManager.AxisExists("Horizontal"));
        Assert.Equal(0f, InputManager.GetAxis("Horizontal"));
        Assert.True(InputManager.AxisExists("Horizontal")); // registered on first read
        // The virtual value and the held Right key disagree on purpose. In the next frame -0.5
        // wins over the platform; one frame later the virtual value has lapsed and the key gives
        // 1.
        InputManager.SetAxis("Horizontal", -0.5f, 1);
        Host.KeyDown(Key.Right);
        Host.RunFrame();
        Assert.Equal(-0.5f, InputManager.GetAxis("Horizontal"));
        Assert.Equal(-0.5f, InputManager.GetAxisRaw("Horizontal"));
        Host.RunFrame();
        Assert.Equal(1f, InputManager.GetAxisRaw("Horizontal"));
        // Without an offset the value counts in the current frame, so -1 is read at once even
        // though Right is still held.
        InputManager.SetAxisNegative("Horizontal");
        Assert.Equal(-1f, InputManager.GetAxis("Horizontal"));
    }

    [Fact]
    public void Touches_are_cached_per_frame_and_their_delta_is_scaled_to_the_frame()
    {
        Host.PointerIsTouch = true;
        Host.PointerDown(new Vector2(10, 10));
        Host.RunFrame();
        var list = InputManager.GetTouches();
        // Asking twice in one frame must return the same list object, not just an equal one.
        Assert.Same(list, InputManager.GetTouches());
        Assert.Equal(TouchPhase.Began, InputManager.GetTouch()!.Value.phase);
        Host.MovePointer(new Vector2(30, 10));
        Host.RunFrame();
        var touch = InputManager.GetTouch()!.Value;
        Assert.Equal(new Vector2(20, 0), InputManager.GetFixedTouchDeltaPosition(touch));
        // The delta is scaled by game time over the touch's own time. At half speed, with
        // deltaTime set to one real frame, 20 pixels become 20 × 0.5 = 10.
        Time.TimeScale = 0.5f;
        Host.RunFrame();
        // At half speed a movement over one real frame counts half.
        Assert.Equal(new Vector2(10, 0), InputManager.GetFixedTouchDeltaPosition(touch with { deltaTime = Time.UnscaledDeltaTime }));
        // A touch with a deltaTime of zero would mean dividing by zero, so its movement is
        // expected back unscaled.
        Assert.Equal(new Vector2(3, 4), InputManager.GetFixedTouchDeltaPosition(new Touch { deltaPosition = new Vector2(3, 4), deltaTime = 0f }));
        Host.PointerUp();
        Host.RunFrames(2);
        Assert.Null(InputManager.GetTouch());
    }

    [Fact]
    public void A_screen_movement_maps_onto_the_plane_facing_the_camera()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The camera sits 10 units in front of the origin, so the plane through the origin that
        // faces it has a constant z. The movement thus has no z part, and its height is about
        // 5.774.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var world = InputManager.GetWorldSpaceTouchDeltaPosition(new Vector2(0, Screen.Height * 0.5f), Vector3.Zero, cam);
        // Half the screen height at distance 10 spans tan(30°) × 10 with a 60° field of view.
        Assert.Equal(MathF.Tan(MathF.PI / 6) * 10f, world.Y, 3);
        Assert.Equal(0f, world.Z, 3);
    }

    [Fact]
    public void Input_over_a_raycast_target_is_blocked_and_elsewhere_or_without_an_event_system_it_is_not()
    {
        Screen.SetSize(540, 960);
        // The middle of the 540 × 960 screen, which the 200 × 200 panel covers, while (10, 10)
        // lies well outside it.
        var point = new Vector2(270f, 480f);
        Assert.False(InputManager.IsInputBlocked(point)); // no event system yet
        var canvas = UiFactory.CreateCanvas(match: 0f);
        var panel = UiFactory.CreateImage("panel", canvas.Transform, new Vector2(200f, 200f), Color.White);
        panel.SceneObject.AddComponent<UIInputBlocker>();
        Host.RunFrame();
        Assert.True(InputManager.IsInputBlocked(point));
        Assert.False(InputManager.IsInputBlocked(new Vector2(10f, 10f)));
        // Takes effect on the next query, with no frame run in between.
        panel.RaycastTarget = false;
        Assert.False(InputManager.IsInputBlocked(point));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("Fire1", false)]
    public void Input_names_store_empty_as_the_marker(string? name, bool empty)
    {
        // Both conversions are implicit or cast operators: null and the empty string go in and
        // come back as EMPTY_NAME, so the string read back is never null. A field made with new
        // must count as empty too.
        InputAxisField field = name;
        Assert.Equal(empty, field.IsEmpty);
        Assert.Equal(!empty, field.HasKey);
        Assert.Equal(empty ? InputAxisField.EMPTY_NAME : name, (string)field);
        Assert.True(new InputAxisField().IsEmpty);
    }
}
