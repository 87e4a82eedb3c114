namespace Framework.States;

/// <summary>What every typed view of one push shares: the state, its additive scene and its callbacks.</summary>
public sealed class GameStateInfoProxyData
{
    public GameStateBase? gameState;
    public bool isAdditiveScene;
    public string additiveSceneName = "";
    public bool cleanedUp;
    public Action<float>? onLoadingProgress;
    public Action<GameStateInfo<GameStateBase>>? onInitialized;
    public Action<GameStateInfo<GameStateBase>>? onCleanedUp;
}

/// <summary>The handle of one push, seen as state class <typeparamref name="T"/>.</summary>
public sealed class GameStateInfo<T> where T : GameStateBase
{
    /// <summary>A callback that receives the typed handle.</summary>
    public delegate void OnGameStateInfoCallback(GameStateInfo<T> info);

    private readonly GameStateInfoProxyData _data;

    public GameStateInfo() : this(new GameStateInfoProxyData()) { }

    internal GameStateInfo(GameStateInfoProxyData data) => _data = data;

    internal GameStateInfoProxyData Data => _data;

    /// <summary>The pushed state as <typeparamref name="T"/>; null before it exists or when it is of another class.</summary>
    public T? State => _data.gameState as T;

    /// <summary>True once the state was cleaned up after its pop.</summary>
    public bool CleanedUp => _data.cleanedUp;

    public bool IsAdditiveScene => _data.isAdditiveScene;
    public string AdditiveSceneName => _data.additiveSceneName;

    public void AddOnInitializeHandler(OnGameStateInfoCallback? callback)
    {
        if (callback == null) return;
        _data.onInitialized += _ => callback(this);
    }

    public void AddOnProgressHandler(Action<float>? callback)
    {
        if (callback == null) return;
        _data.onLoadingProgress += callback;
    }

    public void AddOnCleanUpHandler(OnGameStateInfoCallback? callback)
    {
        if (callback == null) return;
        _data.onCleanedUp += _ => callback(this);
    }

    /// <summary>A view of the same push as the base class (null stays null).</summary>
    public static implicit operator GameStateInfo<GameStateBase>?(GameStateInfo<T>? info) =>
        info == null ? null : new GameStateInfo<GameStateBase>(info._data);

    /// <summary>A typed view over the same push.</summary>
    public GameStateInfo<TOther> As<TOther>() where TOther : GameStateBase => new(_data);

    /// <summary>Two views are equal when they are views of the same push.</summary>
    public override bool Equals(object? obj) =>
        obj is GameStateInfo<T> other && ReferenceEquals(other._data, _data);

    public override int GetHashCode() => _data.GetHashCode();

    public override string ToString() => $"GameStateInfo<{typeof(T).Name}>({_data.gameState?.GetType().Name ?? "no state"})";
}
