/*
 * Checks the distance gain and the blend as plain arithmetic, compared to five decimals.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioRolloffTests
{
    /// <summary>
    /// Gain is min / distance with distance held to min..max: 8 with 2 and 4 gives 2 / 4 = 0.5.
    /// </summary>
    [Theory]
    // distance, min, max, gain
    [InlineData(0f, 1f, 500f, 1f)]
    [InlineData(1f, 1f, 500f, 1f)]
    [InlineData(10f, 1f, 500f, 0.1f)]
    [InlineData(1000f, 1f, 500f, 0.002f)]
    [InlineData(8f, 2f, 4f, 0.5f)]
    [InlineData(5f, 10f, 1f, 1f)]
    [InlineData(float.NaN, 1f, 500f, 1f)]
    public void Gain(float distance, float min, float max, float expected) =>
        Assert.Equal(expected, AudioRolloff.Gain(distance, min, max), 5);

    /// <summary>
    /// Blend mixes 1 with the gain: 0.5 and 0.2 give 0.6; 2 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 1f)]
    [InlineData(1f, 0.1f, 0.1f)]
    [InlineData(0.5f, 0.2f, 0.6f)]
    [InlineData(2f, 0.1f, 0.1f)]
    public void BlendMixesFlatAndPositioned(float blend, float gain, float expected) =>
        Assert.Equal(expected, AudioRolloff.Blend(blend, gain), 5);
}
