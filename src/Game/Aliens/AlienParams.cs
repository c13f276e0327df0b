namespace Corvane.Game.Aliens;

/// <summary>
/// The alien's animation parameters and states, letter for letter: what <see cref="Alien"/> drives and the alien's
/// controller declares.
/// </summary>
public static class AlienParams
{
    /// <summary>float: sideways movement in the alien's own frame, −1 to 1.</summary>
    public const string X = "x";

    /// <summary>float: forward movement, −1 to 1.</summary>
    public const string Y = "y";

    /// <summary>bool: cowering while another alien holds the hero.</summary>
    public const string Crouch = "crouch";

    /// <summary>bool: charging a beam (arms raised to the glowing head).</summary>
    public const string Shoot = "Shoot";

    /// <summary>bool: the beam is firing.</summary>
    public const string ShootNow = "ShootNow";

    /// <summary>The states of the alien's one layer.</summary>
    public static class States
    {
        public const string Move = "Move";
        public const string Crouch = "Crouch";
        public const string Shoot = "Shoot";
        public const string ShootNow = "ShootNow";

        /// <summary>Looming over the held hero; cross-faded to from code.</summary>
        public const string Focus = "focus";

        /// <summary>The collapse after the hold; cross-faded to from code.</summary>
        public const string FocusDeath = "focusDeath";
    }
}
