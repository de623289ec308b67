using System.Globalization;

namespace Kestrova;

/// <summary>What both batteries keep and do alike: the magazine and attack timer, taking a target in range, the paid or
/// free shot, and the full reload for funds. The batteries differ only in what they do with an empty magazine, their
/// texts and their sound cues.</summary>
internal struct Battery
{
    public int ammoLoaded;
    public float attackTimer;
    bool templateLogged, popupLogged, partsChecked;

    /// <summary>Activation: a full magazine free of charge and the popup place found by name when the scene left it
    /// unset. True on the first activation only, when the caller checks its scene parts.</summary>
    public bool Arm(int totalAmmo, ref GameObject? messagePopupObject)
    {
        attackTimer = 0f;
        ammoLoaded = totalAmmo;
        messagePopupObject ??= GameObject.Find("MessagePopupLocation");
        NumberTexts.WarmRounds(totalAmmo);
        if (partsChecked) return false;
        partsChecked = true;
        return true;
    }

    /// <summary>A contact that begins or stays: an asteroid becomes the target unless one is held. A destroyed target
    /// counts as none, so the next asteroid that reports takes its place.</summary>
    public static void Consider(ref Live<GameObject> targetObject, Collider other)
    {
        if (!targetObject.isAlive && other.gameObject.CompareTag("Asteroid")) targetObject = other.gameObject;
    }

    /// <summary>The timer is past the rate and the shot is free, or paid now from a balance that covers a round (an
    /// equal balance suffices). True when the caller fires; the timer then starts again.</summary>
    public bool Trigger(Game g, float firerate, bool enableCost, int projectileCost, GameObject? template)
    {
        if (!(attackTimer > firerate)) return false;
        if (enableCost)
        {
            if (!(g.getBalance() >= (float)projectileCost)) return false;
            if (template is not null) g.Debit(projectileCost);   // a shot that cannot leave is not paid for
        }
        attackTimer = 0f;
        return true;
    }

    public void Shoot(Behaviour owner, GameObject? template, GameObject? muzzle, GameObject target, float speed, Text? ammoText)
    {
        if (!Fire(owner, template, muzzle, target, speed, ref templateLogged)) return;
        ammoLoaded -= 1;
        if (ammoText is not null) ammoText.text = NumberTexts.Rounds(ammoLoaded);
    }

    /// <summary>Fills the magazine when the balance is strictly above the price of the missing rounds, plays the cue,
    /// writes the label and says what it cost; or says what is short. True when the magazine was filled.</summary>
    public bool Reload(Behaviour owner, GameObject? popupLocation, int projectileCost, int totalAmmo, Text? ammoText,
        string shortOf, string bought, Action cue)
    {
        int missing = totalAmmo - ammoLoaded;
        if (missing <= 0) return false;
        if (!PayForReload(owner, popupLocation, ref popupLogged, projectileCost, missing, shortOf, out var at, out float cost)) return false;
        ammoLoaded += missing;
        cue();
        if (ammoText is not null) ammoText.text = NumberFormat.Grouped(ammoLoaded);
        MessagePopup.Create(at, "Spent Σ" + NumberFormat.Grouped(cost) + " to reload " + Count(missing) + bought, 10, true);
        return true;
    }

    /// <summary>Clones the projectile at the muzzle and sends it at the target's present position, facing where it flies.
    /// The muzzle turns to the target too, so the player sees which rock a battery is on. False when there is no template.</summary>
    static bool Fire(Behaviour battery, GameObject? template, GameObject? muzzle, GameObject target, float speed, ref bool logged)
    {
        if (template is null)
        {
            DefenceParts.Missing(battery, "projectilePrefab", "it cannot fire", ref logged);
            return false;
        }
        var from = muzzle is not null ? muzzle.transform.position : battery.transform.position;
        var towards = target.transform.position - from;
        var dir = towards.LengthSquared() > 0f ? Vector3.Normalize(towards) : Vector3.Zero;
        var facing = dir == Vector3.Zero ? battery.transform.rotation
            : Quaternion.Euler(0f, 0f, Maths.Atan2(dir.Y, dir.X) * (180f / MathF.PI) - 90f);
        if (muzzle is not null) muzzle.transform.rotation = facing;
        var shot = EngineObject.Instantiate(template, from, facing);
        var body = shot.GetComponent<Rigidbody>();
        if (body is not null) body.velocity = dir * (speed * Random.Range(1f, 1.1f));
        return true;
    }

    /// <summary>The full reload's price as 32-bit integers multiply it; false (with a log line) when that would wrap,
    /// and <paramref name="wide"/> holds the true price for the shortfall message.</summary>
    static bool Price(Behaviour battery, int perRound, int missing, out int price, out long wide)
    {
        wide = (long)perRound * missing;
        price = (int)wide;
        if (wide is <= int.MaxValue and >= int.MinValue) return true;
        // a wrapped price would charge a wrong, even negative, amount: no balance can pay this one
        Debug.Log($"{battery.GetType().Name}: reload refused, {missing} x {perRound} does not fit a 32-bit price");
        return false;
    }

    /// <summary>A battery's reload up to the payment: refused with a log line when there is no game to pay it, or with a
    /// shortfall popup when the price cannot be paid; else the price is debited, and the caller loads the rounds and says
    /// what was spent at <paramref name="at"/>.</summary>
    static bool PayForReload(Behaviour battery, GameObject? popupLocation, ref bool popupLogged, int perRound, int missing,
        string shortOf, out Vector3 at, out float cost)
    {
        at = default;
        cost = 0f;
        var g = Game.g;
        if (!EngineObject.IsAlive(g)) { Debug.Log($"{battery.GetType().Name}: reload refused, there is no Game to pay it"); return false; }
        at = PopupAt(battery, popupLocation, ref popupLogged);
        if (!Price(battery, perRound, missing, out int price, out long wide))
        {
            MessagePopup.Create(at, "Not enough funds to reload " + Count(missing) + shortOf + NumberFormat.Grouped(wide), 10, false);
            return false;
        }
        cost = price;
        if (cost < g.getBalance())
        {
            g.Debit(cost);
            return true;
        }
        MessagePopup.Create(at, "Not enough funds to reload " + Count(missing) + shortOf + NumberFormat.Grouped(cost), 10, false);
        return false;
    }

    static string Count(int missing) => missing.ToString(CultureInfo.InvariantCulture);

    static Vector3 PopupAt(Behaviour battery, GameObject? location, ref bool logged)
    {
        if (location is not null && EngineObject.IsAlive(location)) return location.transform.position;
        DefenceParts.Missing(battery, "messagePopupObject", "its messages show at the battery", ref logged);
        return battery.transform.position;
    }
}
