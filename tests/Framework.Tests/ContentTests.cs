using Platform;
using SharedDataSystem.Events;
using SharedDataSystem.Variables;

namespace Framework.Tests;

public sealed class ContentTests : TestWorld
{
    [Theory]
    [InlineData("Variables/currentLevel", typeof(IntVariable), "1")]
    [InlineData("Variables/levelProgress", typeof(FloatVariable), "0")]
    [InlineData("Variables/levelScore", typeof(IntVariable), "0")]
    [InlineData("Variables/bestScore", typeof(IntVariable), "0")]
    [InlineData("Variables/playerPowerCharge", typeof(FloatVariable), "0")]
    [InlineData("Variables/coins", typeof(IntVariable), "0")]
    public void Shared_variables_load_with_their_defaults(string name, Type type, string value)
    {
        var v = (GameVariableBase)Assets.Load(name, type);
        Assert.Equal(value, v.ValueToString());
    }

    [Theory]
    [InlineData("Events/levelStarted", 0)]
    [InlineData("Events/gameOver", 0)]
    [InlineData("Events/gameFinished", 0)]
    [InlineData("Events/feverModeCharged", 0)]
    [InlineData("Events/addScore", 1)]
    public void Shared_events_load(string name, int arguments)
    {
        Assert.Equal(arguments, Assets.Load<BaseGameEvent>(name).NumArguments);
    }
}
