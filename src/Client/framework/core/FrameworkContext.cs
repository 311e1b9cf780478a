using Engine;

namespace HotFix;

/// <summary>
/// The framework's replaceable services: log sinks, the random draws tests pin, the engine's
/// asset sweep and the application's exit. One set per client context (<see cref="Current"/>).
/// </summary>
public sealed class FrameworkContext
{
    public static FrameworkContext Current { get; internal set; } = new();

    public Action<string> InfoSink { get; set; } = Log.Info;

    public Action<string> WarningSink { get; set; } = Log.Warning;

    public Action<string> ErrorSink { get; set; } = Log.Error;

    /// <summary>Draws the loading overlay's background number.</summary>
    public Func<int> NextBackground { get; set; } = () => GameRandom.Range(1, 6);

    /// <summary>Frees engine assets that nothing references.</summary>
    public Action UnloadUnusedAssets { get; set; } = () => { };

    /// <summary>Picks a playlist track below the given count.</summary>
    public Func<int, int> AudioRange { get; set; } = n => GameRandom.Range(0, n);

    /// <summary>Ends the application (set by the desktop program).</summary>
    public Action QuitApplication { get; set; } = () => { };

    /// <summary>The engine's main camera, or null when there is none.</summary>
    public IMainCamera? MainCamera { get; set; }

    /// <summary>The home scene's class, found by name so that start-up does not depend on the home code.</summary>
    public Type? HomeSceneType { get; set; } = Type.GetType("Home.Scene");
}
