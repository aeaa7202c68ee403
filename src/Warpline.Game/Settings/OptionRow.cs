namespace Warpline.Game.Settings;

/// <summary>
/// One stored option: its settings key, how it is kept and its default and range, its place in the save order, the
/// button that flips it and the texts that button shows, and how the game applies it. <see cref="OptionTable"/> holds
/// every row; loading, saving, applying and the option buttons all read them from there.
/// </summary>
public sealed class OptionRow
{
    /// <summary>The option's value on <see cref="Prefs"/>, as a place to read and write.</summary>
    public delegate ref float NumberField(Prefs prefs);

    /// <summary>A switch's value on <see cref="Prefs"/>, as a place to read and write.</summary>
    public delegate ref bool SwitchField(Prefs prefs);

    /// <summary>A whole number's value on <see cref="Prefs"/>, as a place to read and write.</summary>
    public delegate ref int WholeField(Prefs prefs);

    private readonly SwitchField? switchField;
    private readonly WholeField? wholeField;
    private readonly NumberField? numberField;

    private OptionRow(string key, OptionKind kind, double defaultValue, double min, double max, int saveOrder)
    {
        this.key = key;
        this.kind = kind;
        this.defaultValue = defaultValue;
        this.min = min;
        this.max = max;
        this.saveOrder = saveOrder;
    }

    /// <summary>A switch stored under <paramref name="key"/>.</summary>
    public OptionRow(string key, SwitchField field, bool on, int saveOrder) : this(key, OptionKind.Switch, on ? 1 : 0, 0, 1, saveOrder)
        => switchField = field;

    /// <summary>A whole number stored under <paramref name="key"/>, held to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public OptionRow(string key, WholeField field, int defaultValue, int min, int max, int saveOrder)
        : this(key, OptionKind.Whole, defaultValue, min, max, saveOrder) => wholeField = field;

    /// <summary>A number stored under <paramref name="key"/>, held to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public OptionRow(string key, NumberField field, float defaultValue, float min, float max, int saveOrder)
        : this(key, OptionKind.Number, defaultValue, min, max, saveOrder) => numberField = field;

    /// <summary>The settings store's key, exactly as stored.</summary>
    public string key { get; }

    /// <summary>How the value is kept.</summary>
    public OptionKind kind { get; }

    /// <summary>The value when the key is absent (switches: 1 on, 0 off); exact for every whole number and float kept.</summary>
    public double defaultValue { get; }

    /// <summary>Lowest stored value accepted.</summary>
    public double min { get; }

    /// <summary>Highest stored value accepted.</summary>
    public double max { get; }

    /// <summary>Place in the order <see cref="Prefs.SavePrefs"/> writes the keys, which is not the order they are read.</summary>
    public int saveOrder { get; }

    /// <summary>The screen whose button flips the switch.</summary>
    public OptionScreen screen { get; init; }

    /// <summary>Name of the button ("btnOptions" + it) and its label ("txtOptions" + it) on the options screen.</summary>
    public string buttonName { get; init; } = "";

    /// <summary>The label's words before the state, such as "SOUNDS: ".</summary>
    public string caption { get; init; } = "";

    /// <summary>The state shown while the switch is on.</summary>
    public string onText { get; init; } = "<color=green>ON</color>";

    /// <summary>The state shown while the switch is off.</summary>
    public string offText { get; init; } = "<color=red>OFF</color>";

    /// <summary>How the game takes a switch in when the options are applied; null where it is read at its place of use.</summary>
    public Action<Prefs, bool>? apply { get; init; }

    /// <summary>How the game takes a number in when the options are applied; null where it is read at its place of use.</summary>
    public Action<Prefs, float>? applyNumber { get; init; }

    /// <summary>How the game takes a whole number in when the options are applied; null where it is read at its place of use.</summary>
    public Action<Prefs, int>? applyWhole { get; init; }

    /// <summary>
    /// A further test of a stored whole number inside the range (a key code that names no key); a value it refuses
    /// loads as the default, with one line, like one outside the range.
    /// </summary>
    public Func<int, bool>? accepts { get; init; }

    /// <summary>The step of a whole number's button (volumes go by 10); 0 for a row without one.</summary>
    public int step { get; init; }

