/*
 * Checks that images and texts follow the current language, and that the vibration test screen
 * draws a button label for each effect. The localization tests load a small workbook from a
 * string, whose header row names the language columns, then run a frame before reading what the
 * localizer components did to their neighbours.
 */
using Framework.Localization;
using Framework.Mobile;
using Platform;
using Platform.UI;
using Loc = Framework.Localization.Localization;

namespace Framework.Tests;

public sealed class UiLocalizationTests : TestWorld
{
    private static Sprite MakeSprite(int w, int h) => Sprite.Create(new Texture2D(w, h));

    [Fact]
    public void Image_localizer_swaps_sprites_per_language_with_Ukrainian_using_Russian()
    {
        Loc.LoadLocalizationsFromText("<Workbook><Worksheet Name=\"a\"><Table><Row><Cell><Data>ID</Data></Cell><Cell><Data>EN</Data></Cell><Cell><Data>RU</Data></Cell><Cell><Data>UA</Data></Cell></Row></Table></Worksheet></Workbook>", "test");
        var english = MakeSprite(10, 10);
        var russian = MakeSprite(20, 8);
        var obj = new SceneObject("title");
        Image image;
        using (Engine.Batch())
        {
            image = obj.AddComponent<Image>();
            image.Sprite = english;
            obj.AddComponent(new UIImageLocalizator
            {
                localizedImages = new[]
                {
                    new UIImageLocalizator.LanguageImagePair { language = Language.RU, sprite = russian },
                    new UIImageLocalizator.LanguageImagePair { language = Language.RU, sprite = english },
                },
            });
        }
        Host.RunFrame();
        Assert.Same(english, image.Sprite);
        // No pair names UA, so the lookup falls back to RU; of the two RU pairs the first wins,
        // and the image also takes that sprite's 20 by 8 size.
        Loc.CurrentLanguage = Language.UA;
        Assert.Same(russian, image.Sprite);
        Assert.Equal(new global::System.Numerics.Vector2(20, 8), image.RectTransform.SizeDelta);
        // DE has no pair, so the sprite assigned before localization is expected back.
        Loc.CurrentLanguage = Language.DE;
        Assert.Same(english, image.Sprite);
    }

    [Fact]
    public void Ui_texts_are_localized_too()
    {
        Loc.LoadLocalizationsFromText("<Workbook><Worksheet Name=\"a\"><Table><Row><Cell><Data>ID</Data></Cell><Cell><Data>EN</Data></Cell></Row><Row><Cell><Data>play</Data></Cell><Cell><Data>Play!</Data></Cell></Row></Table></Worksheet></Workbook>", "test");
        var obj = new SceneObject("button");
        var text = obj.AddComponent<Text>();
        // The key is stored as "play", so the match has to ignore case.
        text.Value = "PLAY";
        obj.AddComponent<TextLocalizator>();
        Host.RunFrame();
        Assert.Equal("Play!", text.Value);
    }

    [Fact]
    public void Vibration_test_screen_draws_one_button_per_effect()
    {
        // The first use of UiSystem runs its static constructor, which hooks the frame start that
        // calls DebugGui.BeginFrame.
        UiSystem.Refresh();
        new SceneObject("debug").AddComponent<TestVibrationManager>();
        var labels = new List<string>();
        DebugGui.OnGui += () =>
        {
            for (var i = 0; i < DebugGui.CommandCount; i++) labels.Add(DebugGui.CommandText(i));
        };
        Host.RunFrame();
        Host.RunFrame();
        // Two frames repeat the labels; Distinct drops the repeats and the comparison still checks
        // enum order.
        Assert.Equal(Enum.GetNames<VibrationType>(), labels.Distinct());
    }
}
