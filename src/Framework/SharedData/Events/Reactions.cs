using Platform;

namespace SharedDataSystem.Events;

/// <summary>A component that reacts to one shared event through its <c>OnEvent</c> forms, registered from creation to destruction.</summary>
public abstract class BaseOnGameEventBehaviour : Component
{
    public BaseGameEvent? _gameEvent;
    private Delegate? _delegate;

    protected override void Awake()
    {
        if (_gameEvent == null) return;
        _delegate = _gameEvent.NumArguments switch
        {
            2 => new Action<object?, object?>(OnEvent),
            1 => new Action<object?>(OnEvent),
            _ => new Action(OnEvent),
        };
        _gameEvent.AddListener(_delegate);
    }

    protected override void OnDestroy()
    {
        if (_gameEvent != null && _delegate != null) _gameEvent.RemoveListener(_delegate);
    }

    public abstract void OnEvent(object? value, object? value2);
    public abstract void OnEvent(object? value);
    public abstract void OnEvent();
}
