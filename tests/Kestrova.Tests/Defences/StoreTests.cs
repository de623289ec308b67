/*
 * Buys from the store by clicking its panel and checks the money, the messages, the purchase
 * limits and the captions that result. Started sets the balance, and Buy opens and closes the shop
 * around its clicks; tests that read the open panel click it open themselves. StoreManager's
 * purchase methods are called directly where a greyed button would stop the click, or where two
 * presses must come with no tick between them. A module is sold only for a balance above its
 * price, and a refusal takes no money.
 */
using Kestrova.Platform;
using static Kestrova.Tests.Defences.Defences;

namespace Kestrova.Tests.Defences;

[Collection("Scene")]
public sealed class StoreTests
{
    /// <summary>
    /// Each module appears twice, with a balance equal to its price of 5,000,000 and with one more.
    /// The first is refused and the second leaves exactly 1.
    /// </summary>
    public static TheoryData<int, float, string, string, string> Modules => new()
    {
        { 3, 5_000_000f, "Not enough funds to purchase Point Defense Battery Module!", "PointDefenseBattery", "ReloadPointDefenseButton" },
        { 3, 5_000_001f, "Point Defense Battery Module is now operational!", "PointDefenseBattery", "ReloadPointDefenseButton" },
        { 4, 5_000_000f, "Not enough funds to purchase SBBM Battery Module!", "SBBMBattery", "ReloadSBBMButton" },
        { 4, 5_000_001f, "SBBM Battery Module is now operational!", "SBBMBattery", "ReloadSBBMButton" },
    };

    [Theory]
    [MemberData(nameof(Modules))]
    public void Module_NeedsABalanceAboveThePrice_ThenItAndItsReloadButtonComeOn_AndItsButtonGreys(
        int item, float balance, string message, string module, string reload)
    {
        using var host = Started(balance);
        Buy(host, item);
        bool sold = balance > 5_000_000f;

        Assert.Equal([message], Messages(host));
        Assert.Equal(host.FindAny("StoreMessageLocation")!.transform.position, host.FindAny("MessagePopup")!.transform.position);
        Assert.Equal(sold ? 1f : balance, Game.g!.getBalance());
        // FindAny has to return inactive objects as well, because an unsold module and its reload
        // button are in the scene but switched off.
        Assert.Equal(sold, host.FindAny(module)!.activeSelf);
        Assert.Equal(sold, host.FindAny(reload)!.activeSelf);
        Assert.Equal(!sold, host.FindAny($"storeItem{item}Button")!.GetComponent<Button>()!.interactable);
        Assert.Equal(sold ? 1 : 0, StoreManager.storeManager!.getPurchased(item));
    }

    /// <summary>
    /// Buys up to the limit one visit at a time, checking clone count and balance after each sale,
    /// then tries once more past the limit.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 15_000_000f, "BatteryDefenseSatellite", "Battery Defense Satellite is now operational!")]
    [InlineData(2, 2, 30_000_000f, "OrbitalSatellite", "Orbital Satellite is now operational!")]
    public void Satellites_EachSaleClonesOne_TheSaleThatReachesTheLimitGreysTheButton(int item, int limit, float price, string clone, string success)
    {
        using var host = Started(1e9f);
        var button = host.FindAny($"storeItem{item}Button")!.GetComponent<Button>()!;
        for (int i = 1; i <= limit; i++)
        {
            Assert.True(button.interactable);
            Buy(host, item);
            Assert.Equal(i, Count(host, clone));
            // Exact comparison works here: floats near 1e9 are 64 apart, and 1e9 and both prices
            // are multiples of 64, so no sale is rounded.
            Assert.Equal(1e9f - i * price, Game.g!.getBalance());
        }
        Assert.False(button.interactable);
        Assert.All(Messages(host), m => Assert.Equal(success, m));
        // Opens the shop again so that the caption can be read after the last sale, for example
        // "Bought 3/3" for item 1.
        host.Click("shopButton");
        Assert.Contains($"Bought {limit}/{limit}", host.FindAny($"storeItem{item}ButtonText")!.GetComponent<Text>()!.text);

        // a press that reaches the handler anyway is told the limit and pays nothing
        float before = Game.g!.getBalance();
        if (item == 1) StoreManager.storeManager!.purchaseBatteryDefenseSatellite(); else StoreManager.storeManager!.purchaseOrbitalSatellite();
        Assert.Equal(before, Game.g.getBalance());
        Assert.Equal(limit, Count(host, clone));
        Assert.Contains("Purchase limit reached!", Messages(host));
    }

