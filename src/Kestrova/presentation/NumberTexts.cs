using System.Globalization;

namespace Kestrova;

/// <summary>The texts of counters that change every tick or every shot (ammunition, countdowns), made once per value and
/// kept, so a battery firing for minutes or a countdown running every frame makes no garbage. Same patterns as
/// <see cref="NumberFormat"/>; the kept texts are dropped when the culture changes.</summary>
public static class NumberTexts
{
    static readonly Dictionary<int, string> grouped = new();
    static readonly Dictionary<int, string> hundredths = new();
    static readonly Dictionary<(int count, string name), string> ammo = new();
    static readonly Dictionary<int, string> wholeDamage = new();
    static readonly Dictionary<uint, string> damage = new();
    // damage takes a handful of values (each weapon's base and critical); a game that made thousands keeps no more
    const int MostDamageTexts = 4096;
    static CultureInfo? culture;

    /// <summary>"#,#" of a whole number above 0, and "0" otherwise: how the batteries write their rounds.</summary>
    public static string Rounds(int count)
    {
        if (count <= 0) return "0";
        Check();
        if (!grouped.TryGetValue(count, out var s)) grouped[count] = s = NumberFormat.Grouped(count);
        return s;
    }

    /// <summary>"#0.00", rounded to hundredths as <see cref="NumberFormat.TwoDecimals"/> rounds.</summary>
    public static string TwoDecimals(float value)
    {
        if (!float.IsFinite(value)) return NumberFormat.TwoDecimals(value);
        double r = Math.Round((double)value, 2, MidpointRounding.AwayFromZero) * 100.0;
        if (r is > int.MaxValue or < int.MinValue) return NumberFormat.TwoDecimals(value);
        int key = (int)Math.Round(r);
        Check();
        if (!hundredths.TryGetValue(key, out var s)) hundredths[key] = s = NumberFormat.TwoDecimals(key / 100.0);
        return s;
    }

    /// <summary>A whole damage as a hit's popup writes it.</summary>
    public static string Damage(int amount)
    {
        lock (damage)
        {
            Check();
            if (wholeDamage.TryGetValue(amount, out var s)) return s;
            s = amount.ToString(CultureInfo.CurrentCulture);
            if (wholeDamage.Count < MostDamageTexts) wholeDamage[amount] = s;
            return s;
        }
    }

    /// <summary>A damage in floating point as a hit's popup writes it: seven significant digits.</summary>
    public static string Damage(float amount)
    {
        uint key = BitConverter.SingleToUInt32Bits(amount);
        lock (damage)
        {
            Check();
            if (damage.TryGetValue(key, out var s)) return s;
            s = amount.ToString("G7", CultureInfo.CurrentCulture);
            if (damage.Count < MostDamageTexts) damage[key] = s;
            return s;
        }
    }

    /// <summary>"0" of the count, a space and the weapon's short name: how the ship writes what is loaded.</summary>
    public static string Ammo(int count, string nameShort)
    {
        // a scene is built on a worker while other engines (tests, a guest) may write theirs
        lock (ammo)
        {
            Check();
            if (!ammo.TryGetValue((count, nameShort), out var s)) ammo[(count, nameShort)] = s = NumberFormat.Plain(count) + " " + nameShort;
            return s;
        }
    }

    /// <summary>Makes the ammunition texts from a full magazine down to 0 now, so firing it empty makes none.</summary>
    public static void WarmAmmo(int full, string nameShort)
    {
        for (int i = Math.Min(full, 100_000); i >= 0; i--) Ammo(i, nameShort);
    }

    /// <summary>Makes the texts of every count up to <paramref name="count"/> now, at activation, not mid-fight.</summary>
    public static void WarmRounds(int count)
    {
        for (int i = Math.Min(count, 100_000); i > 0; i--) Rounds(i);
    }

    /// <summary>Makes the countdown texts from <paramref name="seconds"/> down to 0 now.</summary>
    public static void WarmCountdown(float seconds)
    {
        if (!float.IsFinite(seconds)) return;
        int top = (int)MathF.Min(seconds * 100f, 1_000_000f);
        for (int k = top; k >= -2; k--) TwoDecimals(k / 100f);
    }

    static void Check()
    {
        var now = CultureInfo.CurrentCulture;
        if (ReferenceEquals(now, culture)) return;
        culture = now;
        grouped.Clear();
        hundredths.Clear();
        ammo.Clear();
        wholeDamage.Clear();
        damage.Clear();
    }
}
