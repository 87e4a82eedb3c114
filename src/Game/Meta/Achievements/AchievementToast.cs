using System.Numerics;
using Framework.Localization;
using Platform;
using Platform.Tweening;
using Platform.UI;

/// <summary>The card that slides down from the top when an achievement completes: its name and what it gives; several wait their turn.</summary>
/// <remarks>Runs on unscaled time so it also shows over the pause screen, and stays over every screen pushed while it shows.</remarks>
public sealed class AchievementToast : Component
{
    public const float SlideIn = 0.35f, Hold = 2.6f, SlideOut = 0.3f;

    public RectTransform? card;
    public Text? nameText, rewardText;
    public Wardrobe? wardrobe;
    /// <summary>Card centre below the top edge when shown, and its height (it hides just above the edge).</summary>
    public float shownY = -150f, height = 200f;
    /// <summary>While this answers true, a new card waits (a level in play, an advert, coins pouring into the total): the
    /// card would cover the level bar and the coin counter where the player is looking.</summary>
    public Func<bool>? waitWhile;

    private readonly Queue<Achievement> _queue = new();
    private Achievement? _current;
    private float _time;

    /// <summary>The achievement on the card now, or null.</summary>
    public Achievement? Showing => _current;
    public int Waiting => _queue.Count;

    public void Enqueue(Achievement achievement)
    {
        _queue.Enqueue(achievement);
        if (_current == null && !Waits) Next();
    }

    /// <summary>Whether the next card has to wait now.</summary>
    public bool Waits => waitWhile?.Invoke() ?? false;

    private void Next()
    {
        if (Waits || !_queue.TryDequeue(out var next))
        {
            _current = null;
            card?.SceneObject.SetActive(false);
            return;
        }
        _current = next;
        _time = 0f;
        if (nameText != null) nameText.Value = Localization.GetString(next.Name);
        if (rewardText != null)
        {
            var reward = AchievementsManager.RewardsOf(wardrobe, next).FirstOrDefault();
            rewardText.Value = reward == null ? Localization.FormatString(Localization.GetString(next.Description), next.Target)
                : Localization.FormatString(Localization.GetString("achievement_reward"), Localization.GetString(reward.name));
        }
        card?.SceneObject.SetActive(true);
        Place();
    }

    protected override void Update()
    {
        if (_current == null && _queue.Count > 0 && !Waits) Next();
        if (_current == null || card == null) return;
        _time += Time.UnscaledDeltaTime;
        if (_time >= SlideIn + Hold + SlideOut)
        {
            Next();
            return;
        }
        Place();
    }

    private void Place()
    {
        if (card == null) return;
        // Over whatever screen came since.
        var t = Transform;
        if (t.Parent != null && t.GetSiblingIndex() != t.Parent.ChildCount - 1) t.SetAsLastSibling();
        float k;
        if (_time < SlideIn) k = Easing.Evaluate(Ease.OutBack, _time / SlideIn);
        else if (_time < SlideIn + Hold) k = 1f;
        else k = 1f - Mathf.Clamp01((_time - SlideIn - Hold) / SlideOut);
        var hidden = height / 2f + 20f;
        card.AnchoredPosition = new Vector2(0f, Mathf.LerpUnclamped(hidden, shownY, k));
    }
}
