/*
 * Presses and drags on-screen controls through a simulated pointer and checks what game code then
 * reads from InputManager. The constructor sets a small screen, a canvas and three input axes;
 * Control builds a control with its fields set before it wakes. A pointer change is applied at the
 * end of the frame it is queued for, so its effect on input shows one frame later. Values that
 * matter during a frame are read by a Probe in its Update.
 */
using System.Numerics;
using Framework.Input;
using Platform;
using Platform.UI;

namespace Framework.Tests;

public sealed class VirtualControlTests : TestWorld
{
    /// <summary>
    /// The middle of the 540 x 960 screen in pixels, where the controls built here lie.
    /// </summary>
    private static readonly Vector2 Centre = new(270f, 480f);
    private readonly Canvas _canvas;

    public VirtualControlTests()
    {
        Screen.SetSize(540, 960);
        _canvas = UiFactory.CreateCanvas(match: 0f); // 0.5 px per canvas unit
        // The axes have keys as well, so a test can check that the keyboard answers once a control
        // lets go.
        PlatformInput.UseSettings(InputSettings.Create(
            new InputSettings.Axis { name = "Horizontal", positive = { "Right" }, negative = { "Left" } },
            new InputSettings.Axis { name = "Vertical", positive = { "Up" }, negative = { "Down" } },
            new InputSettings.Axis { name = "Fire1", positive = { "Space" } }));
    }

    /// <summary>Builds a control as a scene would: its fields are set before it wakes.</summary>
    private T Control<T>(Vector2 size, Action<T>? setup = null) where T : Component, new()
    {
        // The batch ends when the method returns, after setup has run. Without it the control
        // would wake with its default fields.
        using var batch = Engine.Batch();
        var rect = UiFactory.CreateRect(typeof(T).Name, _canvas.Transform, size);
        var control = rect.SceneObject.AddComponent<T>();
        setup?.Invoke(control);
        return control;
    }

