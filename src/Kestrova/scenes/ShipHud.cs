namespace Kestrova;

/// <summary>The ship's HUD widgets: stick, fire and missile buttons, reloads, ammunition labels and empty notices.</summary>
internal static class ShipHud
{
    public static void Build(SceneContext ctx, Rocket3D rocket)
    {
        var hud = HudRoot();

        var stick = ctx.shipJoystick = FindJoystick() ?? MakeJoystick(hud);
        rocket.joystick = stick;

        var fire = Widget("FireButton", hud, new Vector2(1f, 0f), new Vector2(-230f, 230f), new Vector2(280f, 280f));
        Label(fire, "FIRE", 56, Color.white);
        fire.AddComponent<Image>().color = new Color(0.85f, 0.2f, 0.15f, 0.75f);
        var fireButton = fire.AddComponent<Button>();
        fireButton.onPress.AddListener(rocket.shootButtonHeld);
        fireButton.onRelease.AddListener(rocket.shootButtonReleased);

        ctx.fireButton = fire;
        ctx.missileButton = ClickButton("MissileButton", hud, new Vector2(-230f, 500f), new Vector2(200f, 140f), "MISSILE", rocket.ShootMissile);
        ctx.reloadPrimaryButton = ClickButton("ReloadPrimaryButton", hud, new Vector2(-560f, 140f), new Vector2(300f, 110f), "RELOAD ROUNDS", rocket.ReloadPrimary);
        ctx.reloadSecondaryButton = ClickButton("ReloadSecondaryButton", hud, new Vector2(-560f, 290f), new Vector2(300f, 110f), "RELOAD MISSILES", rocket.ReloadSecondary);

        rocket.primaryAmmoText = ctx.primaryAmmoText = AmmoLabel("PrimaryAmmoText", hud, new Vector2(-560f, 400f));
        rocket.secondaryAmmoText = ctx.secondaryAmmoText = AmmoLabel("SecondaryAmmoText", hud, new Vector2(-560f, 450f));

        rocket.reloadPrimaryMessage = ctx.reloadPrimaryMessage = Notice("ReloadPrimaryMessage", hud, new Vector2(0f, 340f), "OUT OF ROUNDS - RELOAD");
        rocket.reloadSecondaryMessage = ctx.reloadSecondaryMessage = Notice("ReloadSecondaryMessage", hud, new Vector2(0f, 280f), "OUT OF MISSILES - RELOAD");
    }

    // the screens part builds the HUD first; without it the ship makes a canvas of its own so its widgets still show
    static Transform HudRoot()
    {
        if (ShipSceneParts.FindComponent<UI>()?.gameUI is { } gameUI) return gameUI.transform;
        if (ShipSceneParts.FindComponent<Canvas>() is { } canvas) return canvas.transform;
        var own = new GameObject("ShipCanvas");
        own.AddComponent<Canvas>().sortingOrder = 1;
        return own.transform;
    }

    static Joystick? FindJoystick() => ShipSceneParts.FindComponent<Joystick>();

    static Joystick MakeJoystick(Transform hud)
    {
        var go = Widget("Joystick", hud, new Vector2(0f, 0f), new Vector2(250f, 250f), new Vector2(320f, 320f));
        go.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.18f);
        var stick = go.AddComponent<Joystick>();
        stick.axisOptions = AxisOptions.Horizontal;
        var handle = Widget("Handle", go.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f));
        handle.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.5f);
        return stick;
    }

    static GameObject ClickButton(string name, Transform hud, Vector2 position, Vector2 size, string caption, Action onClick)
    {
        var go = Widget(name, hud, new Vector2(1f, 0f), position, size);
        go.AddComponent<Image>().color = new Color(0.15f, 0.3f, 0.55f, 0.8f);
        Label(go, caption, 32, Color.white);
        go.AddComponent<Button>().onClick.AddListener(onClick);
        return go;
    }

    static Text AmmoLabel(string name, Transform hud, Vector2 position)
    {
        var go = Widget(name, hud, new Vector2(1f, 0f), position, new Vector2(300f, 50f));
        var text = go.AddComponent<Text>();
        text.fontSize = 34;
        text.alignment = TextAnchor.MiddleCenter;
        return text;
    }

    static GameObject Notice(string name, Transform hud, Vector2 position, string caption)
    {
        var go = Widget(name, hud, new Vector2(0.5f, 0f), position, new Vector2(900f, 70f));
        var text = go.AddComponent<Text>();
        text.text = caption;
        text.fontSize = 48;
        text.color = new Color(1f, 0.35f, 0.3f);
        go.SetActive(false);
        return go;
    }

    static void Label(GameObject button, string caption, int fontSize, Color color)
    {
        var go = Widget(button.name + "Label", button.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        var text = go.AddComponent<Text>();
        text.text = caption;
        text.fontSize = fontSize;
        text.color = color;
    }

    static GameObject Widget(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = anchor;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return go;
    }
}
