/*
 * Pins down the edge cases of three Scalar functions: the sign of zero, a fixed step that would
 * pass its target, and an approach that must settle without overshooting.
 */
using Hopscape.Engine;

namespace Hopscape.Engine.Tests;

public class ScalarTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.0001f, -1f)]
    [InlineData(3f, 1f)]
    public void Sign_of_zero_is_plus_one(float v, float expected) => Assert.Equal(expected, Scalar.Sign(v));

    [Theory]
    [InlineData(0f, 1f, 0.3f, 0.3f)]
    [InlineData(0.9f, 1f, 0.3f, 1f)]   // within the step: lands exactly
    [InlineData(1f, -1f, 0.5f, 0.5f)]
    public void MoveTowards_steps_and_lands_on_the_target(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Scalar.StepToward(from, to, step), 6);

    [Theory]
    [InlineData(0f, 1.5f, 0.01f)]
    [InlineData(1.5f, 0f, 0.01f)]
    [InlineData(-1.5f, 1.5f, 0.3f)]
    [InlineData(1.5f, -1.5f, 0.2f)]
    public void SmoothDamp_reaches_the_target_without_crossing_it(float from, float to, float smoothTime)
    {
        // The rate is carried from call to call by ref, so it starts at zero and is declared
        // outside the loop; 600 calls of 1/60 s give ten seconds to settle to four decimals.
        float v = from, rate = 0f;
        for (int i = 0; i < 600; i++)
        {
            v = Scalar.SmoothApproach(v, to, ref rate, smoothTime, 1f / 60f);
            Assert.True(to > from ? v <= to : v >= to, $"crossed the target at step {i}: {v}");
        }
        Assert.Equal(to, v, 4);
    }
}
