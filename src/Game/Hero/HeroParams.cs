namespace Corvane.Game.Hero;

/// <summary>The hero's animation parameters, letter for letter: what <see cref="MyPlayer"/> drives and the hero's controller declares.</summary>
public static class HeroParams
{
    /// <summary>float: sideways walk while aiming, −1 to 1.</summary>
    public const string MoveX = "moveX";

    /// <summary>float: forward movement, 0 to 1 (−1 to 1 while aiming).</summary>
    public const string MoveY = "moveY";

    /// <summary>float: the eased sideways part of the movement, for the turning blend.</summary>
    public const string VelX = "velX";

    /// <summary>float: pitch of the upper body; 41 is level.</summary>
    public const string Look = "look";

    /// <summary>bool: running.</summary>
    public const string Run = "run";

    /// <summary>bool: held by a grabbing alien.</summary>
    public const string Focus = "focus";

    /// <summary>bool: firing.</summary>
    public const string Shoot = "shoot";

    /// <summary>The states that code cross-fades to.</summary>
    public static class States
    {
        /// <summary>The fall when health runs out.</summary>
        public const string Death = "Death";
    }
}
