/*
 * Tests keyboard and gamepad focus by placing buttons and sliders on a canvas, sending key presses
 * through the engine host and reading which control FocusNavigation.Current names. The constructor
 * sets up the screen, the input axes and the canvas, and each test then adds its own controls.
 * Focus is shared static state, so every step starts from where the one before it left off. The
 * first navigation input only shows the focus, which is why several tests begin with a key press
 * that moves nothing.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests;

public sealed class FocusNavigationTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly Canvas _canvas;

    public FocusNavigationTests()
    {
        Screen.SetSize(540, 960);
        // Binds each navigation button to known keys, so the tests do not depend on any default
        // mapping. Up and Down also have a gamepad input, and going back is Shift+Tab, a key with
        // a modifier.
        PlatformInput.UseSettings(InputSettings.Create(
            new InputSettings.Axis { name = FocusNavigation.UpButton, positive = { "Up", "Gamepad.DPadUp" } },
            new InputSettings.Axis { name = FocusNavigation.DownButton, positive = { "Down", "Gamepad.LeftStickDown" } },
            new InputSettings.Axis { name = FocusNavigation.LeftButton, positive = { "Left" } },
            new InputSettings.Axis { name = FocusNavigation.RightButton, positive = { "Right" } },
            new InputSettings.Axis { name = FocusNavigation.NextButton, positive = { "Tab" } },
            new InputSettings.Axis { name = FocusNavigation.PreviousButton, positive = { "Shift+Tab" } },
            new InputSettings.Axis { name = FocusNavigation.SubmitButton, positive = { "Enter" } },
            new InputSettings.Axis { name = FocusNavigation.GamepadSubmitButton, positive = { "Gamepad.A" } }));
        FocusNavigation.Enabled = true;
        _canvas = UiFactory.CreateCanvas(match: 0f);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Positions are measured from the centre of the canvas, with y pointing up. The name is also
    /// the caption and is what Focused returns.
    /// </summary>
    private Button Make(string name, float x, float y) =>
        UiFactory.CreateButton(name, _canvas.Transform, name, new Vector2(200f, 120f), Color.White, position: new Vector2(x, y));

    private string? Focused => FocusNavigation.Current?.SceneObject.Name;

    [Fact]
    public void Directions_pick_the_nearest_control_ahead_and_tab_walks_reading_order_both_ways()
    {
        // a b
        // c d    (canvas units about the centre; up is +y)
        Make("a", -200f, 200f); Make("b", 200f, 200f); Make("c", -200f, -200f); Make("d", 220f, -260f);
        var host = _engine.Host;
        host.RunFrame();
        Assert.Null(FocusNavigation.Current);

        host.PressKey(Key.Right);
        Assert.Equal("a", Focused); // the first input only shows the focus, on the first in reading order
        var path = new List<string?>();
        // Starting from a, the keys go round the grid: b, d, c and back to a. The last Up finds
        // nothing above and leaves the focus there. d is set off from both c and b, so neighbours
        // need not line up exactly.
        foreach (var k in new[] { Key.Right, Key.Down, Key.Left, Key.Up, Key.Up })
        {
            host.PressKey(k);
            path.Add(Focused);
        }
        Assert.Equal(new[] { "b", "d", "c", "a", "a" }, path);

        path.Clear();
        // Reading order runs by rows from the top and wraps round, so the fourth Tab returns from
        // d to a, and Shift+Tab then wraps the other way to d.
        foreach (var _ in Enumerable.Range(0, 4)) { host.PressKey(Key.Tab); path.Add(Focused); }
        Assert.Equal(new[] { "b", "c", "d", "a" }, path);
        host.KeyDown(Key.LeftShift);
        host.PressKey(Key.Tab);
        host.KeyUp(Key.LeftShift);
        Assert.Equal("d", Focused);

        host.GamepadDown(GamepadButton.DPadUp);
        host.RunFrame();
        Assert.Equal("b", Focused);
        // Holds the direction long enough for a repeat to come due.
        host.RunSeconds(FocusNavigation.RepeatDelay + FocusNavigation.RepeatInterval * 0.5f);
        Assert.Equal("b", Focused); // nothing further up: a held direction repeats without leaving the screen
        host.GamepadUp(GamepadButton.DPadUp);
        host.RunFrame();
    }

    [Fact]
    public void A_cover_hides_the_controls_behind_it_and_the_focus_moves_into_what_covers_them()
    {
        var behind = Make("behind", 0f, 300f);
        var pressed = new List<string>();
        behind.OnClick.AddListener(() => pressed.Add("behind"));
        var host = _engine.Host;
        host.PressKey(Key.Down);
        Assert.Equal("behind", Focused);

        var dim = UiFactory.CreateImage("dim", _canvas.Transform, Vector2.Zero, new Color(0f, 0f, 0f, 0.5f));
        dim.RectTransform.Stretch();
        var ok = UiFactory.CreateButton("ok", dim.Transform, "OK", new Vector2(300f, 150f), Color.White);
        ok.OnClick.AddListener(() => pressed.Add("ok"));
        var off = UiFactory.CreateButton("off", dim.Transform, "Off", new Vector2(300f, 150f), Color.White, position: new Vector2(0f, -300f));
        // Lies on the cover but cannot be used, so it must not become a candidate.
        off.Interactable = false;
        host.RunFrame();

        // Only ok is left: the cover fills the canvas and blocks behind, and off is disabled. The
        // focus has moved without any key being pressed.
        Assert.Equal(new[] { "ok" }, FocusNavigation.Candidates().Select(s => s.SceneObject.Name));
        Assert.Equal("ok", Focused);
        host.PressKey(Key.Enter);
        host.PressGamepad(GamepadButton.A);
        // Enter and the first gamepad press each click ok. From here on gamepad submits are
        // refused, so the third press adds nothing and the list stays at two.
        FocusNavigation.GamepadSubmitAllowed = () => false;
        host.PressGamepad(GamepadButton.A);
        Assert.Equal(new[] { "ok", "ok" }, pressed);

        dim.SceneObject.SetActive(false);
        host.RunFrame();
        Assert.Equal("behind", Focused);
        // Using the pointer hides the focus marker.
        host.PointerDown(new Vector2(10f, 10f));
        host.RunFrame();
        Assert.False(FocusNavigation.Visible);
    }

    [Fact]
    public void The_buttons_follow_the_settings_in_use_when_they_are_replaced_or_read_in_again()
    {
        Make("a", -200f, 200f); Make("b", 200f, 200f);
        var host = _engine.Host;
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        Assert.Equal("b", Focused);

        // The new settings bind only N, so Tab must stop working at once. N then wraps from b, the
        // last control, to a.
        var remapped = InputSettings.Create(new InputSettings.Axis { name = FocusNavigation.NextButton, positive = { "N" } });
        PlatformInput.UseSettings(remapped);
        host.PressKey(Key.Tab);
        Assert.Equal("b", Focused);
        host.PressKey(Key.N);
        Assert.Equal("a", Focused);

        // The same settings read in again, the button now another key.
        remapped.All[0] = new InputSettings.Axis { name = FocusNavigation.NextButton, positive = { "M" } };
        // Signals that the same settings object has been read in again. The buttons must be looked
        // up afresh even though the object in use has not changed: N no longer moves the focus and
        // M does.
        remapped.CallOnEnable();
        host.PressKey(Key.N);
        Assert.Equal("a", Focused);
        host.PressKey(Key.M);
        Assert.Equal("b", Focused);
    }

    [Fact]
    public void Along_a_focused_slider_the_directions_change_its_value_and_across_it_they_move_on()
    {
        var slider = UiFactory.CreateSlider("volume", _canvas.Transform, new Vector2(600f, 80f), Color.Gray, Color.White);
        slider.Value = 0.5f;
        Make("below", 0f, -300f);
        var host = _engine.Host;
        host.PressKey(Key.Down);
        Assert.Equal("volume", Focused);
        // The slider takes Left and Right as steps of 0.1, so two presses lead from 0.5 to 0.7.
        host.PressKey(Key.Right);
        host.PressKey(Key.Right);
        Assert.Equal(0.7f, slider.Value, 4);
        // Seven steps reach 0. The two extra ones must neither go below it nor move the focus
        // away, which the Down press afterwards relies on.
        foreach (var _ in Enumerable.Range(0, 9)) host.PressKey(Key.Left);
        Assert.Equal(0f, slider.Value);
        host.PressKey(Key.Down);
        Assert.Equal("below", Focused);
    }

    [Fact]
    public void A_direction_leads_only_to_what_lies_that_way_or_level_with_the_control()
    {
        // A column of rows on the left, one of them a little to the right, a button below and to the right, and a
        // wide banner at the bottom.
        //   top
        //    mid        (20 units right of the rows)
        //   row
        //           far
        //   [       banner        ]
        Make("top", -300f, 500f); Make("mid", -280f, 340f); Make("row", -300f, 180f);
        Make("far", 100f, -400f);
        UiFactory.CreateButton("banner", _canvas.Transform, "banner", new Vector2(900f, 140f), Color.White, position: new Vector2(0f, -700f));
        _engine.Host.RunFrame();
        var moves = new List<string?>();
        // Pairs each start with a direction; the expected names below are in the same order, and a
        // start that repeats itself means no move. The rows are 160 apart and 120 tall, so they do
        // not overlap in height, and the 20 units that mid is shifted do not put it to the right
        // of top or row. far lies 400 across and 580 down from row, so it counts as down.
        foreach (var (from, d) in new[]
                 {
                     ("row", NavigationDirection.Right), // "mid" is up and "far" down: neither is to the right
                     ("top", NavigationDirection.Right),
                     ("row", NavigationDirection.Left),
                     ("row", NavigationDirection.Down),
                     ("far", NavigationDirection.Left), // "row" is above more than it is to the left
                     ("far", NavigationDirection.Down), // the banner spans under it
                     ("banner", NavigationDirection.Left),
                     ("banner", NavigationDirection.Up),
                 })
        {
            // Sets the focus directly, so each move is judged alone and does not depend on where
            // the previous one ended.
            FocusNavigation.Focus(FocusNavigation.Candidates().Single(c => c.SceneObject.Name == from));
            FocusNavigation.Move(d);
            moves.Add(Focused);
        }
        Assert.Equal(new[] { "row", "top", "row", "far", "far", "banner", "banner", "far" }, moves);
    }
}
