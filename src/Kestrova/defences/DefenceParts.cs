namespace Kestrova;

/// <summary>One log line per scene piece a defence finds missing, said once.</summary>
internal static class DefenceParts
{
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
