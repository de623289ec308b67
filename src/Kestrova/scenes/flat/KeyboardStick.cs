namespace Kestrova;

/// <summary>Lets the keyboard's turning keys push the on-screen stick, for desktop players; while no key is held the
/// stick is left to the mouse.</summary>
public class KeyboardStick : Behaviour
{
    float lastSet;
    Joystick? stick;

    public override void Awake() => stick = GetComponent<Joystick>();

    public override void Update()
    {
        if (stick is null) return;
        float axis = Input.GetAxis("Horizontal");
        if (axis == 0f && lastSet == 0f) return;
        stick.SetInput(new Vector2(axis, 0f));
        lastSet = axis;
    }
}
