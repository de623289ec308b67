/*
 * Each purchase method runs the same path: Present confirms there is something to deliver, the
 * matching buy method calls Sell to check the limit and take the money, and only then is the count
 * raised, the module delivered and, at the limit, the shop button greyed. Satellites are delivered
 * as clones of a template, batteries by switching on the referenced object itself. Sell reports
 * its outcome through Say, which keeps the latest popup in lastMessage. The counts live in this
 * instance and nothing here lowers them.
 */
namespace Kestrova;

/// <summary>The defence store: sells the four defence modules for funds, each within its limit per run.</summary>
public class StoreManager : Behaviour
{
    public static StoreManager? storeManager;
    public GameObject? messagePopupObject;
    public float messageDuration = 300f;

    public GameObject? storeItem1_shopObject;
    public GameObject? prefabBatteryDefenseSatellite;
    /// <summary>
    /// Costs are in millions of funds: Sell turns 15 into a price of 15,000,000.
    /// </summary>
    public float storeItem1_cost = 15f;
    public string storeItem1_success = "Battery Defense Satellite is now operational!";
    public string storeItem1_fail = "Not enough funds to purchase Battery Defense Satellite!";
    public string storeItem1_limit = "Purchase limit reached!";
    public int storeItem1_max = 3;
    int storeItem1_purchased;

    public GameObject? storeItem2_shopObject;
    public GameObject? prefabOrbitalSatellite;
    public float storeItem2_cost = 30f;
    public int storeItem2_max = 2;
    int storeItem2_purchased;
    public string storeItem2_success = "Orbital Satellite is now operational!";
    public string storeItem2_fail = "Not enough funds to purchase Orbital Satellite!";
    public string storeItem2_limit = "Purchase limit reached!";

    public GameObject? storeItem3_shopObject;
    public GameObject? prefabPointDefenseBattery;
    public GameObject? buttonReloadPointDefenseBattery;
    public float storeItem3_cost = 5f;
    public string storeItem3_success = "Point Defense Battery Module is now operational!";
    public string storeItem3_fail = "Not enough funds to purchase Point Defense Battery Module!";
    public string storeItem3_limit = "Purchase limit reached!";
    public int storeItem3_max = 1;
    int storeItem3_purchased;

    public GameObject? storeItem4_shopObject;
    public GameObject? prefabSBBMBattery;
    public GameObject? buttonReloadSBBMBattery;
    public float storeItem4_cost = 5f;
    public string storeItem4_success = "SBBM Battery Module is now operational!";
    public string storeItem4_fail = "Not enough funds to purchase SBBM Battery Module!";
    public string storeItem4_limit = "Purchase limit reached!";
    public int storeItem4_max = 1;
    int storeItem4_purchased;

    // several sales in one visit would stack their messages, unreadable, on the one spot while the game is paused
    MessagePopup? lastMessage;

    public override void Awake() => storeManager = this;

    // ───── button handlers ─────

    public void purchaseBatteryDefenseSatellite()
    {
        // The order matters: a failed Present ends the test before the buy method, which debits
        // the balance, is reached.
        if (!Present(prefabBatteryDefenseSatellite, "prefabBatteryDefenseSatellite") || !buyBatteryDefenseSatellite()) return;
        storeItem1_purchased += 1;
        Clone(prefabBatteryDefenseSatellite!);
        // The count already includes this sale, so with a limit of 3 the third purchase greys the
        // button. Sell checks the limit on its own, so a button that could not be greyed does not
        // lift it.
        if (storeItem1_purchased >= storeItem1_max) Grey(storeItem1_shopObject, "storeItem1_shopObject");
    }

    public void purchaseOrbitalSatellite()
    {
        if (!Present(prefabOrbitalSatellite, "prefabOrbitalSatellite") || !buyOrbitalSatellite()) return;
        storeItem2_purchased += 1;
        Clone(prefabOrbitalSatellite!);
        if (storeItem2_purchased >= storeItem2_max) Grey(storeItem2_shopObject, "storeItem2_shopObject");
    }

    public void purchasePointDefenseBattery()
    {
        if (!Present(prefabPointDefenseBattery, "prefabPointDefenseBattery") || !buyPointDefenseBattery()) return;
        storeItem3_purchased += 1;
        // The object itself is switched on, not a clone, so raising storeItem3_max above 1 would
        // charge again for the same battery.
        prefabPointDefenseBattery!.SetActive(true);
        Activate(buttonReloadPointDefenseBattery, "buttonReloadPointDefenseBattery");
        if (storeItem3_purchased >= storeItem3_max) Grey(storeItem3_shopObject, "storeItem3_shopObject");
    }

