/*
 * Checks the states list stored under the manager's resource path, and how a manager host picks
 * its list and gives way to an earlier host. The first test only reads the asset and starts no
 * manager; the other two use the world's own test list. Those two define their state first, since
 * the host reads its list as it starts.
 */
using Framework.States;
using Platform;

namespace Framework.Tests.States;

public sealed class StatesListContentTests : StateWorld
{
    /// <summary>
    /// Sorted before comparing, so the list may keep its own order, but a state added to or removed
    /// from the asset needs the same change here.
    /// </summary>
    private static readonly string[] GameStates = { "LoadingState", "MainMenu", "GameplayState", "LevelFinishedMenu", "SoonPopup", "ShopMenu", "AchievementsMenu" };

    [Fact]
    public void GameStatesList_NamesEveryGameStateWithItsContentAndMainMenuAsStartup()
    {
        var list = Assets.Load<GameStatesListSO>(GameStateManager.StatesListResourcePath);
        // An assembly-qualified name starts with the class and a comma, so the first part is the
        // full class name.
        var names = list.states.Select(s => s.stateScript.scriptType.AssemblyQualifiedName.Split(',')[0]).ToArray();

        Assert.Equal(GameStates.Order(), names.Order());
        Assert.True(list.enableStartupState);
        Assert.Equal("MainMenu", names[list.startupStateIndex]);
        Assert.All(list.states, s =>
        {
            Assert.EndsWith(", Game", s.stateScript.scriptType.AssemblyQualifiedName);
            Assert.Equal(StateContentType.SceneObject, s.contentType);
            Assert.False(s.sceneObjectRef.IsEmpty);
        });
        Assert.Equal(StatePushMethod.AddOnTop, list.states.Single(s => s.stateScript.scriptType.AssemblyQualifiedName.StartsWith("SoonPopup")).pushMethod);
        // An animation holds its run-time progress, so no two transitions may share one.
        var animations = list.states.SelectMany(s => s.enterAnimations.Concat(s.exitAnimations)).ToList();
        Assert.Equal(animations.Count, animations.Distinct().Count());
        Assert.Contains(animations, a => a is GSInAlphaFade);
    }

    [Fact]
    public void Manager_LoadsTheListByItsResourceNameWhenNoneIsAssigned()
    {
        Define<StateA>();
        Assets.Register(GameStateManager.StatesListResourcePath, List);
        new SceneObject("GameStateManager").AddComponent<GameStateManagerHost>();
        // True shows that the manager is ready as soon as the host is attached; before that, a
        // push would return false.
        Assert.True(GameStateManager.PushState<StateA>());
        Frames(1);
        Assert.Equal("StateA", StackNames);
        Assert.Same(List.states[0], GameStateManager.CurrentStateDefinition);
    }

    [Fact]
    public void SecondManager_DestroysItselfAndTheFirstStaysInCharge()
    {
        Define<StateA>();
        var first = StartManager();
        var second = StartManager();
        Frames(1);
        Assert.Same(first, GameStateManager.Instance);
        Assert.True(second.IsDestroyed);
        // Living in the persistent scene lets the first manager outlast a scene change.
        Assert.Equal(SceneManager.PersistentSceneName, first.SceneObject.Scene.Name);
    }
}
