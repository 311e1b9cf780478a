using System.Globalization;

namespace LocalServer;

/// <summary>
/// How many more files and sockets this process may open. The runtime itself needs some to keep
/// going (it aborts when it cannot make a thread), so connection limits stay inside what is left.
/// </summary>
internal static class FileHandles
{
    // Kept free for the runtime, the state file, logs and the game when the server runs inside it.
    private const int Reserve = 48;

    /// <summary>Handles that may still be opened, less the reserve; null where the limit cannot be read.</summary>
    public static int? Spare()
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var fields = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields is not { Length: > 0 } || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft))
            {
                return null;
            }
            var open = Directory.GetFiles("/proc/self/fd").Length;
            return Math.Max(0, soft - open - Reserve);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The configured limit, lowered so that both ports at their limits still leave the reserve.</summary>
    public static int Cap(int configured, int? spare) => spare is { } s ? Math.Max(1, Math.Min(configured, s / 2)) : configured;
}
