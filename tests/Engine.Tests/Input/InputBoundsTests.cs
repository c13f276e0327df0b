/*
 * Feeds extreme numbers into the engine's input by two routes and checks what the game can read
 * afterwards. The first route is a live source that writes one value to an axis, the mouse, the
 * pointer and a touch on each sample. The second is a replay assembled byte by byte and played
 * back through the engine. Both end at the getters of `engine.Input`, read only after frames have
 * run.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Input;

/// <summary>The input's door: values that are not numbers or infinite are dropped, finite ones clamped, whichever source wrote them.</summary>
public sealed class InputBoundsTests
{
    /// <summary>A source that writes the same values every frame.</summary>
    private sealed class Source(float value) : IInputSource
    {
        public void Sample(RawInput input, GameEngine engine)
        {
            input.SetAxis("Horizontal", value);
            input.MoveMouse(new Vector2(value, 1f));
            input.SetMousePosition(new Vector2(value, 5f));
            input.AddTouch(1, new Vector2(value, 5f));
        }
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f, false)]
    [InlineData(float.PositiveInfinity, 0f, 0f, false)]
    [InlineData(float.NegativeInfinity, 0f, 0f, false)]
    [InlineData(3e38f, RawInput.MaxAxis, RawInput.MaxMouseDelta, true)]
    [InlineData(-3e38f, -RawInput.MaxAxis, -RawInput.MaxMouseDelta, true)]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    public void AbsurdValues_AreDroppedOrClamped_AtTheDoor(float value, float axis, float mouseX, bool positionTaken)
    {
        using var engine = TestEngine.Create(out var run);
        engine.Input.AddSource(new Source(value));
        engine.Input.MouseSensitivity = float.MaxValue; // and a wild factor on top
        // Two frames are needed because the first frame's mouse movement is discarded; the source
        // writes again in the second, and that is the movement asserted below.
        run.Step(2);
        var input = engine.Input;
        Assert.Equal(axis, input.GetAxisRaw("Horizontal"));
        // Components are judged one by one: with NaN in X the finite 1 in Y still arrives, giving
        // (0, 1).
        Assert.Equal(new Vector2(mouseX, 1f), input.MouseDelta);
        Assert.InRange(MathF.Abs(input.GetAxisRaw("Mouse X")), 0f, RawInput.MaxAxis);
        Assert.Equal(positionTaken ? Math.Clamp(value, -RawInput.MaxPosition, RawInput.MaxPosition) : 0f, input.MousePosition.X);
        Assert.Equal(positionTaken ? 1 : 0, input.TouchCount);
    }

    [Fact]
    public void AReplayWithInfiniteMouseMovement_ReachesTheGameBounded()
    {
        var b = new ReplayBytes();
        ReplayFormat.Magic.CopyTo(b.Take(8));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.Take(2), ReplayFormat.Version);
        new ReplayHeader { GameVersion = "test" }.Write(b);
        // Three frames, one per case: infinite, finite but far too large, and not a number.
        foreach (var delta in (float[])[float.PositiveInfinity, -3e38f, float.NaN])
        {
            b.Byte(ReplayFormat.FrameTag | ReplayFormat.FrameNewTime | ReplayFormat.FrameChanges);
            b.Float(1f / 60f);
            b.Byte(ReplayFormat.OpMouseDelta);
            b.Float(delta);
            b.Float(delta);
            b.Byte(ReplayFormat.OpDone);
        }
        b.Byte(ReplayFormat.EndTag);
        b.UInt(3);
        // The checksum covers what has been written so far, end tag and frame count included, so
        // it has to be computed last.
        b.UInt64(ReplayFormat.Checksum(ReplayFormat.ChecksumStart, b.Written));

        using var engine = TestEngine.Create(out _);
        var player = new ReplayPlayer(ReplayRecording.FromBytes(b.Written.ToArray()), engine);
        var seen = new List<Vector2>();
        while (player.NextFrame(out var dt))
        {
            engine.RunFrame(dt);
            seen.Add(engine.Input.MouseDelta);
        }
        // The first frame's movement is discarded as ever; then the bound and nothing.
        Assert.Equal([Vector2.Zero, new Vector2(-RawInput.MaxMouseDelta), Vector2.Zero], seen);
    }
}
