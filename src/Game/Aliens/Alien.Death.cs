using System.Collections.Immutable;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>How an alien dies: the dying step, the lying body that bursts red and shrinks, and the ragdoll's joint limits.</summary>
public sealed partial class Alien
{
    /// <summary>One row of the joint limits: which joint names it matches and the four limit angles in degrees.</summary>
    public readonly record struct JointLimitRow(string Name, bool WholeName, float LowX, float HighX, float Y, float Z)
    {
        public bool Matches(string jointName) =>
            WholeName ? string.Equals(jointName, Name, StringComparison.Ordinal) : jointName.Contains(Name, StringComparison.Ordinal);
    }

    /// <summary>The limits by joint name, applied top to bottom; a later matching row overwrites an earlier one.</summary>
    public static readonly ImmutableArray<JointLimitRow> JointLimitTable =
    [
        new("UpLeg", false, -70f, 45f, 25f, 30f),
        new("LeftLeg", false, -5f, 70f, 0f, 5f),
        new("RightLeg", false, -5f, 70f, 0f, 5f),
        new("mixamorig:Spine", true, -50f, 25f, 25f, 25f),
        new("Arm", false, -35f, 35f, 35f, 35f),
        new("ForeArm", false, -50f, 20f, 20f, 20f),
        new("Head", false, -10f, 10f, 0f, 10f),
    ];

    /// <summary>Starts the death sequence, and nothing else.</summary>
    public void GetShot() => StartSequence(startGetShot());

    /// <summary>The death sequence: the dying step at once, the body lies 4 to 5 s, freezes, bursts red and shrinks away.</summary>
    public IEnumerator<Wait> startGetShot()
    {
        DeadComponents();
        yield return Wait.Seconds(Engine.Random.Range(Tuning.BodyLieMin, Tuning.BodyLieMax));

        foreach (var c in colsInBody)
        {
            if (!c.Exists) continue;
            var o = c.Object;
            if (o.GetComponent<ConfigurableJoint>() is { } joint) Engine.Destroy(joint);
            if (o.GetComponent<RigidBody>() is { } body) Engine.Destroy(body);
            if (o.GetComponent<AlienImpact>() is { } impact) Engine.Destroy(impact);
        }
        if (hips != null) PlaceEffect(deadParticlesRed, hips.Position);
        yield return Wait.Seconds(0.25f);
        shrink = true;
    }

    /// <summary>The dying step: marked dead, stripped of agent, beam and effects, a death sound, and the spawner's replacement.</summary>
    public void DeadComponents()
    {
        isDead = true;
        if (agent != null) Engine.Destroy(agent);
        if (line != null) Engine.Destroy(line);
        if (GetComponent<CapsuleCollider>() is { } capsule) Engine.Destroy(capsule);
        if (headAurora != null && headAurora.Exists) Engine.Destroy(headAurora.Object);
        if (flashBlue != null && flashBlue.Exists) Engine.Destroy(flashBlue.Object);
        if (Time.TimeScale == 1f) PlayOneShot(deathSounds);
        if (Transform.ChildCount > 0) Engine.Destroy(Transform.GetChild(0).Object);
        Engine.FindSingle<AlienSpawnScript>()?.CreateSpawn();
    }

    /// <summary>Gives every joint of the ragdoll its angular limits by the joint's object name.</summary>
    public void SetUpLimits()
    {
        foreach (var j in joints)
        {
            var name = j.Object.Name;
            foreach (var row in JointLimitTable)
            {
                if (!row.Matches(name)) continue;
                j.LowAngularXLimit = WithLimit(j.LowAngularXLimit, row.LowX);
                j.HighAngularXLimit = WithLimit(j.HighAngularXLimit, row.HighX);
                j.AngularYLimit = WithLimit(j.AngularYLimit, row.Y);
                j.AngularZLimit = WithLimit(j.AngularZLimit, row.Z);
            }
        }
    }

    private static JointLimit WithLimit(JointLimit limit, float angle)
    {
        limit.Limit = angle;
        return limit;
    }
}
