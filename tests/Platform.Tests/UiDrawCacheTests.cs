/*
 * Checks when a UI element's recorded drawing may be replayed and how recordings are made ahead of
 * time. One test changes something about an image or a label and expects a different UiDrawKey.
 * Two drive a UiDrawCache by hand through Begin, UseTexture, Add and End, then ask Replays. The
 * last two have UiRenderer draw graphics into their caches ahead of use, in one go or a few per
 * call.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests;

/// <summary>The window sends a UI element's last drawing again while what it was drawn from stands: every change a
/// player could see must make it draw anew.</summary>
public sealed class UiDrawCacheTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The refresh comes first because the key reads what the UI pass leaves on the graphic, such
    /// as the canvas it is drawn on.
    /// </summary>
    private static UiDrawKey Key(Graphic g)
    {
        UiSystem.Refresh();
        var canvas = g.DrawnOn!;
        return UiRenderer.KeyOf(g, canvas.ScaleFactor, g.DrawColor);
    }

    /// <summary>
    /// A name that starts with "text" is tested on the label, the others on the image, so a new
    /// entry's first word decides which graphic is compared.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "image colour", "image alpha", "group alpha", "image moved", "image resized", "parent moved", "image scaled", "image turned",
        "sprite", "fill amount", "fill origin", "fill method", "corner radius", "image type", "preserve aspect", "window size",
        "text", "text colour", "text outline", "text outline colour", "text shadow", "text size", "text group alpha", "text box",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_visible_change_gives_another_key(string change)
    {
        Screen.SetSize(540, 960);
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateRect("panel", canvas.Transform, new Vector2(400f, 300f));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var image = UiFactory.CreateImage("image", panel.Transform, new Vector2(100f, 50f), Color.White, cornerRadius: 8f);
        // Filled and half full, so that the cases for fill amount, origin and method concern
        // something that is drawn.
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        var text = UiFactory.CreateText("label", panel.Transform, "12", 40f, new Vector2(200f, 60f));
        var texture = new Texture2D(8, 8);
        Graphic target = change.StartsWith("text", StringComparison.Ordinal) ? text : image;
        var before = Key(target);
        // An unchanged graphic must give an equal key; otherwise the inequality below would prove
        // nothing.
        Assert.Equal(before, Key(target));

        // There is no default branch: a name without a case here changes nothing and fails the
        // final check.
        switch (change)
        {
            case "image colour": image.Color = Color.Red; break;
            case "image alpha": image.Alpha = 0.5f; break;
            case "group alpha": group.Alpha = 0.4f; break;
            case "image moved": image.RectTransform.AnchoredPosition = new Vector2(3f, 0f); break;
            case "image resized": image.RectTransform.SizeDelta = new Vector2(120f, 50f); break;
            case "parent moved": panel.AnchoredPosition = new Vector2(0f, -7f); break;
            case "image scaled": image.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f); break;
            case "image turned": image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f); break;
            case "sprite": image.Sprite = Sprite.Create(texture); break;
            case "fill amount": image.FillAmount = 0.55f; break;
            case "fill origin": image.FillOrigin = 1; break;
            case "fill method": image.FillMethod = FillMethod.Radial360; break;
            case "corner radius": image.CornerRadius = 9f; break;
            case "image type": image.Type = ImageType.Simple; break;
            case "preserve aspect": image.PreserveAspect = true; break;
            // Both windows have the same shape, so the layout in canvas units stays put and the
            // scale factor, 0.5 before and 1 after, is what differs.
            case "window size": Screen.SetSize(1080, 1920); break;
            case "text": text.Value = "13"; break;
            case "text colour": text.Color = Color.Black; break;
            case "text outline": text.OutlineWidth = 2f; break;
            case "text outline colour": text.OutlineColor = Color.Red; break;
            case "text shadow": text.ShadowOffset = new Vector2(2f, -2f); break;
            case "text size": text.FontSize = 44f; break;
            case "text group alpha": group.Alpha = 0.3f; break;
            case "text box": text.RectTransform.SizeDelta = new Vector2(20f, 60f); text.FitToBox = true; break;
        }
        Assert.NotEqual(before, Key(target));
    }

    [Fact]
    public void A_drawing_whose_texture_was_rewritten_or_destroyed_is_not_sent_again()
    {
        var key = new UiDrawKey { Scale = 1f };
        // Rewriting the pixels and destroying the texture each get a fresh texture and cache, so
        // neither outcome leans on the other.
        foreach (var spoil in new Action<Texture2D>[] { t => t.Apply(), t => t.Destroy() })
        {
            var texture = new Texture2D(4, 4);
            var cache = new UiDrawCache();
            cache.Begin(key);
            // The id 7 ties the recorded quad to this texture, which lets the cache notice later
            // that the texture changed.
            cache.UseTexture(texture, 7u);
            cache.Add(new UiDrawCache.Op { Kind = UiDrawCache.Kind.Quad, TextureId = 7 });
            cache.End();
            spoil(texture);
            Assert.False(cache.Replays(key));
        }
    }

    [Fact]
    public void A_texture_call_that_names_no_texture_looked_up_is_never_sent_again()
    {
        var key = new UiDrawKey { Scale = 1f };
        var cache = new UiDrawCache();
        cache.Begin(key);
        cache.UseTexture(new Texture2D(4, 4), 7u);
        // The quad names id 8 but 7 was the one registered. The cache has no texture to watch for
        // this call, so it must refuse to replay even though nothing changed.
        cache.Add(new UiDrawCache.Op { Kind = UiDrawCache.Kind.Quad, TextureId = 8 });
        cache.End();
        Assert.False(cache.Replays(key));
    }

    [Fact]
    public void Preparing_hidden_screens_sizes_their_caches_and_leaves_every_graphic_as_it_was()
    {
        Screen.SetSize(540, 960);
        var canvas = UiFactory.CreateCanvas();
        var screen = UiFactory.CreateRect("screen", canvas.Transform, new Vector2(400f, 300f));
        var group = screen.SceneObject.AddComponent<CanvasGroup>();
        // Several graphics would draw nothing as they stand: a transparent group, an empty fill,
        // empty texts, a zero scale. Preparing has to draw them as if visible and leave these
        // values as they were.
        group.Alpha = 0f;
        var fill = UiFactory.CreateImage("fill", screen.Transform, new Vector2(100f, 50f), Color.White, cornerRadius: 8f);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var empty = UiFactory.CreateText("score", screen.Transform, "", 40f, new Vector2(200f, 60f));
        var number = UiFactory.CreateText("count", screen.Transform, "", 40f, new Vector2(200f, 60f));
        number.SetNumber(42);
        var label = UiFactory.CreateText("label", screen.Transform, "Level 3", 40f, new Vector2(200f, 60f));
        var grows = UiFactory.CreateImage("grows", screen.Transform, new Vector2(300f, 100f), Color.White, cornerRadius: 40f);
        grows.Transform.LocalScale = Vector3.Zero; // shown by a scale animation
        var twin = UiFactory.CreateImage("twin", screen.Transform, new Vector2(300f, 100f), Color.White, cornerRadius: 40f);
        // Run while the screen is still active, so the group alpha and rectangle checked below
        // have been stamped before it is hidden.
        UiSystem.Refresh();
        screen.SceneObject.SetActive(false);
        // Outside any canvas, as pooled pop-ups wait.
        var pooled = UiFactory.CreateText("pop-up", new SceneObject("pool").Transform, "", 40f, new Vector2(200f, 60f));
        var rectBefore = fill.RectTransform.CachedRect;

        // The pooled text has no canvas above it, so the canvas to prepare for is passed in.
        UiRenderer.PrepareTrees(new List<Transform> { canvas.Transform, pooled.Transform.Parent! }, canvas);

        foreach (var g in new Graphic[] { fill, empty, number, label, pooled })
            Assert.True(g.DrawCache is { Count: > 0 }, $"{g.SceneObject.Name} was not drawn into its cache");
        Assert.Equal((0f, "", "42", "Level 3", ""), (fill.FillAmount, empty.Value, number.Value, label.Value, pooled.Value));
        Assert.Equal(rectBefore, fill.RectTransform.CachedRect);
        Assert.Equal(0f, fill.GroupAlpha); // the hidden group's, as the last pass stamped it, not the opaque one it was prepared with
        Assert.Equal(40f, empty.FontSize);
        Assert.Equal(Vector3.Zero, grows.Transform.LocalScale);
        // The twin is the same image at scale 1; equal command and vertex counts show that the
        // shrunken one was recorded at full size.
        Assert.Equal((twin.DrawCache!.Count, twin.DrawCache.VertexCount), (grows.DrawCache!.Count, grows.DrawCache.VertexCount));
        // The next level's build prepares again only what changed since: a text now longer gets the room it needs.
        var before = label.DrawCache!.Count;
        label.Value = "Level 3 of the tower, smashed";
        UiRenderer.PrepareTrees(new List<Transform> { canvas.Transform }, canvas);
        Assert.True(label.DrawCache!.Count > before, "a changed text was not prepared again");
        // What the preparation drew is never sent for the real thing: the screen draws as it stands when shown.
        screen.SceneObject.SetActive(true);
        // Key refreshes the UI and describes the graphics as now shown, so a recording made by the
        // preparation must not match it.
        Assert.False(fill.DrawCache!.Replays(Key(fill)));
        Assert.False(label.DrawCache!.Replays(Key(label)));
    }

    [Fact]
    public void Graphics_listed_for_preparing_are_drawn_a_few_each_frame_as_they_stand_then_and_all_of_them_in_the_end()
    {
        Screen.SetSize(540, 960);
        var canvas = UiFactory.CreateCanvas();
        var texts = Enumerable.Range(0, 6).Select(i => UiFactory.CreateText("t" + i, canvas.Transform, "", 40f, new Vector2(300f, 60f))).ToList();
        UiSystem.Refresh();
        UiRenderer.QueueTrees(new List<Transform> { canvas.Transform }, canvas);
        Assert.Equal(6, UiRenderer.WaitingToPrepare);
        // Changed after queueing: the longer text has to be what is drawn when its turn comes.
        texts[5].Value = "Level 12 of the tower, smashed";
        var calls = 0;
        // The limit of 20 calls, like the check inside, keeps a queue that stops shrinking from
        // hanging the test.
        while (UiRenderer.WaitingToPrepare > 0 && calls < 20)
        {
            var before = UiRenderer.WaitingToPrepare;
            // Even with 0.0 passed, a call has to prepare at least one graphic, so six calls are
            // enough at most.
            UiRenderer.ContinuePreparing(0.0);
            Assert.True(UiRenderer.WaitingToPrepare < before, "a call prepared nothing");
            calls++;
        }
        Assert.Equal(0, UiRenderer.WaitingToPrepare);
        Assert.All(texts, t => Assert.True(t.DrawCache is { Count: > 0 }));
        Assert.True(texts[5].DrawCache!.Count > texts[0].DrawCache!.Count, "the text was not prepared as it stood when its turn came");
    }
}
