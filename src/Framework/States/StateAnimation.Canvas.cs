using System.Text.Json.Serialization;
using Platform;
using Platform.UI;

namespace Framework.States;

public abstract partial class StateAnimation
{
    [JsonIgnore] protected CanvasGroup? _canvasGroup;

    /// <summary>The cached canvas group; else, for a state on a UI rectangle, its canvas group (added when missing); null for other states.</summary>
    public CanvasGroup? RetrieveCanvasGroup()
    {
        var state = _gameState;
        if (_canvasGroup != null && !_canvasGroup.IsDestroyed && state != null && ReferenceEquals(_canvasGroup.SceneObject, state.SceneObject))
            return _canvasGroup;
        _canvasGroup = null;
        if (state == null || state.IsDestroyed || state.GetComponent<RectTransform>() == null) return null;
        _canvasGroup = state.GetComponent<CanvasGroup>() ?? state.SceneObject.AddComponent<CanvasGroup>();
        return _canvasGroup;
    }
}