    /// <summary>What follows a whole number on its label, such as "%".</summary>
    public string unit { get; init; } = "";

    /// <summary>
    /// What flipping the switch's button does besides flipping it and showing it; null applies every option at once
    /// (<see cref="Prefs.UpdateOptions"/>).
    /// </summary>
    public Action<Prefs, bool>? flipped { get; init; }

    /// <summary>The label text for <paramref name="on"/>: the caption and the state.</summary>
    public string Label(bool on) => caption + (on ? onText : offText);

    /// <summary>The label text of a whole number, such as "MASTER VOLUME: 80%" (the number in green).</summary>
    public string NumberLabel(int value) => caption + "<color=green>" + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + unit + "</color>";

    /// <summary>The label text for the value on <paramref name="prefs"/>, whatever the row's kind.</summary>
    public string LabelFor(Prefs prefs) => kind == OptionKind.Switch ? Label(IsOn(prefs)) : NumberLabel((int)Value(prefs));

    /// <summary>
    /// Moves a whole number by <paramref name="steps"/> × <see cref="step"/>, held to its range, and returns whether
    /// it changed; with <paramref name="wrap"/> a step past one end lands on the other (a button clicked round).
    /// </summary>
    public bool Step(Prefs prefs, int steps, bool wrap)
    {
        ref int v = ref wholeField!(prefs);
        int lo = (int)min, hi = (int)max;
        long next = v + (long)steps * Math.Max(1, step);
        if (wrap && next > hi && v >= hi) next = lo;
        else if (wrap && next < lo && v <= lo) next = hi;
        int clamped = (int)Math.Clamp(next, lo, hi);
        if (clamped == v) return false;
        v = clamped;
        return true;
    }

    /// <summary>The switch's value on <paramref name="prefs"/>.</summary>
    public bool IsOn(Prefs prefs) => switchField!(prefs);

    /// <summary>Flips the switch on <paramref name="prefs"/> and returns its new value.</summary>
    public bool Flip(Prefs prefs)
    {
        ref bool v = ref switchField!(prefs);
        v = !v;
        return v;
    }

    /// <summary>The value on <paramref name="prefs"/> as a number (a switch is 1 or 0).</summary>
    public double Value(Prefs prefs) => kind switch
    {
        OptionKind.Switch => switchField!(prefs) ? 1 : 0,
        OptionKind.Whole => wholeField!(prefs),
        _ => numberField!(prefs),
    };

    /// <summary>Hands the value on <paramref name="prefs"/> to the game, where the row says how.</summary>
    public void Apply(Prefs prefs)
    {
        if (apply != null) apply(prefs, switchField!(prefs));
        else if (applyWhole != null) applyWhole(prefs, wholeField!(prefs));
        else applyNumber?.Invoke(prefs, numberField!(prefs));
    }

    /// <summary>Reads the value from <paramref name="store"/> into <paramref name="prefs"/>: its default when absent or out of range.</summary>
    public void Load(Prefs prefs, ISettingsStore store, Warpline.Engine.Diagnostics.Log log)
    {
        switch (kind)
        {
            case OptionKind.Switch:
                switchField!(prefs) = store.GetInt(key, (int)defaultValue) != 0;
                break;
            case OptionKind.Whole:
                int whole = StoredSettings.ReadInt(store, log, key, (int)defaultValue, (int)min, (int)max);
                if (accepts != null && !accepts(whole))
                {
                    log.Write($"Setting {key} {whole.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not accepted; using {((int)defaultValue).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
                    whole = (int)defaultValue;
                }
                wholeField!(prefs) = whole;
                break;
            default:
                numberField!(prefs) = StoredSettings.ReadFloat(store, log, key, (float)defaultValue, (float)min, (float)max);
                break;
        }
    }

    /// <summary>Writes the value on <paramref name="prefs"/> to <paramref name="store"/>.</summary>
    public void Save(Prefs prefs, ISettingsStore store)
    {
        switch (kind)
        {
            case OptionKind.Switch:
                store.SetInt(key, switchField!(prefs) ? 1 : 0);
                break;
            case OptionKind.Whole:
                store.SetInt(key, wholeField!(prefs));
                break;
            default:
                store.SetFloat(key, numberField!(prefs));
                break;
        }
    }
}
