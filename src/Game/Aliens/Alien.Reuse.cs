using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>How a recycled alien becomes a new one (the alien template is reusable).</summary>
public sealed partial class Alien
{
    // The designer values the template gave this alien, kept from its build.
    private Alien? _built;

    /// <summary>Every field back to the value the template gave it; what the start finds again is found again.</summary>
    protected override bool ResetForReuse(bool firstBuild)
    {
        if (firstBuild)
        {
            _built = (Alien)MemberwiseClone();
            return true;
        }
        var b = _built!;
        (agent, taps, player, anim, line, hips, grab, attack) = (b.agent, b.taps, b.player, b.anim, b.line, b.hips, b.grab, b.attack);
        (currentDistance, lasttaps, tapTimes, rnxtShoot, shootSmooth, attackLevel) = (b.currentDistance, b.lasttaps, b.tapTimes, b.rnxtShoot, b.shootSmooth, b.attackLevel);
        (isShooting, isRayHitted, shrink, thisIsFocusing, tapFail, tapSucess, isDead) = (b.isShooting, b.isRayHitted, b.shrink, b.thisIsFocusing, b.tapFail, b.tapSucess, b.isDead);
        (lastAttackPos, tempLastPos, rayDir, lastPlayerPos, col) = (b.lastAttackPos, b.tempLastPos, b.rayDir, b.lastPlayerPos, b.col);
        (moveSpeed, rotSpeed, bulletForce, angle, radius, attactDelay) = (b.moveSpeed, b.rotSpeed, b.bulletForce, b.angle, b.radius, b.attactDelay);
        (deathSounds, spawnSounds, FocusAlien, attackMask, checkSightEveryFrame) = (b.deathSounds, b.spawnSounds, b.FocusAlien, b.attackMask, b.checkSightEveryFrame);
        (headAurora, flashBlue, deadParticlesYellow, deadParticlesRed, voice) = (b.headAurora, b.flashBlue, b.deadParticlesYellow, b.deadParticlesRed, b.voice);
        colsInBody.Clear();
        joints.Clear();
        _colliderScratch.Clear();
        _tuning = null;
        return true;
    }
}