    public void purchaseSBBMBattery()
    {
        if (!Present(prefabSBBMBattery, "prefabSBBMBattery") || !buySBBMBattery()) return;
        storeItem4_purchased += 1;
        prefabSBBMBattery!.SetActive(true);
        // Comes after the payment: a missing reload button is only logged, and the sale stands.
        Activate(buttonReloadSBBMBattery, "buttonReloadSBBMBattery");
        if (storeItem4_purchased >= storeItem4_max) Grey(storeItem4_shopObject, "storeItem4_shopObject");
    }

    // ───── checks, debit and message ─────

    public bool buyBatteryDefenseSatellite() =>
        Sell(storeItem1_purchased, storeItem1_max, storeItem1_cost, storeItem1_success, storeItem1_fail, storeItem1_limit);

    /// <summary>
    /// Calling a buy method directly takes the money without raising the count or delivering
    /// anything; the purchase methods do both.
    /// </summary>
    public bool buyOrbitalSatellite() =>
        Sell(storeItem2_purchased, storeItem2_max, storeItem2_cost, storeItem2_success, storeItem2_fail, storeItem2_limit);

    public bool buyPointDefenseBattery() =>
        Sell(storeItem3_purchased, storeItem3_max, storeItem3_cost, storeItem3_success, storeItem3_fail, storeItem3_limit);

    public bool buySBBMBattery() =>
        Sell(storeItem4_purchased, storeItem4_max, storeItem4_cost, storeItem4_success, storeItem4_fail, storeItem4_limit);

    /// <summary>How many of an item (1 to 4) this run has bought: what the shop panel shows.</summary>
    public int getPurchased(int item) => item switch
    {
        1 => storeItem1_purchased,
        2 => storeItem2_purchased,
        3 => storeItem3_purchased,
        4 => storeItem4_purchased,
        _ => 0,
    };

    /// <summary>
    /// Limit first, then funds: an item at its limit reports that even when the balance is too
    /// small as well. True means the price has already been debited, so the caller must deliver.
    /// </summary>
    bool Sell(int purchased, int max, float costMillions, string success, string fail, string limit)
    {
        if (purchased >= max)
        {
            Say(limit, true);
            return false;
        }
        float price = costMillions * 1000000f;
        var g = Game.g;
        // The balance must be strictly above the price: with exactly 15,000,000 an item costing 15
        // is refused. Having no live Game ends in the same refusal.
        if (IsAlive(g) && g.getBalance() > price)
        {
            g.Debit(price);
            Say(success, true);
            return true;
        }
        Say(fail, false);
        return false;
    }

    void Say(string message, bool outcome)
    {
        // The previous popup may be gone already, so it is tested before its gameObject is
        // touched.
        if (IsAlive(lastMessage)) Destroy(lastMessage.gameObject);
        lastMessage = MessagePopup.Create(MessagePosition(), message, messageDuration, outcome);
        if (IsAlive(UI.ui)) UI.ui.StoreSays(message, outcome);
    }

    // a sale with nothing to hand over is refused before anything is paid
    bool Present(GameObject? item, string field)
    {
        // Covers a reference the scene never set as well as an object destroyed since.
        if (item is not null && IsAlive(item)) return true;
        Debug.Log($"StoreManager: no {field} in the scene; the sale is refused and nothing is paid");
        return false;
    }

    /// <summary>
    /// The template's position and rotation at the moment of sale decide where the clone starts, so
    /// moving the template moves later purchases.
    /// </summary>
    static void Clone(GameObject template) =>
        Instantiate(template, template.transform.position, template.transform.rotation);

    static void Activate(GameObject? go, string field)
    {
        if (go is not null && IsAlive(go)) go.SetActive(true);
        else Debug.Log($"StoreManager: no {field} in the scene; the module runs without it");
    }

    static void Grey(GameObject? shopObject, string field)
    {
        // The pattern fails both for a missing shop object and for one without a Button, so either
        // ends in the log line.
        if (shopObject?.GetComponent<Button>() is { } button) button.interactable = false;
        else Debug.Log($"StoreManager: {field} has no button to grey out");
    }

    Vector3 MessagePosition()
    {
        if (messagePopupObject is not null && IsAlive(messagePopupObject)) return messagePopupObject.transform.position;
        OnceLog.Say("StoreManager: no messagePopupObject in the scene; store messages show at the planet");
        return Vector3.Zero;
    }
}
