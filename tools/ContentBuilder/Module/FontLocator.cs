/*
 * Picks the font file that HallModule.Build passes on for drawing and packing, either from an
 * environment variable or from a fixed list of paths, and throws when neither gives an existing
 * file.
 */
namespace ContentBuilder.Module;

/// <summary>Finds the CJK font that the module carries.</summary>
public static class FontLocator
{
    /// <summary>
    /// Tried from top to bottom, so an earlier entry wins when several exist.
    /// </summary>
    public static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/google-droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/TTF/DroidSansFallbackFull.ttf",
        "/usr/local/share/fonts/DroidSansFallbackFull.ttf",
    ];

    /// <summary>HALL_CJK_FONT when set, else the first known path that exists.</summary>
    public static string Find()
    {
        var env = Environment.GetEnvironmentVariable("HALL_CJK_FONT");
        // An empty value counts as unset. A value that names a missing file throws instead of
        // falling back to KnownPaths, so a mistyped path cannot silently select another font.
        if (!string.IsNullOrEmpty(env))
        {
            if (File.Exists(env))
            {
                return env;
            }
            throw new FileNotFoundException("HALL_CJK_FONT names a file that does not exist: " + env);
        }
        foreach (var path in KnownPaths)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException(
            "The CJK font DroidSansFallbackFull.ttf was not found (looked in " + string.Join(", ", KnownPaths) +
            "). Install the package fonts-droid-fallback (apt-get install fonts-droid-fallback) or set HALL_CJK_FONT.");
    }
}
