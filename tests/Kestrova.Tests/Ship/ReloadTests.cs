/*
 * Checks the ship's two reload buttons: the price charged, the popup text, the ammunition label
 * and the notice shown on an empty magazine. Tests get a running scene from Started, use up
 * ammunition through ShipDriver, set Game.g.defenseFunds and click a button. The funds have to be
 * set after Started, since the first tick adds the start-up credit. Game.g and Rocket3D.r are
 * static, so the class sits in the non-parallel Scene collection.
 */
using System.Globalization;
using Kestrova.Platform;
using static Kestrova.Tests.Ship.ShipDriver;

namespace Kestrova.Tests.Ship;

[Collection("Scene")]
public sealed class ReloadTests
{
    static HeadlessHost Started()
    {
        // Prices are compared letter for letter, so the thousands separator must not depend on the
        // machine's locale: 10000000 has to print as 10,000,000.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var host = Ready();
        host.Step();                                     // the Game's first tick credits the start-up funds
        return host;
    }

    /// <summary>
    /// A speed-fire volley costs one round fewer than its barrels, so 1001 barrels take exactly the
    /// 1000 rounds of a full magazine.
    /// </summary>
    static void EmptyPrimary(HeadlessHost host)
    {
        Volley(host, 1001);                              // the whole magazine in one volley
        Pull(host, 1f / 60);                             // an empty pull shows the notice
    }

    static void EmptySecondary(HeadlessHost host)
    {
        for (int i = 0; i < 11; i++) host.Click("MissileButton");
    }

    /// <summary>
    /// Null when no popup is in the scene; SingleOrDefault throws when there are two, so a doubled
    /// message fails the test as well.
    /// </summary>
    static string? Message(HeadlessHost host) =>
        All(host, "MessagePopup").Select(m => m.GetComponent<WorldText>()!.text).SingleOrDefault();