    [Fact]
    public void Module_TwoPressesInOneFrame_OneSaleOneDebit()
    {
        using var host = Started(20_000_000f);
        host.Click("shopButton");
        var store = StoreManager.storeManager!;
        // Direct calls bypass the button, so the purchase method itself must refuse the second
        // press. One debit leaves 20 M - 5 M = 15 M, where two would leave 10 M.
        store.purchasePointDefenseBattery();
        store.purchasePointDefenseBattery();
        Assert.Equal(15_000_000f, Game.g!.getBalance());
        // Both messages are still listed because no tick has run between the calls and this check.
        Assert.Equal(["Point Defense Battery Module is now operational!", "Purchase limit reached!"], Messages(host));
        Assert.Throws<InvalidOperationException>(() => host.Click("storeItem3Button"));   // greyed: the pointer does nothing
    }

    [Fact]
    public void SeveralSalesInOneVisit_ShowOnlyTheLatestMessage_NotAPileOnOneSpot()
    {
        using var host = Started(100_000_000f);
        host.Click("shopButton");
        host.Click("storeItem3Button");
        host.Click("storeItem4Button");
        // Gives the replaced popup a tick to leave the scene, after which only the newest may
        // remain.
        host.Step();
        Assert.Equal(["SBBM Battery Module is now operational!"], Messages(host));
    }

    [Fact]
    public void Sale_WithItsTemplateMissing_IsRefusedWithOneLine_NothingPaid()
    {
        using var host = Started(100_000_000f);
        StoreManager.storeManager!.prefabOrbitalSatellite = null;
        Buy(host, 2);
        Buy(host, 2);
        Assert.Equal(100_000_000f, Game.g!.getBalance());
        // One line for each of the two presses: unlike the batteries, which report a missing part
        // once, the store logs each refused sale.
        Assert.Equal(2, host.log.Count(l => l.Contains("prefabOrbitalSatellite")));
        Assert.Empty(Messages(host));
        Assert.True(float.IsFinite(Game.g.getBalance()));
    }

    [Fact]
    public void Shop_ListsTheFourItems_NamePriceWhatItDoesAndBoughtOfLimit_AndShowsWhatTheBalanceCannotPay()
    {
        // 20 M lies between the satellite prices of 15 M and 30 M, so item 2 alone is out of
        // reach, and its caption must name the missing 10 M.
        using var host = Started(20_000_000f);
        host.Click("shopButton");
        host.Step();
        string Caption(int i) => host.FindAny($"storeItem{i}ButtonText")!.GetComponent<Text>()!.displayText;
        Color Look(int i) => host.FindAny($"storeItem{i}Button")!.GetComponent<Image>()!.color;
        Assert.Equal("Battery Defense Satellite\nΣ 15 M\nOrbits the planet, gunning down rocks near it\nBought 0/3", Caption(1));
        Assert.Equal("Orbital Satellite\nΣ 30 M\nCircles close in for a minute, firing outwards\nNeeds Σ 10 M more · Bought 0/2", Caption(2));
        Assert.Equal("Point Defense Battery Module\nΣ 5 M\nA rapid gun beside the planet; reload it for funds\nBought 0/1", Caption(3));
        Assert.Equal("SBBM Battery Module\nΣ 5 M\nA missile battery beside the planet; reload it for funds\nBought 0/1", Caption(4));
        // Colour shows what can be paid for: item 2 must look different from item 1, while items 1
        // and 3, both affordable, look the same.
        Assert.NotEqual(Look(1), Look(2));
        Assert.Equal(Look(1), Look(3));
    }

    [Fact]
    public void Refusal_StandsOnTheStorePanel_WhereThePlayerIsLooking()
    {
        using var host = Started(20_000_000f);
        host.Click("shopButton");
        host.Click("storeItem2Button");
        var line = host.Find("shopMessage")!.GetComponent<Text>()!;
        Assert.Equal("Not enough funds to purchase Orbital Satellite!", line.text);
        // This sale succeeds, since 20 M covers 15 M, and its message must replace the refusal in
        // the same line of text.
        host.Click("storeItem1Button");
        Assert.Equal("Battery Defense Satellite is now operational!", line.text);
    }
}
