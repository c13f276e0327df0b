using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>The receiver of the hero's shots on every body part of an alien: one hit kills, every hit pushes.</summary>
public sealed class AlienImpact : Component
{
    public const string LayerName = "AlienBody";

    protected override void Start() => Object.Layer = Layers.NameToLayer(LayerName);

    /// <summary>It keeps nothing of its own.</summary>
    protected override bool ResetForReuse(bool firstBuild) => true;

    /// <summary>A shot hit this part: a living alien dies as a ragdoll; the part is pushed along the hero's facing.</summary>
    public void TakeDamage()
    {
        var alien = Transform.Root.Object.GetComponent<Alien>();
        if (alien == null) return;
        var player = alien.player;
        if (!alien.isDead)
        {
            alien.GetShot();
            alien.GetComponent<RagdollSwitch>()?.EnterRagdoll();
            if (player != null)
            {
                if (player.killX != null) player.killX.Alpha = 0f;
                player.killXstart = true;
            }
        }
        var body = GetComponent<RigidBody>();
        if (body != null && player != null) body.AddForce(player.Transform.Forward * alien.bulletForce, ForceMode.VelocityChange);
    }
}
