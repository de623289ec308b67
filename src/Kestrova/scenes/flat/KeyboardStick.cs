namespace Kestrova;

/// <summary>Lets the turning keys (and what feeds the same axis: a pad's stick, mouse aim, the bot) push the on-screen
/// stick, also while the on-screen controls are hidden; while the axis rests the stick is left to the pointer.</summary>
public class KeyboardStick : Behaviour
{
    public Joystick? stick;
    float lastSet;

    public override void Update()
    {
        if (stick is null) return;
        float axis = Input.GetAxis("Horizontal");
        if (axis == 0f && lastSet == 0f) return;
        stick.SetInput(new Vector2(axis, 0f));
        lastSet = axis;
    }
}
