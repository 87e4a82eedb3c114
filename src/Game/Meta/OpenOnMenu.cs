using Framework.States;
using Platform;

/// <summary>Opens a screen of what the player collects over the main menu as soon as it shows (--open shop|achievements).</summary>
public sealed class OpenOnMenu : Component
{
    public const string Shop = "shop", Achievements = "achievements";

    public string screen = Shop;
    private bool _opened;

    protected override void Update()
    {
        if (_opened || GameStateManager.Active is not MainMenu { Initialized: true } || GameStateManager.Busy) return;
        _opened = true;
        if (screen == Achievements) MetaScreens.OpenAchievements();
        else if (FlowScene.Current?.Shop != null) GameStateManager.PushState<ShopMenu>();
    }
}