    /// <summary>
    /// Balances sit on the price and one above it: 1000 rounds at 10,000 make 10,000,000, which is
    /// refused when the balance equals it and leaves 1 out of 10,000,001. A float still holds that
    /// odd number exactly, as it is below 2^24.
    /// </summary>
    public static TheoryData<bool, float, string, string, string> Cases => new()
    {
        { true, 10_000_000f, "Not enough funds to reload 1000 Asteroid Buster Rounds! Need $10,000,000", "0 Rounds", "ReloadPrimaryMessage" },
        { true, 10_000_001f, "Spent $10,000,000 to reload 1000 Asteroid Buster Rounds!", "1000 Rounds", "ReloadPrimaryMessage" },
        { false, 800_000f, "Not enough funds to reload 10 missiles! Need $800,000", "0 Missiles", "ReloadSecondaryMessage" },
        { false, 800_001f, "Spent $800,000 to reload 10 missiles!", "10 Missiles", "ReloadSecondaryMessage" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reload_NeedsABalanceAbovethePrice_ReceiptOrShortfallLetterForLetter(bool primary, float balance, string text, string label, string notice)
    {
        using var host = Started();
        if (primary) EmptyPrimary(host); else EmptySecondary(host);
        Assert.True(Showing(host, notice));
        var audio = host.engine.GetModule<AudioModule>();
        audio.ClearPlayed();
        Game.g!.defenseFunds = balance;
        host.Click(primary ? "ReloadPrimaryButton" : "ReloadSecondaryButton");
        bool bought = text.StartsWith("Spent", StringComparison.Ordinal);

        Assert.Equal(text, Message(host));
        Assert.Equal(host.FindAny("MessagePopupLocation")!.transform.position, All(host, "MessagePopup")[0].transform.position);
        Assert.Equal(bought ? 1f : balance, Game.g.getBalance());
        Assert.Equal(label, Label(host, primary ? "PrimaryAmmoText" : "SecondaryAmmoText"));
        Assert.Equal(!bought, Showing(host, notice));
        Assert.Equal(bought ? 1 : 0, audio.CountOf(primary ? "primaryReload" : "secondaryReload"));
    }

    [Fact]
    public void EmptyPull_StillRestartsTheRefireInterval()
    {
        using var host = Started();
        EmptyPrimary(host);
        Game.g!.defenseFunds = 100_000_000f;
        host.Click("ReloadPrimaryButton");
        // The pull on the empty magazine restarted the refire interval, so this one comes too
        // early despite 1000 fresh rounds; 30 steps later the gun fires again.
        Pull(host, 1f / 60);
        Assert.Equal(0, Count(host, Round));
        host.Steps(30);
        Pull(host, 1f / 60);
        Assert.Equal(1, Count(host, Round));
    }

    [Fact]
    public void Reload_FullMagazines_DoNothingAndShowNothing()
    {
        using var host = Started();
        float funds = Game.g!.getBalance();
        host.Click("ReloadPrimaryButton");
        host.Click("ReloadSecondaryButton");
        Assert.Equal(funds, Game.g.getBalance());
        Assert.Null(Message(host));
    }

    /// <summary>
    /// 999 barrels cost 998 rounds and leave 2; four barrels then cost 3, which gives -1. Filling
    /// up to 1000 therefore buys 1001 rounds at 10,000, and 20,000,000 - 10,010,000 leaves
    /// 9,990,000.
    /// </summary>
    [Fact]
    public void Reload_AfterTheCountWentBelowZero_ChargesThoseRoundsToo_RefillsToCapacity()
    {
        using var host = Started();
        var rocket = Rocket3D.r!;
        Volley(host, 999);
        rocket.primaryBarrells = 4;
        rocket.ActivateSpeedFire();
        host.Steps(30);
        Pull(host, 1f / 60);
        Assert.Equal("-1 Rounds", Label(host, "PrimaryAmmoText"));
        Game.g!.defenseFunds = 20_000_000f;
        host.Click("ReloadPrimaryButton");
        Assert.Equal("Spent $10,010,000 to reload 1001 Asteroid Buster Rounds!", Message(host));
        Assert.Equal(9_990_000f, Game.g.getBalance());
        Assert.Equal(1000, rocket.getPrimary());
    }

    /// <summary>
    /// The price is 1 x 0, and a balance of 0.5 still exceeds it. A zero amount prints no digits,
    /// hence the bare dollar sign.
    /// </summary>
    [Fact]
    public void Reload_FreeRounds_SucceedWithAnyPositiveBalance_ShowNoAmount()
    {
        using var host = Started();
        Rocket3D.r!.primaryCost = 0;
        host.Steps(30);
        Pull(host, 1f / 60);
        Game.g!.defenseFunds = 0.5f;
        host.Click("ReloadPrimaryButton");
        Assert.Equal("Spent $ to reload 1 Asteroid Buster Rounds!", Message(host));
        Assert.Equal(0.5f, Game.g.getBalance());
    }

    /// <summary>
    /// The price must be worked out wider than 32 bits: 3 x 1,073,741,823 is 3,221,225,469, which
    /// would wrap to -1,073,741,827. Even a negative price, which the balance exceeds, is refused
    /// when an int cannot hold it.
    /// </summary>
    [Theory]
    [InlineData(1_073_741_824, 2, "2,147,483,648")]      // 2^31: one past the largest int
    [InlineData(1_073_741_823, 3, "3,221,225,469")]      // would wrap to a negative price, a credit
    [InlineData(-1_073_741_825, 2, "-2,147,483,650")]    // below the smallest int
    public void Reload_PriceOutsideThe32BitRange_IsRefused_NothingDebited_ShortfallShown(int perRound, int missing, string price)
    {
        using var host = Started();
        var rocket = Rocket3D.r!;
        rocket.primaryCost = perRound;
        for (int i = 0; i < missing; i++)
        {
            host.Steps(30);
            Pull(host, 1f / 60);
        }
        Assert.Equal(1000 - missing, rocket.getPrimary());
        float funds = Game.g!.getBalance();
        int logged = host.log.Count;
        host.Click("ReloadPrimaryButton");
        Assert.Equal(funds, Game.g.getBalance());
        Assert.Equal(1000 - missing, rocket.getPrimary());
        Assert.Equal($"Not enough funds to reload {missing} Asteroid Buster Rounds! Need ${price}", Message(host));
        Assert.Single(host.log.Skip(logged));
        Assert.Equal(0, host.engine.GetModule<AudioModule>().CountOf("primaryReload"));
    }
}
