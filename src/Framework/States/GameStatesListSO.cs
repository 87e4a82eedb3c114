using Platform;

namespace Framework.States;

/// <summary>The authored list of every state the manager may push (content "GameStatesList").</summary>
public sealed class GameStatesListSO : DataAsset
{
    public List<StateDefinition> states = new();
    public bool enableStartupState = true;
    public int startupStateIndex;
}
