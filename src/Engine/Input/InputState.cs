using System.Numerics;

namespace Corvane.Engine;

/// <summary>What the player asks for this frame: named axes and buttons, keys, touches and the cursor. Game code reads only this.</summary>
public sealed class InputState
{
    internal void BeginFrame(GameEngine engine) { }

    public float GetAxisRaw(string name) => 0f;
    public bool GetButton(string name) => false;
    public bool GetButtonDown(string name) => false;
    public bool GetButtonUp(string name) => false;
    public Vector2 MousePosition => Vector2.Zero;
}
