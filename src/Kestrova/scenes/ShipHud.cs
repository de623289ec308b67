/*
 * Builds the ship's on-screen controls and ties them to one Rocket3D in both directions: the
 * buttons call the rocket's methods, while the stick, ammunition labels and notices are stored in
 * the rocket's own fields. The same widgets go into SceneContext too. Build does this in one pass
 * under the transform from HudRoot, so the rocket must exist before the call; FireButton, Joystick
 * and Notice each make one kind of widget.
 */
using static Kestrova.UIFactory;

namespace Kestrova;

/// <summary>The ship's HUD widgets: stick, fire and missile buttons, reloads, ammunition labels and empty notices.
/// The screens part places them in its last layout pass.</summary>
internal static class ShipHud
{
    static readonly Vector2 BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f), BottomCentre = new(0.5f, 0f);
    static readonly Color NoticeColor = new(1f, 0.35f, 0.3f);

    public static void Build(SceneContext ctx, Rocket3D rocket)
    {
        var hud = HudRoot(ctx);

        var stick = ctx.shipJoystick = Joystick(hud);
        rocket.joystick = stick;

        ctx.fireButton = FireButton(hud, rocket.shootButtonHeld, rocket.shootButtonReleased);
        ctx.missileButton = Button("MissileButton", hud, BottomRight, new Vector2(-360f, 70f), new Vector2(190f, 150f),
            "MISSILE", rocket.ShootMissile, 34).gameObject;
        // The right-hand column stacks by hand-set heights: fire takes 70 + 260 = 330, this button
        // starts at 350 and takes 84 to reach 434, and its label follows at 446. Changing one size
        // means moving what stands above it.
        ctx.reloadPrimaryButton = Button("ReloadPrimaryButton", hud, BottomRight, new Vector2(-70f, 350f), new Vector2(260f, 84f),
            "RELOAD ROUNDS", rocket.ReloadPrimary, 30).gameObject;
        ctx.reloadSecondaryButton = Button("ReloadSecondaryButton", hud, BottomRight, new Vector2(-360f, 240f), new Vector2(190f, 84f),
            "RELOAD MISSILES", rocket.ReloadSecondary, 26).gameObject;
        // played with the pointer; the keyboard and gamepad have the action keys for these
        foreach (var go in new[] { ctx.fireButton, ctx.missileButton, ctx.reloadPrimaryButton, ctx.reloadSecondaryButton })
            if (go.GetComponent<Button>() is { } b) b.navigable = false;

        rocket.primaryAmmoText = ctx.primaryAmmoText =
            Label("PrimaryAmmoText", hud, BottomRight, new Vector2(-70f, 446f), new Vector2(260f, 48f), "", 34, Color.white);
        rocket.secondaryAmmoText = ctx.secondaryAmmoText =
            Label("SecondaryAmmoText", hud, BottomRight, new Vector2(-360f, 336f), new Vector2(190f, 48f), "", 34, Color.white);

        // The two notices are 70 apart, which is also their height (180 + 70 = 250), so both can
        // show at once without overlapping.
        rocket.reloadPrimaryMessage = ctx.reloadPrimaryMessage = Notice("ReloadPrimaryMessage", hud, 250f, "OUT OF ROUNDS - RELOAD");
        rocket.reloadSecondaryMessage = ctx.reloadSecondaryMessage = Notice("ReloadSecondaryMessage", hud, 180f, "OUT OF MISSILES - RELOAD");
    }

    // without the screens part the ship makes a canvas of its own, so that its widgets still show and take the pointer
    static Transform HudRoot(SceneContext ctx)
    {
        if (ctx.hudRoot is { } hud) return hud.transform;
        Debug.Log("Ship HUD: the scene has no HUD; the ship's widgets go on a canvas of their own");
        var own = new GameObject("ShipCanvas");
        own.AddComponent<Canvas>().sortingOrder = 1;
        return own.transform;
    }

    /// <summary>The fire button: held, the ship fires; let go, it stops.</summary>
    internal static GameObject FireButton(Transform hud, Action held, Action released)
    {
        // The click action is null because firing follows the press and the release separately,
        // through the two listeners added below.
        var fire = Button("FireButton", hud, BottomRight, new Vector2(-70f, 70f), new Vector2(260f, 260f), "FIRE", null, 56,
            new Color(0.78f, 0.18f, 0.14f, 0.85f));
        fire.onPress.AddListener(held);
        fire.onRelease.AddListener(released);
        return fire.gameObject;
    }

    internal static Joystick Joystick(Transform hud)
    {
        var go = Rect("Joystick", hud, BottomLeft, new Vector2(70f, 70f), new Vector2(320f, 320f));
        // The pad takes the pointer and the handle, filled with the default, does not, so a touch
        // on the knob still belongs to the pad that carries the Joystick.
        Fill(go, new Color(1f, 1f, 1f, 0.5f), takesPointer: true).sprite = HudArt.StickPad;
        var stick = go.AddComponent<Joystick>();
        stick.axisOptions = AxisOptions.Horizontal;
        Fill(Rect("Handle", go.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f)), new Color(1f, 1f, 1f, 0.7f))
            .sprite = HudArt.StickKnob;
        return stick;
    }

    static GameObject Notice(string name, Transform hud, float height, string caption)
    {
        var text = Label(name, hud, BottomCentre, new Vector2(0f, height), new Vector2(1000f, 70f), caption, 48, NoticeColor);
        // Starts hidden; the returned object is what the rocket and the context keep to switch it
        // on.
        text.gameObject.SetActive(false);
        return text.gameObject;
    }
}
