using Platform.UI;

namespace Framework.States;

/// <summary>A state that is a UI panel: input and ray blocking act on the panel's canvas group.</summary>
public abstract class GameStateMenuBase : GameStateBase
{
    private CanvasGroup? _canvasGroup;

    /// <summary>The panel's canvas group, found or added on first use.</summary>
    /// <exception cref="InvalidOperationException">The state does not sit on a UI rectangle.</exception>
    public CanvasGroup CanvasGroup
    {
        get
        {
            if (_canvasGroup != null && !_canvasGroup.IsDestroyed) return _canvasGroup;
            if (GetComponent<RectTransform>() == null)
                throw new InvalidOperationException("CanvasGroup support only UI states attached to RectTransform gameObject's");
            _canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
            return _canvasGroup;
        }
    }

    public override bool InputEnabled
    {
        get => base.InputEnabled;
        set
        {
            base.InputEnabled = value;
            CanvasGroup.Interactable = value;
        }
    }

    public override bool BlocksRaycasts
    {
        get => CanvasGroup.BlocksRaycasts;
        set => CanvasGroup.BlocksRaycasts = value;
    }
}
