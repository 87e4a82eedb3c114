namespace Game.Tests;

/// <summary>The shared headless run as a base class of the game's tests.</summary>
public class EngineTest : HeadlessWorld
{
}
