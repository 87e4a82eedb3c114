using LevelTuning;

namespace LevelTuning.Tests;

/// <summary>The weights are written with the digits the tuning was first written with: rounding on the exact binary
/// value with ties to even, and the shortest text that reads back, in one layout.</summary>
public sealed class TuningNumbersTests
{
    [Theory]
    [InlineData(0.0625, 3, 0.062)]     // a true tie: to even
    [InlineData(0.1875, 3, 0.188)]
    [InlineData(-0.0625, 3, -0.062)]
    [InlineData(2.675, 2, 2.67)]       // stored just below the tie
    [InlineData(1.0005, 3, 1.0)]       // stored just below the tie
    [InlineData(0.0025, 3, 0.003)]     // stored just above the tie (scaling first gives 2.5, to even 0.002)
    [InlineData(0.7199999999999999, 3, 0.72)]
    [InlineData(123.4565, 3, 123.457)]
    [InlineData(0.0, 3, 0.0)]
    public void RoundIsExactWithTiesToEven(double x, int digits, double expected) =>
        Assert.Equal(expected, TuningNumbers.Round(x, digits));

    [Theory]
    [InlineData(1.0, "1.0")]
    [InlineData(12.0, "12.0")]
    [InlineData(0.35, "0.35")]
    [InlineData(0.30000000000000004, "0.30000000000000004")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(1e-05, "1e-05")]
    [InlineData(-2.5e-07, "-2.5e-07")]
    [InlineData(1e15, "1000000000000000.0")]
    [InlineData(1e16, "1e+16")]
    [InlineData(123456789012345680.0, "1.2345678901234568e+17")]
    [InlineData(-0.0, "-0.0")]
    [InlineData(5e-324, "5e-324")]
    [InlineData(1.7976931348623157e308, "1.7976931348623157e+308")]
    public void ReprIsTheShortestRoundTripInOneLayout(double x, string expected) =>
        Assert.Equal(expected, TuningNumbers.Repr(x));
}
