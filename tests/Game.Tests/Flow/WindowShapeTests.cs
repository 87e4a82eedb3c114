using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>
/// Played in windows from 9:21 to 16:9: the bouncing, smashing ball never runs under the score or the level bar, and the
/// tower's top planks stay inside the window's sides.
/// </summary>
public sealed class WindowShapeTests : FlowScenario
{
    [Theory]
    [InlineData(411, 960)]   // 9:21
    [InlineData(540, 960)]   // 9:16
    [InlineData(400, 1000)]
    [InlineData(1280, 1000)]
    [InlineData(1280, 720)]  // 16:9
    public void TheBallTheTowerAndTheHudStayClearOfEachOther(int width, int height)
    {
        Screen.SetSize(width, height);
        BootToMainMenu();
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        PressAndHoldToPlay();
        var problems = new List<string>();
        var hudProgress = Scene.Hud.hudLevelProgress!.GetComponent<RectTransform>()!;
        for (var frame = 0; frame < 240; frame++)
        {
            // Bounce (released) and smash (held) by turns, so the ball's highest and lowest points are both seen.
            if (frame % 80 == 0) Game.PointerUp();
            else if (frame % 80 == 40) Game.PointerDown(ScreenMiddle);
            Game.RunFrame();
            var camera = Camera.Main!;
            var ball = ScreenBox(camera, Scene.World.Player!.GetComponentInChildren<MeshRenderer>()!);
            var score = ScoreInk(Scene.Hud.scoreText!);
            if (Overlap(ball, score)) problems.Add($"frame {frame}: the ball {ball} is under the score {score}");
            var bar = ScreenRect(hudProgress);
            if (Overlap(ball, bar)) problems.Add($"frame {frame}: the ball {ball} is under the level bar {bar}");
            // The top of the stack is the end of the list.
            foreach (var plank in Scene.World.PlatformsStack.TakeLast(3))
                foreach (var renderer in plank.SceneObject.GetComponentsInChildren<MeshRenderer>())
                {
                    var box = ScreenBox(camera, renderer);
                    if (box.Min.X < -1f || box.Max.X > width + 1f) problems.Add($"frame {frame}: a top plank {box} leaves the {width}-wide window");
                }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(12)));
    }

    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public override string ToString() => $"({Min.X:0},{Min.Y:0})-({Max.X:0},{Max.Y:0})";
    }

    private static bool Overlap(Box a, Box b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>The screen rectangle (pixels, bottom left origin) round a renderer's mesh box.</summary>
    private static Box ScreenBox(Camera camera, MeshRenderer renderer)
    {
        var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh ?? renderer.Mesh;
        var bounds = mesh!.LocalBounds;
        var m = renderer.Transform.LocalToWorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = bounds.Center + bounds.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = camera.WorldToScreenPoint(Vector3.Transform(corner, m));
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Box(min, max);
    }

    private static Box ScreenRect(RectTransform rect)
    {
        var (min, max) = ScreenBounds(rect);
        return new Box(min, max);
    }

    /// <summary>Where the score's digits are drawn: its box's centre, as wide as the digits and as tall as a line.</summary>
    private static Box ScoreInk(Text score)
    {
        var s = score.RectTransform.RootCanvas!.ScaleFactor;
        var centre = score.RectTransform.ScreenCenter;
        var half = new Vector2(score.Measure(score.Value).X * score.DrawnFontSize / score.FontSize, score.DrawnFontSize) * s / 2f;
        return new Box(centre - half, centre + half);
    }
}
