/*
 * Checks that quality settings pull out-of-range values back into their limits when they are set.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class RenderQualityTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(7, 8)]
    [InlineData(-2, 1)]
    public void TextureMipLimit_HalvesTheResolutionPerLevel_WithinZeroToThree(int limit, int divisor)
    {
        // The divisor is 2 to the power of the clamped limit: 7 becomes 3 and gives 8, -2 becomes
        // 0 and gives 1.
        var q = new RenderQuality { TextureMipLimit = limit };
        Assert.Equal(divisor, q.TextureDivisor);
        Assert.Equal(Math.Clamp(limit, 0, 3), q.TextureMipLimit);
    }

    [Theory]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.01f, 0.05f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void RenderScale_ReachesDownToOneTwentieth(float asked, float kept) =>
        Assert.Equal(kept, new RenderQuality { RenderScale = asked }.RenderScale);
}
