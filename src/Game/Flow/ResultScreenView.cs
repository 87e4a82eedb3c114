using System.Numerics;
using Platform;
using Platform.Tweening;
using Platform.UI;

/// <summary>
/// The result screen's moving parts: the ribbon drops in, the rows pop up one after another, the coins earned count
/// up and then pour into the total, a lost level's progress bar fills, and a new best score gets its badge.
/// </summary>
/// <remarks>Driven by its own clock in <see cref="Update"/> (unscaled time), without tweens or allocation per frame.</remarks>
public sealed class ResultScreenView : Component
{
    public RectTransform? ribbon;
    /// <summary>Rows shown in order under the ribbon (inactive ones are skipped).</summary>
    public RectTransform[] rows = Array.Empty<RectTransform>();
    public SceneObject? coinsRow;
    public Text? earnedText;
    public RectTransform? totalPill;
    public Text? totalText;
    public SceneObject? progressRow;
    public Slider? progressBar;
    public RectTransform? newBestBadge;
    /// <summary>Hidden while the new-best badge stands in its place.</summary>
    public SceneObject? bestLine;
    /// <summary>The card under the results: its top stays, its bottom follows the lowest button shown.</summary>
    public RectTransform? card;
    /// <summary>The buttons the card holds, placed about the screen's middle (only the active ones count).</summary>
    public RectTransform[] buttons = Array.Empty<RectTransform>();

    /// <summary>Room under the lowest button, in canvas units.</summary>
    public const float CardMargin = 70f;

    // Seconds from the screen's start at which each part plays.
    public const float RibbonTime = 0.25f, RowsStart = 0.15f, RowStagger = 0.08f, RowTime = 0.25f;
    public const float EarnedStart = 0.4f, EarnedTime = 0.6f, TotalStart = 1.05f, TotalTime = 0.7f;
    public const float BadgeStart = 0.9f, ProgressStart = 0.35f, ProgressTime = 0.8f;
    /// <summary>Shortest seconds between two coin sounds while the coins pour into the total.</summary>
    public const float TickInterval = 0.07f;

    private float _time = -1f;
    private int _earned, _totalBefore, _totalAfter, _shownEarned = -1, _shownTotal = -1;
    private float _progress;
    private bool _newBest;
    private float _lastTick;

    /// <summary>Starts the screen's animation: <paramref name="earned"/> coins (none hides the row) counting into the total.</summary>
    public void Play(int earned, int totalBefore, int totalAfter, float progress, bool showProgress, bool newBest)
    {
        _earned = Math.Max(0, earned);
        _totalBefore = totalBefore;
        _totalAfter = totalAfter;
        _progress = Mathf.Clamp01(progress);
        _newBest = newBest;
        _shownEarned = _shownTotal = -1;
        _lastTick = float.NegativeInfinity;
        coinsRow?.SetActive(_earned > 0);
        progressRow?.SetActive(showProgress);
        newBestBadge?.SceneObject.SetActive(newBest);
        if (newBest) bestLine?.SetActive(false);
        _time = 0f;
        Apply();
    }

    /// <summary>Ends the card under the lowest button that shows, so no button sits on its edge and no empty half hangs below.</summary>
    public void FitCard()
    {
        if (card == null) return;
        var lowest = float.MaxValue;
        foreach (var b in buttons)
            if (b != null && ShownUnder(b.Transform, card.Transform.Parent)) lowest = MathF.Min(lowest, b.AnchoredPosition.Y - b.SizeDelta.Y / 2f);
        if (lowest == float.MaxValue) return;
        var top = card.AnchoredPosition.Y + card.SizeDelta.Y / 2f;
        var bottom = lowest - CardMargin;
        card.SizeDelta = new Vector2(card.SizeDelta.X, top - bottom);
        card.AnchoredPosition = new Vector2(card.AnchoredPosition.X, (top + bottom) / 2f);
    }

    // Whether the object and its parents up to the screen's panel are switched on (the panel itself may still be opening).
    private static bool ShownUnder(Transform t, Transform? panel)
    {
        for (Transform? p = t; p != null && p != panel; p = p.Parent)
            if (!p.SceneObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>Whether the earned coins are still counting up or pouring into the total.</summary>
    public bool Pouring => _time >= 0f && _time < TotalStart + TotalTime && _earned > 0;

    /// <summary>Jumps to the end (tests, or a player who taps through).</summary>
    public void Finish()
    {
        if (_time < 0f) return;
        _time = 100f;
        Apply();
    }

    protected override void Update()
    {
        if (_time < 0f || _time >= 100f) return;
        _time += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        var t = _time;
        if (ribbon != null) ribbon.Transform.LocalScale = new Vector3(OutBack(t / RibbonTime), 1f, 1f);
        var shown = 0;
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row == null || !row.SceneObject.ActiveSelf) continue;
            var k = OutBack((t - RowsStart - shown * RowStagger) / RowTime);
            row.Transform.LocalScale = new Vector3(k, k, 1f);
            shown++;
        }
        var earned = (int)MathF.Round(_earned * EaseOut((t - EarnedStart) / EarnedTime));
        if (earnedText != null && earned != _shownEarned)
        {
            _shownEarned = earned;
            Span<char> chars = stackalloc char[12];
            chars[0] = '+';
            earned.TryFormat(chars[1..], out var n, default, System.Globalization.CultureInfo.InvariantCulture);
            earnedText.SetChars(chars[..(n + 1)]);
        }
        var pour = EaseInOut((t - TotalStart) / TotalTime);
        var total = _totalBefore + (int)MathF.Round((_totalAfter - _totalBefore) * pour);
        if (totalText != null && total != _shownTotal)
        {
            // The first number shown is where the count starts, not a coin banked.
            if (_shownTotal >= 0) Tick(t, pour);
            _shownTotal = total;
            totalText.SetNumber(total);
        }
        if (totalPill != null)
        {
            // A beat on the total while the coins pour in.
            var beat = pour is > 0f and < 1f ? 1f + 0.08f * MathF.Abs(MathF.Sin(t * 18f)) : 1f;
            totalPill.Transform.LocalScale = new Vector3(beat, beat, 1f);
        }
        if (progressBar != null) progressBar.SetValueWithoutNotify(_progress * EaseOut((t - ProgressStart) / ProgressTime));
        if (newBestBadge != null && _newBest)
        {
            var pop = OutBack((t - BadgeStart) / 0.3f) * (1f + 0.06f * MathF.Sin(MathF.Max(0f, t - BadgeStart) * 6f));
            newBestBadge.Transform.LocalScale = new Vector3(pop, pop, 1f);
        }
    }

    // A coin sound as the total counts up, a little higher as it fills; a jump to the end sounds once.
    private void Tick(float t, float pour)
    {
        if (t - _lastTick < TickInterval) return;
        _lastTick = t;
        GameplayFeedback.PlaySound(GameplayFeedback.Coin, 0.35f, 1f + 0.25f * Mathf.Clamp01(pour), true);
    }

    private static float EaseOut(float x) => Easing.Evaluate(Ease.OutQuad, x);

    private static float EaseInOut(float x) => Mathf.SmoothStep(0f, 1f, x);

    private static float OutBack(float x) => Easing.Evaluate(Ease.OutBack, x);
}
