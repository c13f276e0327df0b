using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Core;

/// <summary>
/// Input no device sends, thrown at the battle: values that are not numbers, infinite or near the largest float on
/// every axis, the mouse and touches, with absurd frame times. The door bounds it all, so nothing throws and no
/// transform ever holds a value that is not a number.
/// </summary>
public sealed class AbsurdInputTests
{
    private static readonly float[] Extremes =
        [float.NaN, float.PositiveInfinity, float.NegativeInfinity, 3e38f, -3e38f, float.MaxValue, float.MinValue, float.Epsilon, 0f, 1f, -1f, 1e6f];

    /// <summary>A source that writes random and extreme values to everything a player can move.</summary>
    private sealed class AbsurdInput(int seed) : IInputSource
    {
        private readonly Random _random = new(seed);

        public float Value() => _random.Next(3) == 0
            ? Extremes[_random.Next(Extremes.Length)]
            : (float)((_random.NextDouble() * 2 - 1) * Math.Pow(10, _random.Next(-3, 39)));

        public void Sample(RawInput input, GameEngine engine)
        {
            foreach (var axis in (string[])[InputNames.Horizontal, InputNames.Vertical, InputNames.MouseX, InputNames.MouseY])
                input.SetAxis(axis, Value());
            input.MoveMouse(new Vector2(Value(), Value()));
            input.SetMousePosition(new Vector2(Value(), Value()));
            if (_random.Next(4) == 0) input.AddTouch(_random.Next(3), new Vector2(Value(), Value()), canceled: _random.Next(10) == 0);
            foreach (var button in (string[])[InputNames.Aim, InputNames.Shoot, InputNames.Run, InputNames.Cam])
            {
                if (_random.Next(3) == 0) input.HoldButton(button);
                if (_random.Next(20) == 0) input.PressButton(button);
            }
            if (_random.Next(50) == 0) input.ClickControl(_random.Next(2) == 0 ? "Respawn" : "Retry");
        }
    }

    [Fact]
    public void RandomAndExtremeInput_ForTenThousandFrames_ThrowsNothing_AndLeavesNoNaNInAnyTransform()
    {
        using var engine = new GameEngine(new EngineOptions { Seed = 11, StrictHooks = true, LogToConsole = false });
        GameSetup.Register(engine);
        var input = new AbsurdInput(11);
        engine.Input.AddSource(input);
        Assert.True(engine.Scenes.LoadNow("Survival"));
        var random = new Random(12);
        for (var frame = 0; frame < 10_000; frame++)
        {
            var dt = random.Next(100) == 0 ? input.Value() : 1f / 60f;
            engine.RunFrame(dt);
            if (frame % 100 != 0) continue;
            foreach (var o in engine.Objects)
            {
                var t = o.Transform;
                Assert.True(Finite(t.Position) && Finite(t.LocalScale) && float.IsFinite(t.Rotation.X + t.Rotation.Y + t.Rotation.Z + t.Rotation.W),
                    $"'{o.Name}' at frame {frame}: {t.Position} {t.Rotation} {t.LocalScale}");
            }
        }
        Assert.Equal(0, engine.HookErrors);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
