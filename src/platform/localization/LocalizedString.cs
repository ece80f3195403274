namespace Engine;

/// <summary>A reference to one entry of a string table, as scene data and data assets name it:
/// <c>{ "table": "Menu", "entry": "nela-ready" }</c>.</summary>
public sealed class LocalizedString
{
    public string table = "";
    public string entry = "";
    private Action<string>? stringChanged;
    private Action<Locale?>? relay;

    public bool IsEmpty => string.IsNullOrEmpty(table) || string.IsNullOrEmpty(entry);

    /// <summary>The string for the selected locale; "" when the entry has none.</summary>
    public string GetLocalizedString() => Localization.GetString(table, entry, Localization.SelectedLocale);

    /// <summary>Calls back with the string once initialization has completed (at once when it has).</summary>
    public void GetLocalizedStringAsync(Action<string> completed) =>
        Localization.Initialization.OnCompleted(() => completed(GetLocalizedString()));

    /// <summary>A subscriber gets the string once the package is ready and again after every locale change.</summary>
    public event Action<string> StringChanged
    {
        add
        {
            stringChanged += value;
            if (relay is null)
            {
                // before the package is ready, the completion below tells the subscribers
                relay = _ => { if (Localization.Initialization.IsDone) stringChanged?.Invoke(GetLocalizedString()); };
                Localization.SelectedLocaleChanged += relay;
            }
            var v = value;
            Localization.Initialization.OnCompleted(() => v(GetLocalizedString()));
        }
        remove
        {
            stringChanged -= value;
            if (stringChanged is null && relay is not null) { Localization.SelectedLocaleChanged -= relay; relay = null; }
        }
    }
}
