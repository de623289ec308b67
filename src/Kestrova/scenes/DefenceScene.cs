/*
 * Builds the purchasable defences of scene 0 and wires them to the store. Build makes the
 * StoreManager first, then the two ground modules, the two satellite templates and the standby
 * satellite, and last binds the shop panel's buttons to the store's purchase methods. The modules
 * are single live objects kept switched off, while the satellites sold by the store are templates
 * to be cloned. Both kinds are assembled from the same small helpers for looks, range triggers,
 * anchors, projectiles and labels. World objects and screen labels are joined through anchors: an
 * empty child marks the place, and a clamp component on it holds the label or button.
 */
using static Kestrova.UIFactory;

namespace Kestrova;

/// <summary>The defences of scene 0: the store and its shop buttons, the two battery modules beside the planet with their
/// reload buttons and labels, the two orbiting templates the store clones, and the controller's standby satellite.</summary>
public static class DefenceSceneParts
{
    // the modules sit on either side of the planet, inside the ship's orbit
    static readonly Vector3 PointDefencePlace = new(-6.7f, -1.3f, -1f);
    /// <summary>
    /// Mirrors the point-defence module across the planet: same height and depth, opposite x.
    /// </summary>
    static readonly Vector3 MissileBatteryPlace = new(6.7f, -1.3f, -1f);
    /// <summary>
    /// Radii of the range triggers, measured from the weapon's carrier and not from the planet. The
    /// point-defence module at x -6.7 reaches from -28.7 to 15.3 along its own height, the missile
    /// module at 6.7 from -27.3 to 40.7. A gun satellite 17 units out covers distances of 8 to 26
    /// from its root.
    /// </summary>
    const float PointDefenceRange = 22f, MissileBatteryRange = 34f, SatelliteGunRange = 9f;
    const float GunSatelliteOrbit = 17f, OrbitalOrbit = 13.5f;
    // the class defaults fit a smaller field: here the rounds must cross tens of units in their two seconds
    const float RoundSpeed = 30f, BatteryMissileSpeed = 30f;
    static readonly Vector3 StoreMessagePlace = new(0f, -21.5f, -10f);

    /// <summary>
    /// Expects ctx.hudRoot, ctx.game and ctx.shopItemButtons to be filled already. Without a HUD
    /// the modules are still built and sold, but their reload buttons are null and their labels
    /// unset; without a game the standby satellite is made but handed to nobody.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        var hud = ctx.hudRoot?.transform;
        if (hud is null) Debug.Log("Defences: the scene has no HUD; the modules' reload buttons and labels are left out");

        var store = new GameObject("StoreManager").AddComponent<StoreManager>();
        var location = new GameObject("StoreMessageLocation");
        location.transform.position = StoreMessagePlace;
        store.messagePopupObject = location;

        var (pdModule, pdReload) = PointDefenceModule(hud);
        var (sbModule, sbReload) = MissileModule(hud);
        store.prefabPointDefenseBattery = pdModule;
        store.buttonReloadPointDefenseBattery = pdReload;
        store.prefabSBBMBattery = sbModule;
        store.buttonReloadSBBMBattery = sbReload;
        // The root is created here and passed in, because Orbital has to work on a cloneable
        // template and on the live standby object alike.
        store.prefabBatteryDefenseSatellite = GunSatellite(GameObject.CreateTemplate("BatteryDefenseSatellite"));
        store.prefabOrbitalSatellite = Orbital(GameObject.CreateTemplate("OrbitalSatellite"), slots: 2);

        var shop = store.gameObject.AddComponent<Shop>();
        shop.orbitalSattelite = store.prefabOrbitalSatellite;
        shop.groundBased = pdModule;

        // the controller's own satellite, switched on only on request: built switched off so it wakes when it is
        var standby = new GameObject("StandbyOrbitalSatellite");
        standby.SetActive(false);
        Orbital(standby, slots: 0);
        if (ctx.game is { } game) game.orbitalSatellite = standby;

