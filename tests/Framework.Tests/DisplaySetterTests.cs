/*
 * Checks that components bound to a data variable push its value into something the player sees or
 * hears: texts, mixer parameters, an animator and a slider. Each test creates variable assets,
 * wires a setter to them, changes the value and reads the result back from the target. Text
 * setters are expected to react at once when the variable changes, while the audio, animator and
 * slider setters are read only after Host.RunFrame. The counting text lies between the two, as it
 * needs simulated time to reach its value.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using SharedDataSystem.Variables;

namespace Framework.Tests;

public sealed class DisplaySetterTests : TestWorld
{
    private readonly Canvas _canvas = UiFactory.CreateCanvas();

    /// <summary>
    /// The batch stays open until the method returns, so setup fills in the fields before the
    /// component is enabled. Without it OnEnable would run inside AddComponent and find no
    /// variable. The caller gets the setter after the batch has closed, so it can check the text at
    /// once.
    /// </summary>
    private T TextSetter<T>(string name, Action<T> setup) where T : Component, new()
    {
        using var batch = Engine.Batch();
        var text = UiFactory.CreateText(name, _canvas.Transform, "", 30f, new Vector2(300f, 60f));
        var setter = text.SceneObject.AddComponent<T>();
        setup(setter);
        return setter;
    }

    /// <summary>
    /// Reads the Text on the setter's own object; the null-forgiving mark relies on CreateText
    /// having put one there.
    /// </summary>
    private static string Shown(Component c) => c.GetComponent<Text>()!.Value;

    [Fact]
    public void An_int_text_shows_the_value_as_soon_as_it_is_enabled_and_follows_changes()
    {
        var coins = DataAsset.CreateInstance<IntVariable>("coins");
        coins.Value = 42;
        var setter = TextSetter<TextSetterIntVar>("coins", s => s._value = new IntVarReader(coins));
        Assert.Equal("42", Shown(setter));
        coins.Value = 7;
        Assert.Equal("7", Shown(setter));
        // Changing this field is not a change of the variable, so the text is redrawn by hand: 7 +
        // 100 gives 107.
        setter._addToFinalValue = new Framework.Utils.ToggleInt(100, true);
        setter.SetValueForce();
        Assert.Equal("107", Shown(setter));
    }

    [Fact]
    public void A_counting_int_text_counts_from_zero_to_the_final_value_over_a_second_after_every_change()
    {
        var score = DataAsset.CreateInstance<IntVariable>("score");
        score.Value = 100;
        var setter = TextSetter<TextSetterIntVar>("score", s => { s._value = new IntVarReader(score); s._lerpValue = true; });
        // At 100 frames a second, half a second is about 50 steps of a count to 100; the range of
        // 45 to 55 leaves room for a few frames either way. The next 0.6 seconds take the total
        // past the full second, so the value must then be exact.
        Host.FrameRate = 100;
        Host.RunSeconds(0.5f);
        Assert.InRange(int.Parse(Shown(setter)), 45, 55);
        Host.RunSeconds(0.6f);
        Assert.Equal("100", Shown(setter));
        score.Value = 200;
        // A new count starts again from zero, not from the old 100: a quarter of the way to 200 is
        // about 50, whereas a count from 100 would show about 125.
        Host.RunSeconds(0.25f);
        Assert.InRange(setter.InterpolatedValue, 40, 60);
        // Forcing the value ends the count early and shows the final number without running
        // another frame.
        setter.SetValueForce();
        Assert.Equal("200", Shown(setter));
    }

    [Fact]
    public void Format_strings_shape_float_and_string_texts_and_a_missing_variable_is_logged()
    {
        var speed = DataAsset.CreateInstance<FloatVariable>("speed");
        speed.Value = 2.5f;
        var f = TextSetter<TextSetterFloatVar>("speed", s => { s._value = new FloatVarReader(speed); s._textFormat = "x{0}"; });
        Assert.Equal("x2.5", Shown(f));
        var title = DataAsset.CreateInstance<StringVariable>("title");
        title.Value = "Level";
        var t = TextSetter<TextSetterStringVar>("title", s => s._value = new StringVarReader(title));
        Assert.Equal("Level", Shown(t));
        // An empty setup leaves _value unset, so enabling logs the first error and deactivating
        // the object logs the second; neither throws.
        var broken = TextSetter<TextSetterIntVar>("broken", _ => { });
        Assert.Contains("[GenericTextSetter] OnEnable, variable is null. GameObject 'broken'", Errors);
        broken.SceneObject.SetActive(false);
        Assert.Contains("[GenericTextSetter] OnDisable, variable is null. GameObject 'broken'", Errors);
    }

    /// <summary>
    /// Decibels are 20 × log10(value): 1 gives 0 and 0.5 gives about -6.0206. The logarithm has no
    /// finite result at zero or below, so those inputs are expected at the floor of -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    public void A_volume_setter_writes_decibels_into_the_mixer(float value, float db)
    {
        var mixer = AudioMixer.Create("Mixer", ("Music", "MusicVolume"));
        var volume = DataAsset.CreateInstance<FloatVariable>("musicVolume");
        volume.Value = value;
        var setter = new SceneObject("setter").AddComponent<AudioVolumeSetter>();
        setter.Mixer = mixer;
        setter.ParameterName = "MusicVolume";
        setter.Variable = volume;
        Host.RunFrame();
        Assert.True(mixer.GetFloat("MusicVolume", out var read));
        Assert.Equal(db, read, 3);
    }

    [Fact]
    public void Parameter_animator_and_slider_setters_follow_their_variable_every_frame()
    {
        var mixer = AudioMixer.Create("Mixer", ("Sound", "SoundVolume"));
        var v = DataAsset.CreateInstance<FloatVariable>("v");
        v.Value = 15f;
        var obj = new SceneObject("setters");
        var parameter = obj.AddComponent<AudioParameterSetter>();
        parameter.Mixer = mixer;
        parameter.ParameterName = "SoundVolume";
        parameter.Variable = v;
        // The variable is first mapped to its place between Min and Max and then put through the
        // curve: (15 - 10) / (20 - 10) = 0.5, and halfway along the line from -40 to 0 is -20.
        parameter.Min = new FloatVarReference(10f);
        parameter.Max = new FloatVarReference(20f);
        parameter.Curve = AnimationCurve.Linear(0f, -40f, 1f, 0f);
        var animator = obj.AddComponent<Animator>();
        var anim = obj.AddComponent<AnimatorParameterSetter>();
        anim.Animator = animator;
        anim.ParameterName = "Speed";
        anim.Variable = v;
        var slider = UiFactory.CreateSlider("slider", _canvas.Transform, new Vector2(300f, 40f), Color.Gray, Color.White);
        slider.MaxValue = 100f;
        var sliderSetter = obj.AddComponent<SliderSetter>();
        sliderSetter.Slider = slider;
        sliderSetter.Variable = v;
        Host.RunFrame();
        mixer.GetFloat("SoundVolume", out var db);
        Assert.Equal(-20f, db, 3);
        Assert.Equal(15f, animator.GetFloat("Speed"));
        Assert.Equal(15f, slider.Value);
        v.Value = 99f; // past Max: the curve's end
        Host.RunFrame();
        mixer.GetFloat("SoundVolume", out db);
        Assert.Equal(0f, db, 3);
        Assert.Equal(99f, slider.Value);
        // A setter without a variable leaves its target alone, so the slider keeps 99 although v
        // has moved to 1.
        sliderSetter.Variable = null;
        v.Value = 1f;
        Host.RunFrame();
        Assert.Equal(99f, slider.Value);
    }
}
