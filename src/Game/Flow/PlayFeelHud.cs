using System.Numerics;
using Platform;
using Platform.UI;
using Color = Platform.Color;

/// <summary>The HUD's play feedback: score pop-ups and the combo counter beside the ball.</summary>
public static class PlayFeelHud
{
    /// <summary>Where the pop-ups and the counter sit from the ball's centre (canvas units): above the top plank, on either side.</summary>
    public static readonly Vector2 PopupsOffset = new(230f, 150f);
    public static readonly Vector2 ComboOffset = new(-250f, 150f);

    /// <summary>Builds the pop-up container and the combo counter under the HUD (a rectangle covering the canvas).</summary>
    public static TextPopupsManager Build(Transform hud, GameWorld world, Template popupTemplate)
    {
        var popups = UiFactory.CreateRect("ScorePopups", hud, new Vector2(10f, 10f), Vector2.Zero, Vector2.Zero);
        Follow(popups, world, PopupsOffset);
        var manager = popups.SceneObject.AddComponent<TextPopupsManager>();
        manager.scorePopupPrefab = popupTemplate;
        manager.container = popups.Transform;
        manager.spread = 30f;
        manager.gameWorld = world;

        var combo = UiFactory.CreateRect("Combo", hud, new Vector2(300f, 130f), Vector2.Zero, Vector2.Zero);
        Follow(combo, world, ComboOffset);
        var group = combo.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var text = UiFactory.CreateText("Value", combo.Transform, "x2", 96f, new Vector2(300f, 130f), TextAnchor.MiddleCenter, Color.White);
        text.Style = FontStyle.Bold;
        text.RaycastTarget = false;
        text.OutlineWidth = 8f;
        text.OutlineColor = FlowScene.Ink;
        text.ShadowOffset = new Vector2(0f, -7f);
        text.ShadowColor = new Color(0.08f, 0.08f, 0.25f, 0.45f);
        var counter = combo.SceneObject.AddComponent<ComboCounter>();
        counter.world = world;
        counter.text = text;
        counter.group = group;
        return manager;
    }

    private static void Follow(RectTransform rect, GameWorld world, Vector2 offset)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        var follow = rect.SceneObject.AddComponent<FollowBallOnScreen>();
        follow.world = world;
        follow.offset = offset;
    }
}
