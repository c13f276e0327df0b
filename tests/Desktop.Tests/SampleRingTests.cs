using Corvane.Desktop.Audio;

namespace Corvane.Desktop.Tests;

/// <summary>The queue to the sound device: it waits for its latency, survives stalls by growing it, and drains a backlog.</summary>
public class SampleRingTests
{
    /// <summary>Stereo frames numbered from <paramref name="first"/> (both channels hold the number).</summary>
    private static float[] Frames(int first, int count)
    {
        var samples = new float[count * 2];
        for (var i = 0; i < count; i++) samples[2 * i] = samples[2 * i + 1] = first + i;
        return samples;
    }

    private static float[] Read(SampleRing ring, int frames)
    {
        var buffer = new float[frames * 2];
        ring.Read(buffer);
        return buffer;
    }

    [Fact]
    public void Playback_WaitsForTheLatency_ThenDeliversInOrder()
    {
        var ring = new SampleRing();
        ring.Write(Frames(1, SampleRing.MinLatency - 1));
        Assert.All(Read(ring, 100), s => Assert.Equal(0f, s));
        Assert.Equal(SampleRing.MinLatency - 1, ring.Queued);
        ring.Write(Frames(SampleRing.MinLatency, 800));
        var got = Read(ring, 1000);
        Assert.Equal(1f, got[0]);
        Assert.Equal(1000f, got[^1]);
        Assert.Equal(0, ring.Underruns);
    }

    [Fact]
    public void AStall_GivesSilenceForWhatIsMissing_AndAGreaterLatency()
    {
        var ring = new SampleRing();
        ring.Write(Frames(1, SampleRing.MinLatency));
        var got = Read(ring, SampleRing.MinLatency + 480);
        Assert.Equal(SampleRing.MinLatency, got[2 * (SampleRing.MinLatency - 1)]);
        Assert.Equal(0f, got[2 * SampleRing.MinLatency]);
        Assert.Equal(1, ring.Underruns);
        Assert.Equal(480, ring.MissingFrames);
        Assert.Equal(SampleRing.MinLatency * 3 / 2, ring.Latency);

        // It plays again only once the greater latency is queued.
        ring.Write(Frames(1, SampleRing.MinLatency));
        Assert.Equal(0f, Read(ring, 10)[0]);
        ring.Write(Frames(1, SampleRing.MinLatency));
        Assert.Equal(1f, Read(ring, 10)[0]);

        for (var i = 0; i < 10; i++)
        {
            ring.Write(Frames(1, ring.Latency));
            Read(ring, ring.Latency * 3);
        }
        Assert.Equal(SampleRing.MaxLatency, ring.Latency);
    }

    [Fact]
    public void ABacklog_IsDrainedOneSampleIn128_AndSteadyPlay_ShrinksTheLatency()
    {
        var ring = new SampleRing();
        ring.Write(Frames(0, SampleRing.MinLatency * 3));
        var got = Read(ring, 12800);
        // One sample in 128 is skipped until 150 ms (the latency and its swing) are left queued.
        var skipped = SampleRing.MinLatency * 3 - 12800 - ring.Queued;
        Assert.Equal(12799f + skipped, got[^2]);
        Assert.InRange(skipped, 7200 / 128 - 1, 7200 / 128 + 1);

        var grown = new SampleRing();
        grown.Write(Frames(0, SampleRing.MinLatency));
        Read(grown, SampleRing.MinLatency + 1); // one stall: 150 ms
        var block = Frames(0, 800);
        for (var i = 0; i < 60 * 6; i++)
        {
            grown.Write(block);
            if (i >= 9) Read(grown, 800);
        }
        Assert.Equal(SampleRing.MinLatency * 3 / 2 * 9 / 10, grown.Latency);
        Assert.Equal(1, grown.Underruns);
    }
}
