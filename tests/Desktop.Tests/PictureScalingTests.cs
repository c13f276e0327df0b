/*
 * Checks how PictureScaling.Reduce shrinks a picture by averaging blocks of pixels.
 */
using Corvane.Desktop.Rendering;
using Corvane.Engine;

namespace Corvane.Desktop.Tests;

public class PictureScalingTests
{
    [Fact]
    public void Reduce_AveragesEachBlock_IncludingTheCutBlocksAtTheEdges()
    {
        // 3 × 2: columns 0 and 1 form a full block, column 2 a cut one.
        var p = new UiPicture(3, 2);
        byte[] reds = [0, 100, 40, 200, 60, 80];
        for (var i = 0; i < 6; i++) p.Pixels[i * 4] = reds[i];
        var scratch = Array.Empty<byte>();
        var reduced = PictureScaling.Reduce(p, 2, 2, 1, ref scratch);
        // The full block averages to 90. The cut block divides by its own two pixels, giving 60,
        // and starts at byte 4.
        Assert.Equal((0 + 100 + 200 + 60) / 4, reduced[0]);
        Assert.Equal((40 + 80) / 2, reduced[4]);
        Assert.Same(p.Pixels, PictureScaling.Reduce(p, 1, 3, 2, ref scratch));
    }
}
