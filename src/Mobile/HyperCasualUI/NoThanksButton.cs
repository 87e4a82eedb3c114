/*
 * Keeps a button untouchable and its text hidden for a delay, then enables the button and fades
 * the text in. Awake finds both and hides them; Activate, which OnEnable calls unless
 * activateOnEnabled is off, runs DelayedShow as a routine. Steps for a missing button or text are
 * skipped.
 */
using System.Collections;
using Framework.Utils;
using Platform;
using Platform.UI;

namespace HyperCasualUI;

/// <summary>A decline button that can only be touched after a delay, then fades its text in.</summary>
public sealed class NoThanksButton : Component
{
    public ToggleFloat showDelay = new(1f, true);
    public float fadeInDuration = 0.5f;
    public bool activateOnEnabled = true;
    private Text? _text;
    private Button? _button;
    private Routine? _routine;

    public bool Touchable => _button is { Interactable: true };

    protected override void Awake()
    {
        _text = GetComponentInChildren<Text>(true);
        _button = GetComponent<Button>() ?? GetComponentInChildren<Button>(true);
        Hide();
    }

    protected override void OnEnable()
    {
        if (activateOnEnabled) Activate();
    }

    public void Activate()
    {
        // An earlier run left going could enable the button before the new delay ends.
        if (_routine != null) StopRoutine(_routine);
        _routine = StartRoutine(DelayedShow());
    }

    private void Hide()
    {
        if (_button != null) _button.Interactable = false;
        if (_text != null)
        {
            _text.Enabled = false;
            _text.Alpha = 0f;
        }
    }

    private IEnumerator DelayedShow()
    {
        Hide();
        var delay = showDelay.enabled ? showDelay.value : 0f;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        // Touch is enabled before the fade, while the text is still at alpha 0.
        if (_button != null) _button.Interactable = true;
        if (_text == null) yield break;
        _text.Enabled = true;
        var end = Time.Elapsed + fadeInDuration;
        while (Time.Elapsed < end)
        {
            // With a 0.5 s fade and 0.2 s left, alpha is 1 - 0.4 = 0.6.
            _text.Alpha = 1f - Mathf.Clamp01((end - Time.Elapsed) / MathF.Max(fadeInDuration, 0.0001f));
            yield return null;
        }
        // The loop's last frame falls short of full alpha, and a zero duration skips the loop.
        _text.Alpha = 1f;
    }
}
