namespace Kestrova.Platform;

/// <summary>One action the player can bind: two keyboard keys and a gamepad button, with the game's defaults.</summary>
public sealed class InputAction
{
    public readonly string name;
    public readonly string label;
    internal readonly KeyCode[] defaults = new KeyCode[InputBindings.Slots];
    internal readonly KeyCode[] current = new KeyCode[InputBindings.Slots];

    internal InputAction(string name, string label) { this.name = name; this.label = label; }

    public KeyCode this[int slot] => current[slot];
    public KeyCode Default(int slot) => defaults[slot];
}

/// <summary>The game's actions and the keys and buttons bound to them. The player's choices live in the settings; two
/// actions never share a key (a rebinding that would is refused and says which action has it).</summary>
public sealed class InputBindings
{
    public const int KeySlot = 0, AltSlot = 1, PadSlot = 2, Slots = 3;
    readonly List<InputAction> list = new();
    readonly Dictionary<string, InputAction> byName = new(StringComparer.Ordinal);
    internal Settings? settings;
    internal LogBuffer? log;
    InputAction? axisNegative, axisPositive;

    public InputBindings() { }

    /// <summary>Bindings whose player choices live in <paramref name="settings"/>; clashes found there are logged.</summary>
    public InputBindings(Settings? settings, LogBuffer? log = null) { this.settings = settings; this.log = log; }

    public IReadOnlyList<InputAction> actions => list;

    public InputAction? Find(string name) => byName.TryGetValue(name, out var a) ? a : null;

    /// <summary>Declares an action (again: its defaults are replaced) and applies the player's stored choice for it,
    /// unless that choice would take a key another action already has.</summary>
    public InputAction Define(string name, string label, KeyCode key, KeyCode alt, KeyCode pad)
    {
        if (!byName.TryGetValue(name, out var a))
        {
            a = new InputAction(name, label);
            byName[name] = a;
            list.Add(a);
        }
        a.defaults[KeySlot] = key; a.defaults[AltSlot] = alt; a.defaults[PadSlot] = pad;
        for (int s = 0; s < Slots; s++)
        {
            a.current[s] = KeyCode.None;
            var chosen = settings?.Binding(name, s);
            var want = chosen ?? a.defaults[s];
            if (want != KeyCode.None && Holder(want, s, a) is { } other)
            {
                if (chosen is not null) log?.Add($"Settings: {label} cannot have {KeyNames.Label(want)}, {other.label} has it; using the default");
                want = Holder(a.defaults[s], s, a) is null ? a.defaults[s] : KeyCode.None;
            }
            a.current[s] = want;
        }
        return a;
    }

    /// <summary>Binds every action again from its defaults and the settings' choices (the settings were replaced).</summary>
    public void Reapply()
    {
        var all = list.ToArray();
        foreach (var a in all) Array.Fill(a.current, KeyCode.None);
        foreach (var a in all) Define(a.name, a.label, a.defaults[KeySlot], a.defaults[AltSlot], a.defaults[PadSlot]);
    }

    /// <summary>The two actions whose keys feed the "Horizontal" axis (the arrows and A/D until a game names its own).</summary>
    public void SetHorizontalAxis(string negative, string positive)
    {
        axisNegative = Find(negative);
        axisPositive = Find(positive);
    }

    /// <summary>Binds a key (or button) to one slot; false, with the action that has it, when another action has it already.</summary>
    public bool TryBind(string action, int slot, KeyCode code, out InputAction? holder)
    {
        holder = null;
        if (Find(action) is not { } a || (uint)slot >= Slots) return false;
        if (code != KeyCode.None && (KeyNames.IsGamepad(code) != (slot == PadSlot))) return false;
        if (code != KeyCode.None && Holder(code, slot, a) is { } other) { holder = other; return false; }
        // the same key in both keyboard slots of one action is just one binding
        if (slot != PadSlot && code != KeyCode.None && a.current[KeySlot + AltSlot - slot] == code) return true;
        a.current[slot] = code;
        settings?.SetBinding(a.name, slot, code == a.defaults[slot] ? null : code);
        return true;
    }

    public void RestoreDefaults()
    {
        settings?.ClearBindings();
        foreach (var a in list) Array.Copy(a.defaults, a.current, Slots);
    }

    /// <summary>The action other than <paramref name="except"/> that has the code (keyboard slots count together).</summary>
    InputAction? Holder(KeyCode code, int slot, InputAction except)
    {
        foreach (var a in list)
        {
            if (ReferenceEquals(a, except)) continue;
            if (slot == PadSlot ? a.current[PadSlot] == code : a.current[KeySlot] == code || a.current[AltSlot] == code) return a;
        }
        return null;
    }

    internal bool AnyHeld(InputState s, InputAction? a) =>
        a is not null && (s.Held(a.current[0]) || s.Held(a.current[1]) || s.Held(a.current[2]));

    internal bool AnyDown(InputState s, InputAction? a) =>
        a is not null && (s.Down(a.current[0]) || s.Down(a.current[1]) || s.Down(a.current[2]));

    internal bool AnyUp(InputState s, InputAction? a) =>
        a is not null && (s.Up(a.current[0]) || s.Up(a.current[1]) || s.Up(a.current[2]));

    internal InputAction? AxisNegative => axisNegative;
    internal InputAction? AxisPositive => axisPositive;
}