    [Fact]
    public void A_second_press_within_the_delay_is_a_double_tap_and_a_third_starts_afresh()
    {
        // At 0.5 px per unit, 1080 x 1920 units cover the whole screen.
        var zone = Control<VirtualButton>(new Vector2(1080f, 1920f)).TouchZone;
        var taps = 0;
        zone.onDoubleTap.AddListener(() => taps++);
        var presses = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Host.PointerDown(Centre);
            Host.RunFrame();
            Host.PointerUp();
            Host.RunFrame();
            presses.Add(taps);
            // Two frames went into the press and release; waiting for the rest puts the presses
            // exactly 0.2 s apart.
            Host.RunSeconds(0.2f - 2 * Host.FrameSeconds);
        }
        // The second press completes the pair and uses it up, so the third, though just as close,
        // counts as a new first press.
        Assert.Equal(new[] { 0, 1, 1 }, presses);
    }

    [Theory]
    [InlineData(true, 35f, 1f)]
    [InlineData(false, 100f, 100f)]
    public void A_stick_pushed_past_its_radius_gives_a_unit_direction(bool limit, float distance, float normalised)
    {
        var stick = Control<VirtualJoystick>(new Vector2(400f, 400f), s => s.LimitMovementRadius = limit); // radius 70 units = 35 px
        Host.RunFrame();
        // The push of 100 px goes well past the 35 px radius. With the limit on, distance is held
        // at 35 and normalises to 1; with it off, both values read 100. The axis is a unit
        // direction either way.
        Host.PointerDown(Centre + new Vector2(100f, 0f));
        Host.RunFrame(); // the press is applied at the end of this frame
        Assert.True(stick.Active);
        Assert.Equal(new Vector2(1f, 0f), stick.Axis);
        Assert.Equal(distance, stick.Distance, 3);
        Assert.Equal(normalised, stick.DistanceNormalized, 3);
        var horizontal = Watch(() => InputManager.GetAxis("Horizontal"));
        var vertical = Watch(() => InputManager.GetAxis("Vertical"));
        Host.RunFrame();
        Assert.Equal(1f, horizontal.Last);
        Assert.Equal(0f, vertical.Last);
        Host.RunFrame(); // still held: the stick writes again every frame
        Assert.Equal(1f, horizontal.Last);
    }

    [Fact]
    public void Without_a_touch_the_stick_axes_are_the_platforms()
    {
        var stick = Control<VirtualJoystick>(new Vector2(400f, 400f));
        var vertical = Watch(() => InputManager.GetAxisRaw("Vertical"));
        Host.RunFrame();
        Host.PointerDown(Centre + new Vector2(0f, 50f));
        // The first frame applies the press at its end; the second lets the probe read the axis.
        Host.RunFrames(2);
        Assert.Equal(1f, vertical.Last);
        Host.PointerUp();
        // The release and the opposing key arrive together, so a reading of -1 can come only from
        // the keyboard and not from a stick still pushed up.
        Host.KeyDown(Key.Down);
        Host.RunFrame(); // the release is applied at the end of this frame
        Host.RunFrame(); // the stick no longer writes; the platform answers
        Assert.False(stick.Active);
        Assert.Equal(-1f, vertical.Last);
    }

    [Fact]
    public void A_virtual_button_presses_its_input_button_for_the_next_frame_and_releases_it()
    {
        var button = Control<VirtualButton>(new Vector2(400f, 400f), b => b.button = "Fire1");
        Host.RunFrame();
        Host.PointerDown(Centre);
        Host.RunFrame(); // frame N: queued, applied at its end
        Assert.False(InputManager.GetButtonDown("Fire1"));
        Host.RunFrame(); // N + 1
        Assert.True(InputManager.GetButtonDown("Fire1"));
        Assert.True(button.Down);
        Host.RunFrame(); // N + 2
        // The down state lasts a single frame, while the held state goes on until the release.
        Assert.False(InputManager.GetButtonDown("Fire1"));
        Assert.True(InputManager.GetButton("Fire1"));
        Host.PointerUp();
        Host.RunFrames(2);
        Assert.True(InputManager.GetButtonUp("Fire1"));
        Assert.False(InputManager.GetButton("Fire1"));
    }

    [Fact]
    public void An_axis_button_holds_its_axis_at_minus_one_while_pressed()
    {
        Control<VirtualButton>(new Vector2(400f, 400f), b =>
        {
            b.type = VirtualButtonType.Axis;
            b.button = "Horizontal";
            // With positive set to false the button pushes its axis to -1 instead of 1.
            b.positive = false;
        });
        var horizontal = Watch(() => InputManager.GetAxis("Horizontal"));
        Host.RunFrame();
        Host.PointerDown(Centre);
        Host.RunFrames(4);
        Assert.Equal(-1f, horizontal.Last);
        Host.PointerUp();
        Host.RunFrames(2);
        Assert.Equal(0f, horizontal.Last);
    }

    /// <summary>
    /// The result is the sideways angle divided by 25°, so 12.5° gives 0.5. A zero acceleration has
    /// no angle and must give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.42262f, -0.90631f, 0f, 1f)] // 25° to the right: full tilt
    [InlineData(-0.2164f, -0.9763f, 0f, -0.5f)] // about 12.5° to the left
    public void Tilt_maps_the_device_angle_onto_the_axis(float x, float y, float z, float expected)
    {
        // The batch lets axisName be set before the component wakes. Steer is not among the axes
        // of the constructor, so the value has to come from the tilt.
        using (Engine.Batch()) new SceneObject("tilt").AddComponent<TiltInput>().axisName = "Steer";
        PlatformInput.Acceleration = new Vector3(x, y, z);
        Host.RunFrame();
        Assert.Equal(expected, InputManager.GetAxis("Steer"), 2);
    }

    [Fact]
    public void A_click_replaced_by_pointer_down_calls_the_authored_response_at_the_press()
    {
        var calls = new Counter();
        var b = UiFactory.CreateButton("b", _canvas.Transform, "b", new Vector2(400f, 200f), Color.White);
        b.OnClick.AddPersistentListener(calls, nameof(Counter.Hit));
        var runtime = 0;
        // This listener is added before the replacing component. It is not called at the press or
        // at the release, unlike the authored one.
        b.OnClick.AddListener(() => runtime++);
        b.SceneObject.AddComponent<ReplaceButtonClickToDown>();
        Host.RunFrame();
        Host.PointerDown(Centre);
        Host.RunFrame();
        Assert.Equal(1, calls.Count);
        Host.PointerUp();
        Host.RunFrame();
        Assert.Equal(2, calls.Count); // the authored click still runs on release
        Assert.Equal(0, runtime);
    }

    /// <summary>Reads input in its Update, as game code does (after the end of a frame the controls have already written the next one).</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Returns 0 until Watch assigns the real reader, which happens after the component has
        /// been added.
        /// </summary>
        public Func<float> Read = () => 0f;
        public float Last;
        protected override void Update() => Last = Read();
    }

    /// <summary>
    /// Last is filled by the probe's Update, so a frame has to run before the value means anything.
    /// </summary>
    private Probe Watch(Func<float> read)
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.Read = read;
        return probe;
    }

    private sealed class Counter
    {
        public int Count;
        /// <summary>
        /// The button finds this method by its name, passed as a string, so it has to stay public
        /// and without parameters.
        /// </summary>
        public void Hit() => Count++;
    }
}
