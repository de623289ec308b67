/*
 * Fires the homing missiles and sells reloads for both magazines, working on the counts that the
 * other half of the class fills in Awake. ShootMissile spends one loaded missile, while both
 * reload methods hand the number of missing rounds to TryCharge and touch the magazine only after
 * it returns true. By then the money is already debited, so what follows is refill, sound, label
 * and receipt. ShipKeys calls these methods from the keyboard once it has checked that the ship
 * may move and the game is not paused.
 */
namespace Kestrova;

// The second weapon and the paid reloads of both magazines.
public partial class Rocket3D
{
    const string RoundsBought = " Asteroid Buster Rounds!";
    const string RoundsShort = " Asteroid Buster Rounds! Need $";
    const string MissilesBought = " missiles!";
    const string MissilesShort = " missiles! Need $";

    public void ShootMissile()
    {
        if (secondaryLoaded < 1)
        {
            reloadSecondaryMessage?.SetActive(true);
            return;
        }
        reloadSecondaryMessage?.SetActive(false);
        // Checked before the count drops, so a ship without its sprite or prefab loses no missile.
        if (rocketSprite is null || secondaryPrefab is null) return;
        secondaryLoaded -= 1;
        var muzzle = rocketSprite.transform.position;
        var missile = Instantiate(secondaryPrefab, muzzle, transform.rotation);
        // The muzzle's position, normalized, is the direction away from the world origin; a
        // secondarySpeed of 8 gives a missile between 8 and 8.8.
        Volley.Send(missile, muzzle.normalized * (secondarySpeed * Random.Range(1f, 1.1f)));
        WriteSecondaryLabel();
        AudioManager.am?.PlaySecondaryShoot();
    }

    public bool hasMissiles() => secondaryLoaded > 0;

    public int getPrimary() => primaryLoaded;

    public int getSecondary() => secondaryLoaded;

    public void ReloadPrimary()
    {
        int missing = primaryAmmo - primaryLoaded;
        if (!TryCharge(missing, primaryCost, RoundsShort, out int cost)) return;
        primaryLoaded += missing;
        AudioManager.am?.PlayPrimaryReload();
        WritePrimaryLabel();
        Receipt(cost, missing, RoundsBought);
        reloadPrimaryMessage?.SetActive(false);
    }

    public void ReloadSecondary()
    {
        int missing = secondaryAmmo - secondaryLoaded;
        if (!TryCharge(missing, secondaryCost, MissilesShort, out int cost)) return;
        secondaryLoaded += missing;
        AudioManager.am?.PlaySecondaryReload();
        WriteSecondaryLabel();
        Receipt(cost, missing, MissilesBought);
        reloadSecondaryMessage?.SetActive(false);
    }

    // Prices the missing rounds, debits them when the balance is strictly above the price, or says what is short.
    bool TryCharge(int missing, int perRound, string shortfallMiddle, out int cost)
    {
        cost = 0;
        // A full magazine ends here without a popup or a charge.
        if (missing < 1) return false;
        long price = (long)missing * perRound;
        if (price is > int.MaxValue or < int.MinValue)
        {
            // a wrapped 32-bit price would charge a wrong, even negative, amount: no balance can pay this one
            Debug.Log($"Rocket3D: reload refused, {missing} x {perRound} does not fit a 32-bit price");
            MessagePopup.Create(MessagePosition(), "Not enough funds to reload " + missing + shortfallMiddle + NumberFormat.Grouped(price), 10, false);
            return false;
        }
        cost = (int)price;
        var game = Game.g;
        if (game is null)
        {
            Debug.Log("Rocket3D: reload refused, there is no Game to pay it");
            return false;
        }
        // A balance equal to the price is refused: ten missiles at 80000 cost 800000, and exactly
        // 800000 does not buy them.
        if (!(game.getBalance() > cost))
        {
            MessagePopup.Create(MessagePosition(), "Not enough funds to reload " + missing + shortfallMiddle + Amount(cost), 10, false);
            return false;
        }
        // The debit comes after the last refusal, so a false result leaves the balance as it was.
        game.Debit(cost);
        return true;
    }

    void Receipt(int cost, int missing, string ending) =>
        MessagePopup.Create(MessagePosition(), "Spent $" + Amount(cost) + " to reload " + missing + ending, 10, true);

    Vector3 MessagePosition() => messagePopupObject is not null ? messagePopupObject.transform.position : Vector3.Zero;

    static string Amount(int cost) => NumberFormat.Grouped((float)cost);
}
