using Platform;

namespace Game.Tests;

/// <summary>The shipped game scene on a headless host, with helpers to start a level and hold the screen like a player.</summary>
public class GameWorldTest : EngineTest
{
    protected readonly GameWorld World;

    public GameWorldTest()
    {
        World = GameScene.BuildWorld();
        Host.RunFrame();
    }

    protected void StartLevel(int level, bool play = true)
    {
        World.currentLevel!.Value = level;
        World.StartLevel();
        if (play) World.CompletelyStartPlaying();
    }

    /// <summary>Holds touch 0 for this many frames (the input component sees it in the same frames).</summary>
    protected void Hold(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            PlatformInput.AddTouch(new Touch { fingerId = 0, position = new System.Numerics.Vector2(270, 400), phase = TouchPhase.Stationary });
            Host.RunFrame();
        }
    }

    protected void Idle(int frames) => Host.RunFrames(frames);
}
