namespace Engine.Raylib.Text;

/// <summary>Well-known places of the fonts the game can use when no content module provides one.</summary>
public static class FontFiles
{
    public static readonly string[] ChineseFontPaths =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/google-droid-sans-fonts/DroidSansFallbackFull.ttf",
    ];

    public const string ChineseFontPackage = "fonts-droid-fallback";

    /// <summary>The Chinese font has no Latin letters or digits: these fill them in.</summary>
    public static readonly string[] LatinFontPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    public const string LatinFontPackage = "fonts-dejavu-core";

    public static string? FindFirst(IEnumerable<string> paths) => paths.FirstOrDefault(File.Exists);
}
