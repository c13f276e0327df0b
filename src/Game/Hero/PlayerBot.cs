using System.Collections.Immutable;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

/// <summary>
/// A scripted player for bot play and smoke runs: walks, runs, turns the view, strafes and toggles
/// aim in a repeating routine, as a player at the keyboard would.
/// </summary>
public sealed class PlayerBot : IInputSource
{
    private readonly struct Phase(float seconds, float horizontal, float vertical, float turn, bool run, bool toggleAim)
    {
        public readonly float Seconds = seconds;
        public readonly float Horizontal = horizontal;
        public readonly float Vertical = vertical;
        public readonly float Turn = turn;
        public readonly bool Run = run;
        public readonly bool ToggleAim = toggleAim;
    }

    private static readonly ImmutableArray<Phase> Routine =
    [
        new(1.5f, 0f, 0f, 0f, false, false),     // look around first
        new(3f, 0f, 1f, 0f, false, false),       // walk ahead
        new(2.5f, 0f, 1f, 0f, true, false),      // run
        new(2f, 0.6f, 1f, 40f, false, false),    // walk and turn right
        new(0.8f, 0f, 0f, 0f, false, true),      // stop and aim
        new(2f, 1f, 0f, -25f, false, false),     // strafe right while aiming
        new(2f, -1f, 0.5f, 25f, false, false),   // strafe left
        new(0.5f, 0f, 0f, 0f, false, true),      // stop aiming
        new(2.5f, -0.5f, 1f, -30f, true, false), // run and turn left
        new(1f, 0f, -1f, 0f, false, false),      // step back
    ];

    private int _phase;
    private double _phaseStart = -1;

    /// <summary>Turns the view at this many mouse pixels per second during a turning phase.</summary>
    public float TurnScale { get; set; } = 1f;

    /// <summary>Index of the routine step running now.</summary>
    public int PhaseIndex => _phase;

    public void Sample(RawInput raw, GameEngine engine)
    {
        var now = engine.Time.RealTime;
        if (_phaseStart < 0) _phaseStart = now;
        var phase = Routine[_phase];
        var entered = false;
        if (now - _phaseStart >= phase.Seconds)
        {
            _phase = (_phase + 1) % Routine.Length;
            _phaseStart = now;
            phase = Routine[_phase];
            entered = true;
        }
        raw.SetAxis(InputNames.Horizontal, phase.Horizontal);
        raw.SetAxis(InputNames.Vertical, phase.Vertical);
        if (phase.Run) raw.HoldButton(InputNames.Run);
        if (entered && phase.ToggleAim) raw.PressButton(InputNames.Aim);
        if (phase.Turn != 0f)
            raw.MoveMouse(new Vector2(phase.Turn * TurnScale * engine.Time.UnscaledDeltaTime, 0f));
    }
}
