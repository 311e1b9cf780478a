/*
 * Turns the argument list into one immutable record of options, or into a message for the user.
 * Parse walks the list once from left to right, and each recognised option replaces the record
 * with a changed copy, so a repeated option keeps its last value. Options that take a number go
 * through TryCount, which shares the loop's index and moves it past the value. The first mistake
 * ends the walk and discards what was gathered.
 */
using System.Globalization;

namespace Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record CommandLine
{
    /// <summary>Frames to render before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file that receives the last rendered frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Size of the UI tree of the window benchmark; null shows the normal screen.</summary>
    public int? BenchTree { get; init; }

    /// <summary>
    /// Set without ending the parse, so a bad argument after --help still gives an error instead of
    /// a result.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Shows the engine's demo screen instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>The developer's free-building prototype instead of the game (<c>--demo freebuild</c>).</summary>
    public bool FreeBuild { get; init; }

    public const string Usage =
        """
        Usage: Hall [options]
          --frames N          render N frames, then exit
          --screenshot FILE   save the last frame as a PNG file (with --frames, or on close)
          --bench-tree N      show a UI tree of N nodes and print frames per second
          --demo              show the engine's demo screen instead of the game
          --demo freebuild    open the free-building prototype (a developer option)
          --server HOST       the game server's host (default 127.0.0.1; on this machine
                              the game starts a local server unless one already listens)
          --http-port N       the server's web port (default 5000)
          --tcp-port N        the server's game port (default 8081)
          --help              show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message for the user.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    result = result with { Help = true };
                    break;
                // Must come before the plain --demo case, which would otherwise match first. The
                // extra step of the index consumes "freebuild"; left in place, it would be
                // rejected as an unknown option on the next pass.
                case "--demo" when i + 1 < args.Count && args[i + 1] == "freebuild":
                    i++;
                    result = result with { FreeBuild = true };
                    break;
                case "--demo":
                    result = result with { Demo = true };
                    break;
                case "--frames":
                    if (!TryCount(args, ref i, arg, 1, out var frames, out error))
                    {
                        return null;
                    }

                    result = result with { Frames = frames };
                    break;
                case "--bench-tree":
                    if (!TryCount(args, ref i, arg, 1, out var nodes, out error))
                    {
                        return null;
                    }

                    result = result with { BenchTree = nodes };
                    break;
                case "--screenshot":
                    // A following option is not taken as the file name: "--screenshot --frames 5"
                    // is an error, so a name cannot begin with two dashes.
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }

                    result = result with { Screenshot = args[++i] };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }

        return result;
    }

    /// <summary>
    /// Reads the number after the option at i. It advances i only when a next argument exists,
    /// leaving it on the value so that the caller's loop continues after it. The value is
    /// meaningful only when this returns true.
    /// </summary>
    private static bool TryCount(IReadOnlyList<string> args, ref int i, string name, int min, out int value, out string? error)
    {
        value = 0;
        error = null;
        if (i + 1 >= args.Count)
        {
            error = $"{name} needs a number";
            return false;
        }

        var text = args[++i];
        // NumberStyles.None accepts digits alone, so "-5", "+5", " 5" and "1,000" fail, as does a
        // number too large for int. With min 1, "0" parses but is then refused.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = $"{name} needs a whole number of at least {min}, not '{text}'";
            return false;
        }

        return true;
    }
}