        BindShop(ctx, store);
    }

    /// <summary>
    /// Button position, item number and table row must agree, since i indexes both arrays and the
    /// item number is i + 1. For i = 2 the third button gets purchasePointDefenseBattery, the price
    /// and limit of storeItem3, and becomes storeItem3_shopObject below. Reordering the table or
    /// the panel's buttons alone would sell one thing under another's caption.
    /// </summary>
    static void BindShop(SceneContext ctx, StoreManager store)
    {
        var buttons = ctx.shopItemButtons;
        if (buttons.Length < 4) { Debug.Log("Defences: the shop panel has fewer than four item buttons; the store sells only those"); }
        (Action handler, string name, float price, int limit)[] items =
        [
            (store.purchaseBatteryDefenseSatellite, "Battery Defense Satellite", store.storeItem1_cost, store.storeItem1_max),
            (store.purchaseOrbitalSatellite, "Orbital Satellite", store.storeItem2_cost, store.storeItem2_max),
            (store.purchasePointDefenseBattery, "Point Defense Battery Module", store.storeItem3_cost, store.storeItem3_max),
            (store.purchaseSBBMBattery, "SBBM Battery Module", store.storeItem4_cost, store.storeItem4_max),
        ];
        for (int i = 0; i < items.Length && i < buttons.Length; i++)
        {
            var button = buttons[i];
            button.onClick.AddListener(items[i].handler);
            var caption = button.gameObject.AddComponent<StoreItemCaption>();
            caption.caption = button.gameObject.GetComponentInChildren<Text>(true);
            caption.item = i + 1;
            caption.itemName = items[i].name;
            // In millions, as the store keeps its costs; the autoplay bot multiplies the same
            // storeItem costs by 1,000,000 before comparing them with the balance.
            caption.priceMillions = items[i].price;
            caption.limit = items[i].limit;
            if (i < ScreenSceneParts.StoreItemLines.Length) caption.what = ScreenSceneParts.StoreItemLines[i];
        }
        // Each assignment has its own length check, so a short panel fills the fields it can and
        // leaves the rest as they were.
        if (buttons.Length > 0) store.storeItem1_shopObject = buttons[0].gameObject;
        if (buttons.Length > 1) store.storeItem2_shopObject = buttons[1].gameObject;
        if (buttons.Length > 2) store.storeItem3_shopObject = buttons[2].gameObject;
        if (buttons.Length > 3) store.storeItem4_shopObject = buttons[3].gameObject;
    }

    // ───── the modules beside the planet ─────

    // a module waits switched off until it is bought; its weapon sits on top of its base
    static (GameObject module, GameObject top) Module(string name, Vector3 place, Mesh baseMesh, float range,
        string topName, float topHeight, Mesh topMesh)
    {
        var module = new GameObject(name);
        // Switched off before any component is added, so the battery put on it later does not wake
        // until the module is switched on.
        module.SetActive(false);
        module.transform.position = place;
        Look(module, baseMesh);
        Range(module, range);
        var top = new GameObject(topName, module.transform);
        // The height is relative to the module: the point-defence gun's 0.95 over a base at y -1.3
        // puts it at -0.35. The -0.1 in z brings it in front of the base, so the base does not
        // cover it.
        top.transform.localPosition = new Vector3(0f, topHeight, -0.1f);
        Look(top, topMesh);
        return (module, top);
    }

    /// <summary>
    /// The battery component goes on the module and its turretSprite is the separate top, so the
    /// gun can turn while the base stays still. The world anchor is set before the HUD check; the
    /// label, its clamp and the reload button come after it, because they need a HUD to live under.
    /// </summary>
    static (GameObject module, GameObject? reload) PointDefenceModule(Transform? hud)
    {
        var (module, gun) = Module("PointDefenseBattery", PointDefencePlace, DefenceArt.PointDefenceBase, PointDefenceRange,
            "PointDefenseGun", 0.95f, DefenceArt.PointDefenceGun);

        var battery = module.AddComponent<PointDefenseBattery>();
        battery.turretSprite = gun;
        battery.projectilePrefab = Round("PointDefenseRound", DefenceArt.PointDefenceGlow, damage: 10f);
        // At 30 units a second a round covers 60 units in its two seconds, well past the module's
        // range of 22.
        battery.bulletVelocity = RoundSpeed;
        battery.ammoPlaceholderObject = Anchor(module, "PointDefenseAmmoAnchor", 2.7f);
        if (hud is null) return (module, null);

        // the labels ride on the reload button, so they appear with it when the module is bought
        var reload = ReloadButton(hud, "ReloadPointDefenseButton", "RELOAD\nPD ROUNDS", battery.reload);
        // The button must exist first, being the label's parent. The text is seeded from the
        // battery's own totalAmmo, so the count is right the first time the label appears.
        battery.ammoText = ModuleLabel(reload.transform, "PointDefenseAmmoText", NumberFormat.Grouped(battery.totalAmmo), DefenceArt.PointDefenceGlow);
        CountCaption(battery.ammoText, "PD rounds", DefenceArt.PointDefenceGlow);
        battery.ammoPlaceholderObject.AddComponent<ClampCounterLabel>().counterLabel = battery.ammoText;
        Anchor(module, "PointDefenseReloadAnchor", -1.7f).AddComponent<ClampButton>().buttonObject = reload;
        return (module, reload);
    }

    /// <summary>
    /// Follows the same steps as the point-defence module, with a second label for the reload text.
    /// That label starts empty and its anchor sits at 4.2, above the ammo count's 2.9, so the two
    /// do not overlap.
    /// </summary>
    static (GameObject module, GameObject? reload) MissileModule(Transform? hud)
    {
        var (module, launcher) = Module("SBBMBattery", MissileBatteryPlace, DefenceArt.MissileBatteryBase, MissileBatteryRange,
            "SBBMLauncher", 1.05f, DefenceArt.MissileLauncher);

        var battery = module.AddComponent<SBBMBattery>();
        battery.turretSprite = launcher;
        battery.projectilePrefab = Missile("SBBMMissile", DefenceArt.MissileBatteryGlow, BatteryMissileSpeed, damage: 40);
        // The same constant also went into the missile template, so the launcher's velocity and
        // the missile's own speed stay equal; change them together.
        battery.bulletVelocity = BatteryMissileSpeed;
        battery.ammoPlaceholderObject = Anchor(module, "SBBMAmmoAnchor", 2.9f);
        battery.reloadTextPlaceholderObject = Anchor(module, "SBBMReloadTextAnchor", 4.2f);
        if (hud is null) return (module, null);

        var reload = ReloadButton(hud, "ReloadSBBMButton", "RELOAD\nSBBM MISSILES", battery.reload);
        battery.ammoText = ModuleLabel(reload.transform, "SBBMAmmoText", NumberFormat.Grouped(battery.totalAmmo), DefenceArt.MissileBatteryGlow);
        CountCaption(battery.ammoText, "SBBM missiles", DefenceArt.MissileBatteryGlow);
        battery.ammoPlaceholderObject.AddComponent<ClampCounterLabel>().counterLabel = battery.ammoText;
        battery.reloadText = ModuleLabel(reload.transform, "SBBMReloadText", "", new Color(1f, 0.35f, 0.3f));
        battery.reloadTextPlaceholderObject.AddComponent<ClampCounterLabel>().counterLabel = battery.reloadText;
        Anchor(module, "SBBMReloadAnchor", -1.7f).AddComponent<ClampButton>().buttonObject = reload;
        return (module, reload);
    }

    // ───── the store's orbiting templates ─────

    /// <summary>Item 1: an orbiting platform that carries a point-defence gun of its own, free rounds and no reload:
    /// a full magazine of 5,000 rounds is what the 15 M buys, and it never runs out of time.</summary>
    static GameObject GunSatellite(GameObject root)
    {
        // Several copies may be in orbit at once, so each root carries an OrbitSlot set to three
        // slots; the orbital satellite's template gets two.
        root.AddComponent<OrbitSlot>().slots = 3;
        var system = root.AddComponent<OrbitalSystem>();
        system.Name = "Battery Defense Satellite";
        system.moveSpeed = 22f;
        system.enableTimer = false;

        var body = new GameObject("GunSatelliteBody", root.transform);
        // The body hangs 17 units from the root, so turning the root carries it round a circle of
        // that radius. The orbital satellite uses 13.5, which keeps the two rings apart.
        body.transform.localPosition = new Vector3(0f, GunSatelliteOrbit, -1f);
        Look(body, DefenceArt.GunSatellite);
        // The wings are a child of their own so that SpinFree turns only them; spinning the body
        // would swing the gun and the label anchor with it.
        var wings = new GameObject("GunSatelliteWings", body.transform);
        var spin = wings.AddComponent<SpinFree>();
        spin.spin = true;
        spin.clockwise = true;
        spin.speed = 45f;
        Panel(wings, -1.75f);
        Panel(wings, 1.75f);
        Range(body, SatelliteGunRange);
        var gun = new GameObject("GunSatelliteGun", body.transform);
        gun.transform.localPosition = new Vector3(0f, 0f, -0.6f);
        Look(gun, DefenceArt.GunSatelliteGun);

        var battery = body.AddComponent<PointDefenseBattery>();
        battery.turretSprite = gun;
        battery.projectilePrefab = Round("GunSatelliteRound", DefenceArt.SatelliteGunGlow, damage: 10f);
        battery.bulletVelocity = RoundSpeed;
        battery.firerate = 0.25f;                        // three of them fire as fast as the module
        system.turretSprite = gun;

        // The labels hang under the root, not the HUD, so each clone brings its own count instead
        // of sharing one text with its siblings.
        var labels = LabelCanvas(root);
        battery.ammoText = TemplateLabel(labels, "GunSatelliteAmmoText", NumberFormat.Grouped(battery.totalAmmo), DefenceArt.SatelliteGunGlow);
        CountCaption(battery.ammoText, "rounds", DefenceArt.SatelliteGunGlow);
        battery.ammoPlaceholderObject = Anchor(body, "GunSatelliteLabelAnchor", 2.1f);
        battery.ammoPlaceholderObject.AddComponent<ClampCounterLabel>().counterLabel = battery.ammoText;
        system.countDownTimerText = TemplateLabel(labels, "GunSatelliteCountdown", "", Color.white);
        // The countdown shares the ammo count's anchor; its text starts empty and enableTimer is
        // off for this satellite.
        system.countdownTimerPlaceholderObject = battery.ammoPlaceholderObject;
        return root;
    }

    /// <summary>Item 2 (and the controller's standby satellite): circles closer in, fires violet bolts straight outwards,
    /// pays for each, and switches off after its minute.</summary>
    static GameObject Orbital(GameObject root, int slots)
    {
        // The store's template passes 2; the standby satellite passes 0 and gets no OrbitSlot,
        // since it is a single object and takes no place among the clones.
        if (slots > 0) root.AddComponent<OrbitSlot>().slots = slots;
        var body = new GameObject("OrbitalSatelliteBody", root.transform);
        body.transform.localPosition = new Vector3(0f, OrbitalOrbit, -1f);
        Look(body, DefenceArt.OrbitalBody);
        var ring = new GameObject("OrbitalSatelliteRing", body.transform);
        Look(ring, DefenceArt.OrbitalRing);
        var spin = ring.AddComponent<SpinFree>();
        spin.spin = true;
        spin.clockwise = true;
        spin.speed = 140f;
        spin.direction = -1f;     // it spins up as the satellite comes on
        var muzzle = new GameObject("OrbitalSatelliteMuzzle", body.transform);
        // The body's local up points away from the root, so the muzzle sits at 13.5 + 1.8 = 15.3
        // units out, on the outer side from which the bolts leave.
        muzzle.transform.localPosition = new Vector3(0f, 1.8f, 0f);

        var satellite = root.AddComponent<OrbitalSatellite>();
        satellite.turretSprite = muzzle;
        satellite.moveSpeed = 36f;
        satellite.attackRate = 1f;
        satellite.enableTimer = true;
        // Four times the damage of a gun round, 40 against 10, and 80 on a critical hit. The
        // longer 3.2 tracer changes only the look: the collider radius is the same for both.
        satellite.bulletPrefab = Round("OrbitalBolt", DefenceArt.OrbitalGlow, damage: 40f, length: 3.2f);

        var labels = LabelCanvas(root);
        satellite.countDownTimerText = TemplateLabel(labels, "OrbitalSatelliteCountdown", "", DefenceArt.OrbitalGlow);
        satellite.countdownTimerPlaceholderObject = Anchor(body, "OrbitalSatelliteLabelAnchor", 3.1f);
        satellite.countdownTimerPlaceholderObject.AddComponent<ClampCounterLabel>().counterLabel = satellite.countDownTimerText;
        return root;
    }

    // ───── parts ─────

    static void Look(GameObject go, Mesh mesh, Material? material = null)
    {
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material ?? DefenceArt.Plain;
    }

    /// <summary>
    /// The sign of x picks the name as well as the side, so the two calls with -1.75 and 1.75 give
    /// a LeftPanel and a RightPanel.
    /// </summary>
    static void Panel(GameObject wings, float x)
    {
        var panel = new GameObject(x < 0 ? "LeftPanel" : "RightPanel", wings.transform);
        panel.transform.localPosition = new Vector3(x, 0f, 0f);
        Look(panel, DefenceArt.Panel, DefenceArt.PanelMaterial);
        var shimmer = panel.AddComponent<AnimatedTexture>();
        shimmer.fps = 8f;
        shimmer.frames.AddRange(DefenceArt.PanelShimmer);
    }

    /// <summary>
    /// Goes on the object that carries the battery. It has a collision layer of its own, apart from
    /// those of rocks and rounds, because it marks a reach and not a body that can be hit.
    /// </summary>
    static void Range(GameObject go, float radius)
    {
        var range = go.AddComponent<SphereCollider>();
        range.isTrigger = true;
        range.radius = radius;
        range.collisionLayer = Layers.Range;
    }

    /// <summary>
    /// An empty child that moves with its owner. The offset is in the owner's local space, and a
    /// negative one puts the anchor below, as for the reload buttons at -1.7.
    /// </summary>
    static GameObject Anchor(GameObject owner, string name, float up)
    {
        var a = new GameObject(name, owner.transform);
        a.transform.localPosition = new Vector3(0f, up, 0f);
        return a;
    }

    /// <summary>
    /// Builds a projectile template with critical damage fixed at twice the base, so 10 gives 20.
    /// The name is also used for the hit effect, the tracer texture and the sprite, so give each
    /// kind of round its own.
    /// </summary>
    static GameObject Round(string name, Color glow, float damage, float length = 2.2f)
    {
        var round = GameObject.CreateTemplate(name);
        round.AddComponent<Rigidbody>();
        var collider = round.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = 0.3f;
        collider.collisionLayer = Layers.Round;
        var bullet = round.AddComponent<AsteroidBusterBullet_3D>();
        bullet.baseDamage = damage;
        bullet.critDamage = damage * 2f;
        bullet.hitParticleEffect = ShipSceneParts.HitEffect(name + "Hit", 8, 3f, 8f, 0.35f, 0.55f, glow);   // a dozen of these a second
        var look = round.AddComponent<SpriteRenderer>();
        look.sprite = new Sprite { texture = DefenceArt.Tracer(glow, name), name = name };
        look.size = new Vector2(0.55f, length);
        look.sortingOrder = 5;
        return round;
    }

    /// <summary>
    /// The model is scaled 2.2 times on a child, not on the root, so the collider's 0.45 and the
    /// flame's offset stay in unscaled units. The flame sits 2.3 behind the nose direction and
    /// slightly further from the camera than the body.
    /// </summary>
    static GameObject Missile(string name, Color glow, float speed, int damage)
    {
        var missile = GameObject.CreateTemplate(name);
        missile.AddComponent<Rigidbody>();
        var collider = missile.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = 0.45f;
        var homing = missile.AddComponent<HomingMissile3D>();
        homing.hitParticleEffect = ShipSceneParts.HitEffect(name + "Hit", 34, 4f, 13f, 0.6f, 0.9f, glow);
        homing.speed = speed;
        homing.baseDamage = damage;
        homing.critDamage = damage * 2;
        var body = new GameObject("Body", missile.transform);
        body.transform.localScale = new Vector3(2.2f, 2.2f, 2.2f);
        body.AddComponent<MeshFilter>().mesh = ShipArt.Missile;
        body.AddComponent<MeshRenderer>().material = ShipArt.MissileMaterial;
        var flame = new GameObject("Flame", missile.transform);
        flame.transform.localPosition = new Vector3(0f, -2.3f, 0.05f);
        var fire = flame.AddComponent<SpriteRenderer>();
        fire.sprite = new Sprite { texture = DefenceArt.Tracer(glow, name + "Flame"), name = name + "Flame" };
        fire.size = new Vector2(0.9f, 2.6f);
        return missile;
    }

    /// <summary>
    /// Anchors and position are left at zero because the label's place comes from its world anchor.
    /// The centred pivot puts the middle of the text there, not a corner.
    /// </summary>
    static Text ModuleLabel(Transform hud, string name, string text, Color color)
    {
        var label = Label(name, hud, Vector2.Zero, Vector2.Zero, new Vector2(190f, 40f), text, 30, color);
        label.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        return label;
    }

    // a word under a bare count says what it counts; it rides on the count wherever that is placed
    static void CountCaption(Text count, string what, Color color)
    {
        var rt = Label(count.gameObject.name + "Caption", count.transform, new Vector2(0.5f, 0f), new Vector2(0f, -2f), new Vector2(220f, 30f), what,
            24, color).GetComponent<RectTransform>()!;
        // With the pivot at its top centre and the anchor at the count's bottom centre, the
        // caption hangs from its upper edge, 2 units under the count's box.
        rt.pivot = new Vector2(0.5f, 1f);
    }

    /// <summary>
    /// The button starts switched off, and so do the labels under it; the store receives it with
    /// its module. Its name matters beyond this class: the autoplay bot finds
    /// ReloadPointDefenseButton and ReloadSBBMButton by name and clicks them, so a rename here
    /// stops it from reloading.
    /// </summary>
    static GameObject ReloadButton(Transform hud, string name, string caption, Action reload)
    {
        var button = Button(name, hud, Vector2.Zero, Vector2.Zero, new Vector2(200f, 66f), caption, reload, 24);
        button.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        button.navigable = false;   // a pointer's button in the world; the keys never land on it from a closing panel
        button.gameObject.SetActive(false);
        return button.gameObject;
    }

    /// <summary>A canvas of the clone's own, under the HUD's, for the labels that follow it on screen.</summary>
    static Transform LabelCanvas(GameObject root)
    {
        var go = new GameObject("Labels", root.transform);
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1920, 1080);
        canvas.minScale = MinUiScale;
        // A negative order draws these labels beneath canvases of order 0 and above, so a passing
        // satellite's count does not cover them.
        canvas.sortingOrder = -1;
        return go.transform;
    }

    /// <summary>
    /// The satellites' counterpart of ModuleLabel, slightly smaller and parented to the clone's own
    /// canvas; the centred pivot serves the same purpose.
    /// </summary>
    static Text TemplateLabel(Transform canvas, string name, string text, Color color)
    {
        var label = Label(name, canvas, Vector2.Zero, Vector2.Zero, new Vector2(170f, 38f), text, 28, color);
        label.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        return label;
    }
}
