/*
 * Plays a level to its end and follows the coins through the finish: they reach the ball, are
 * added to the total at once, and then fly to a counter that catches up one tally at a time. The
 * checks follow that order in time, so moving one can miss the state it looks for.
 */
using Platform;

namespace Game.Tests.Flow;

public sealed class FinishTests : FlowScenario
{
    [Fact]
    public void TheFinishBurstsTheHeapCountsTheCoinsOnArrivalThenFliesThemIntoTheCounterWithATally()
    {
        BootToMainMenu();
        AddStep("make the ball unbreakable", () => Scene.World.godMode = true);
        var tallies = 0;
        // Subscribed before play starts so that no tally is missed. The lambda is not kept, so
        // ClearListeners removes it at the end.
        AddStep("listen to the tally", () => GameplayFeedback.SoundRequested += (name, _, _, _) => { if (name == GameplayFeedback.CoinTally) tallies++; });
        var before = 0;
        AddStep("note the coins", () => before = Coins.Value);
        PressAndHoldToPlay();
        AddUntilStep("level won", () => Scene.World.IsGameOver && Scene.World.PlatformsStack.Count == 0, 30f);
        var heap = Scene.World.BottomCoins!;
        var feel = heap.GetComponent<CoinHeapFeel>()!;
        AddUntilStep("every coin reached the ball", () => heap.CoinsLeft == 0, 3f);
        AddAssertEqual("coins counted on arrival", before + LevelBottomCoins.NUM_COINS * LevelBottomCoins.CoinsPerCoin, () => Coins.Value);
        AddAssert("the mounds burst into loose coins", () => feel.Burst && feel.mounds.All(m => !m.ActiveSelf) && feel.burst!.ParticleCount > 20);
        AddAssert("the counter shows", () => FindFlight().Showing);
        // The total is already complete here, while the counter still waits for the coins in the
        // air.
        AddAssert("the counter lags behind while coins fly", () => FindFlight().Shown < Coins.Value && FindFlight().InFlight > 0);
        AddUntilStep("the last coin lands", () => FindFlight().InFlight == 0, 3f);
        AddAssertEqual("the counter reaches the total", Coins.Value, () => FindFlight().Shown);
        AddAssertEqual("a tally per coin", LevelBottomCoins.NUM_COINS, () => tallies);
        AddStep("stop listening", GameplayFeedback.ClearListeners);
    }

    private FinishCoinFlight FindFlight() => SceneObject.FindObjectOfType<FinishCoinFlight>()!;
}
