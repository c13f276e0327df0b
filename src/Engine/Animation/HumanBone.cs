namespace Corvane.Engine;

/// <summary>
/// The bones of a humanoid rig that game code can ask an animation controller for.
/// A rig binds them explicitly or by finding a child object with the bone's name (for example "LeftUpperArm").
/// </summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>The limb ends that inverse kinematics can pull towards a goal.</summary>
public enum IkGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}

/// <summary>Which clock drives an animation controller.</summary>
public enum AnimationUpdateMode
{
    /// <summary>Scaled frame time: slows down and stops with the time scale.</summary>
    Scaled,

    /// <summary>Real frame time: keeps playing while the game is slowed or paused.</summary>
    Unscaled,
}

/// <summary>How a layer's pose combines with the layers beneath it.</summary>
public enum LayerBlending
{
    /// <summary>The layer's pose replaces the pose beneath, in proportion to the layer weight.</summary>
    Override,

    /// <summary>The layer's difference from the rest pose is added on top of the pose beneath, scaled by the layer weight.</summary>
    Additive,
}
