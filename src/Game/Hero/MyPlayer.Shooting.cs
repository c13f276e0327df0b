using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

/// <summary>The firing step: the spinning barrel, gun sounds, muzzle flash and, at the fire rate, one shot.</summary>
public sealed partial class MyPlayer
{
    /// <summary>Barrel spin speed in degrees per second.</summary>
    public float rotW;

    /// <summary>Barrel angle in degrees.</summary>
    public float rotW2;

    /// <summary>Firing time accumulated towards the next shot; kept between bursts.</summary>
    public float nxtFire;

    /// <summary>The start sound has been played for the current burst.</summary>
    public bool once;

    /// <summary>Shots fired and shots that hit an alien body part, for the run's figures.</summary>
    public int ShotsFired { get; private set; }

    public int AlienHits { get; private set; }

    /// <summary>How long the trail of a shot that hits nothing is drawn.</summary>
    public const float MissTrailLength = 50f;

    public const string WaterLayerName = "Water";

    /// <summary>The firing step of the frame update (only while the player can act).</summary>
    public void Shoot()
    {
        var dt = Time.DeltaTime;
        rotW2 += rotW * dt;
        if (rotW2 > 360f) rotW2 = 0f;
        if (rotWheel != null) rotWheel.LocalEulerAngles = new Vector3(rotW2, 0f, 0f);

        var firing = aiming && Engine.Input.GetButton(InputNames.Shoot);
        anim?.SetBool(HeroParams.Shoot, firing);
        if (camControl != null) camControl.shoot = firing;

        if (!firing)
        {
            rotW = Mathx.Lerp(rotW, 0f, 3f * dt);
            if (gunLoop != null) gunLoop.Volume = Mathx.Lerp(gunLoop.Volume, 0f, 4f * dt);
            if (once)
            {
                once = false;
                if (gunStart != null && gunStart.IsPlaying) gunStart.Stop();
                gunEnd?.Play();
            }
            if (muzzle != null && muzzle.IsPlaying) muzzle.Stop();
            return;
        }

        if (!once)
        {
            once = true;
            gunStart?.Play();
        }
        if (muzzle != null && !muzzle.IsPlaying) muzzle.Play();
        if (gunLoop != null) gunLoop.Volume = Mathx.Lerp(gunLoop.Volume, 0.2f, 4f * dt);
        rotW = Mathx.Lerp(rotW, maxRotW, 5f * dt);
        nxtFire += dt;
        if (nxtFire > fireRate) FireOneShot();
    }

    private void FireOneShot()
    {
        camControl?.Recoil();
        nxtFire = 0f;
        ShotsFired++;

        TrailEffect? trailFx = null;
        if (trail != null)
        {
            var from = muzzle != null ? muzzle.Transform.Position : Transform.Position;
            trailFx = Engine.Instantiate(trail, from, Quaternion.Identity).GetComponent<TrailEffect>();
        }

        var origin = shootCenter != null ? shootCenter.Position : Transform.Position;
        var forward = shootCenter != null ? shootCenter.Forward : Transform.Forward;
        var right = shootCenter != null ? shootCenter.Right : Transform.Right;
        if (Engine.Physics.Raycast(origin, forward + Spread(right), out var hit, Tuning.Gun.Range, gunMask))
        {
            trailFx?.DrawTo(hit.Point);
            var facing = Mathx.LookRotation(-hit.Point);
            var receiver = hit.Collider.GetComponent<AlienImpact>();
            if (receiver != null)
            {
                AlienHits++;
                if (AlienImpact != null)
                {
                    var part = hit.RigidBody != null ? hit.RigidBody.Transform : hit.Collider.Transform;
                    Engine.Instantiate(AlienImpact, hit.Point, facing, part);
                }
                receiver.TakeDamage();
                MaybeComment();
            }
            else
            {
                var water = hit.Collider.Object.Layer == Layers.NameToLayer(WaterLayerName);
                var effect = water ? waterImpact : impact;
                if (effect != null) Engine.Destroy(Engine.Instantiate(effect, hit.Point, facing), water ? 1f : 5f);
            }
        }
        else trailFx?.DrawTo(origin + forward * MissTrailLength);

        EjectShell();
    }

    /// <summary>
    /// The sideways scatter of one shot: a size drawn from [<see cref="recoil"/>.X, <see cref="recoil"/>.Y] along the
    /// aim's right axis, to the left or the right with equal chance, so shots spread evenly about the crosshair
    /// whichever way the hero faces.
    /// </summary>
    private Vector3 Spread(Vector3 right)
    {
        var size = Engine.Random.Range(recoil.X, recoil.Y);
        return Engine.Random.Range(0, 2) == 0 ? -size * right : size * right;
    }

    private void MaybeComment()
    {
        if (vocal == null || vocal.IsPlaying) return;
        if (KALDOUtility.RandomInt(SettingsKeys.RandomComment, 0, 5) != 3) return;
        if (attackComments.Length == 0) return;
        vocal.Clip = attackComments[KALDOUtility.RandomInt(SettingsKeys.AttackComments, 0, attackComments.Length - 1)];
        vocal.Play();
    }

    private void EjectShell()
    {
        var pool = shellPos?.Object.GetComponent<InstancePoolingSystem>();
        if (pool == null || shellPos == null) return;
        var shell = pool.PoolInstantiate(shellPos.Position, shellPos.Rotation, null);
        var body = shell?.GetComponent<RigidBody>();
        if (body == null) return;
        var r = Engine.Random;
        var impulse = Transform.Right * r.Range(shellVelocity.X, shellVelocityRandom.X)
            + Vector3.UnitY * r.Range(shellVelocity.Y, shellVelocityRandom.Y)
            + Transform.Forward * r.Range(shellVelocity.Z, shellVelocityRandom.Z);
        body.AddForce(impulse, ForceMode.Impulse);
    }
}
