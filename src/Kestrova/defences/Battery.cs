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
    public static void Consider(ref GameObject? targetObject, Collider other)
    {
        if (!EngineObject.IsAlive(targetObject) && other.gameObject.CompareTag("Asteroid")) targetObject = other.gameObject;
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
        if (!DefenceShots.Fire(owner, template, muzzle, target, speed, ref templateLogged)) return;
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
        if (!DefenceShots.PayForReload(owner, popupLocation, ref popupLogged, projectileCost, missing, shortOf, out var at, out float cost)) return false;
        ammoLoaded += missing;
        cue();
        if (ammoText is not null) ammoText.text = NumberFormat.Grouped(ammoLoaded);
        MessagePopup.Create(at, "Spent Σ" + NumberFormat.Grouped(cost) + " to reload " + DefenceShots.Count(missing) + bought, 10, true);
        return true;
    }
}
