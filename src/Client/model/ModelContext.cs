namespace HotFix;

/// <summary>
/// The data layer's replaceable services: where tables are read from, the hooks start-up wires in
/// from higher layers, and the preference store. One set per client context (<see cref="Current"/>),
/// so a test that builds a fresh context starts from these defaults.
/// </summary>
public sealed class ModelContext
{
    public static ModelContext Current { get; internal set; } = new();

    /// <summary>Bytes of a table file by its module path, null when absent.</summary>
    public Func<string, byte[]?>? TableSource { get; set; }

    /// <summary>The home code's interaction-point setup, run in the table load order.</summary>
    public Action? InteractInit { get; set; }

    /// <summary>Raised when a stored gacha record moved a machine to another set.</summary>
    public Action? OnSwitchGacha { get; set; }

    /// <summary>The engine's player preferences behind the audio volumes.</summary>
    public IPlayerPrefs? Prefs { get; set; }
}
