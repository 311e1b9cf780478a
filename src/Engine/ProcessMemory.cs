namespace Engine;

/// <summary>What the process has used of the machine's memory, for benchmarks to compare.</summary>
public static class ProcessMemory
{
    /// <summary>The peak resident set so far in KiB (VmHWM), or null where the system does not tell it.</summary>
    public static long? PeakResidentKib() => Status("VmHWM:");

    /// <summary>The resident set now in KiB (VmRSS), or null where the system does not tell it.</summary>
    public static long? ResidentKib() => Status("VmRSS:");

    private static long? Status(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(key, StringComparison.Ordinal))
                {
                    return Kib(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>The resident set now, its anonymous part and its peak, in MiB (zeros where the system does not tell).</summary>
    public static (long Resident, long Anonymous, long Peak) ResidentMib()
    {
        long rss = 0, anon = 0, peak = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = (Kib(line) ?? 0) / 1024;
                }
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                {
                    anon = (Kib(line) ?? 0) / 1024;
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    peak = (Kib(line) ?? 0) / 1024;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return (rss, anon, peak);
    }

    // "Key:   1234 kB" -> 1234
    private static long? Kib(string line)
    {
        var digits = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim().Split(' ')[0];
        return long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kib) ? kib : null;
    }
}
