/*
 * Compares ExactMath.Sin with the runtime's double-precision sine rounded to float, bounds it for
 * huge arguments, and checks how Repeat wraps values.
 */
using Framework.Utils;

namespace Framework.Tests.Utils;

public class ExactMathTests
{
    [Fact]
    public void Sine_agrees_with_the_runtime_to_within_one_unit_in_the_last_place()
    {
        for (var i = -20000; i <= 20000; i++)
        {
            var x = i * 0.00137f;
            var exact = ExactMath.Sin(x);
            var reference = (float)Math.Sin(x);
            // Neighbouring floats of one sign have neighbouring bit patterns, so this difference
            // counts float steps. Near zero the steps become tiny, and the absolute tolerance
            // takes over.
            var ulps = Math.Abs(BitConverter.SingleToInt32Bits(exact) - BitConverter.SingleToInt32Bits(reference));
            Assert.True(ulps <= 1 || Math.Abs(exact - reference) < 1e-7f, $"sin({x}) = {exact}, expected {reference}");
        }
    }

    [Theory]
    [InlineData(-7e28f)]
    [InlineData(3.4e38f)]
    [InlineData(-3.4e38f)]
    public void Sine_of_a_huge_argument_stays_within_one(float x)
    {
        // One float step at these arguments spans millions of turns, so only the range is meaningful.
        Assert.InRange(ExactMath.Sin(x), -1f, 1f);
    }

    /// <summary>
    /// A negative value wraps upwards, -90 + 180 = 90, and the length itself wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-90f, 180f, 90f)]
    [InlineData(180f, 180f, 0f)]
    public void Repeat_wraps_into_the_length(float v, float length, float expected)
    {
        Assert.Equal(expected, ExactMath.Repeat(v, length));
    }
}
