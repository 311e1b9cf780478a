namespace Desktop;

/// <summary>
/// The lines that tools driving the window read (where buttons are, when a screen is up): printed
/// only when HALL_TOOL_LINES is set (to anything but 0), so a player's terminal stays quiet.
/// </summary>
public static class ToolLines
{
    public const string Variable = "HALL_TOOL_LINES";

    public static bool Enabled { get; } = Wanted(Environment.GetEnvironmentVariable(Variable));

    public static bool Wanted(string? value) => !string.IsNullOrEmpty(value) && value != "0";
}
