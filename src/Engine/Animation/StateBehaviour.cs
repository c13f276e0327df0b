namespace Corvane.Engine;

/// <summary>
/// Behaviour attached to an animation state (for example a sound played when the state begins).
/// The controller calls it during the animation phase of the frame in which the state was entered.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>
    /// Called once each time the state is entered: when a transition or cross-fade into it begins,
    /// when it is played, and when it starts a layer as its default state.
    /// </summary>
    public virtual void StateEntered(AnimationController controller, AnimationStateInfo info, int layerIndex) { }
}
