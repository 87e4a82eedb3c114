using Platform;

namespace Framework.States;

/// <summary>The authored list of every state the manager may push (content "GameStatesList").</summary>
public sealed class GameStatesListSO : DataAsset
{
    public List<StateDefinition> states = new();
    public bool enableStartupState = true;
    public int startupStateIndex;

    protected override string? Validate() =>
        enableStartupState && (startupStateIndex < 0 || startupStateIndex >= states.Count)
            ? $"startupStateIndex {startupStateIndex} names no state (the list holds {states.Count})"
            : null;
}
