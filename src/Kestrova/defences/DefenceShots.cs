using System.Globalization;

namespace Kestrova;

/// <summary>What the defences do alike: the batteries' aimed shot and paid reload, and one log line per missing scene piece.</summary>
internal static class DefenceShots
{
    /// <summary>Clones the projectile at the muzzle and sends it at the target's present position, facing where it flies.
    /// The muzzle turns to the target too, so the player sees which rock a battery is on. False when there is no template.</summary>
    public static bool Fire(Behaviour battery, GameObject? template, GameObject? muzzle, GameObject target, float speed, ref bool logged)
    {
        if (template is null)
        {
            Missing(battery, "projectilePrefab", "it cannot fire", ref logged);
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
    public static bool Price(Behaviour battery, int perRound, int missing, out int price, out long wide)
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
    public static bool PayForReload(Behaviour battery, GameObject? popupLocation, ref bool popupLogged, int perRound, int missing,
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

    public static string Count(int missing) => missing.ToString(CultureInfo.InvariantCulture);

    public static Vector3 PopupAt(Behaviour battery, GameObject? location, ref bool logged)
    {
        if (location is not null && EngineObject.IsAlive(location)) return location.transform.position;
        Missing(battery, "messagePopupObject", "its messages show at the battery", ref logged);
        return battery.transform.position;
    }

    /// <summary>Says once, on the first activation, which of the muzzle and the label the scene left out.</summary>
    public static void CheckParts(Behaviour battery, GameObject? muzzle, Text? label)
    {
        bool once = false;
        if (muzzle is null) Missing(battery, "turretSprite", "its shots start at the battery itself", ref once);
        once = false;
        if (label is null) Missing(battery, "ammoText", "its rounds are not shown", ref once);
    }

    /// <summary>The missile battery's second label, checked with the others.</summary>
    public static void CheckReloadLabel(Behaviour battery, Text? reloadLabel)
    {
        bool once = false;
        if (reloadLabel is null) Missing(battery, "reloadText", "it cannot ask for a reload", ref once);
    }

    public static void Missing(Behaviour battery, string field, string consequence, ref bool logged)
    {
        if (logged) return;
        logged = true;
        Debug.Log($"{battery.GetType().Name} on \"{battery.gameObject.name}\": no {field} in the scene; {consequence}");
    }
}
