/*
 * Gathers the generated and loaded assets of the Hall module into one ModuleWriter and writes them
 * out. Build finds the font, calls Collect, packs atlases and writes the result to a Hall folder.
 * Collect adds the shared assets itself, then runs each IContentFeature in the assembly, handing
 * it the same Add so that each asset gets its bundle from BundleOf. Files, sounds and features are
 * sorted ordinally so that the order of adding does not depend on the file system, dictionary or
 * reflection.
 */
using ContentBuilder.Art;
using ContentBuilder.Layouts;

namespace ContentBuilder.Module;

/// <summary>Builds the module "Hall" from content/: pictures, sounds, the font, layouts and tables.</summary>
public static class HallModule
{
    public const string Name = "Hall";

    /// <summary>The bundle an asset goes into, from the folder it lies in.</summary>
    public static string BundleOf(string path)
    {
        // A flat list of pairs, folder prefix then bundle name. The first match wins, so a
        // narrower prefix must stand before a wider one: UI/Common/Sprites/White.png goes to
        // common_sprites.bundle only because its rule precedes UI/. Entries must be added in twos,
        // as the loop steps by two.
        string[] rules =
        [
            "Font/", "font",
            "DataTable/", "datatable",
            "Audio/UI/", "audio_ui",
            "Audio/Login/", "audio_login",
            "Audio/FirstGuide/", "audio_guide",
            "Audio/", "audio_music",
            "Scene/Login/UI/Sprites/", "login_sprites",
            "Scene/Login/", "login",
            "Scene/AdvMall/Sprites/", "advmall_sprites",
            "UI/Loading/Raw/", "loading_raw",
            "UI/Common/Sprites/", "common_sprites",
            "UI/Waiting/Sprites/", "common_sprites",
            "Spines/Click/Sprites/", "common_sprites",
            "UI/Common/Icon/", "common_sprites",
            "CharSP/", "charsp_sprites",
            "Scene/Story/Sprites/", "story_sprites",
            "Scene/Drawing/Sprites/", "drawing_sprites",
            "UI/", "common_ui",
            "Prefabs/", "common_ui",
            "House/Sprites/", "house_sprites",
            "House/Furniture/", "house_sprites",
            "Spines/MainRole/", "house_sprites",
            "Spines/Partner/", "house_sprites",
            "Spines/House/", "house_effect_sprites",
            "Scene/Home/UI/Sprites/", "home_sprites",
            "Spines/", "common_ui",
        ];
        for (var i = 0; i < rules.Length; i += 2)
        {
            if (path.StartsWith(rules[i], StringComparison.Ordinal))
            {
                return rules[i + 1] + ".bundle";
            }
        }
        // Without a matching rule the top folder names the bundle in lower case:
        // Scene/Map/Page/Sprites/City.png goes to scene.bundle. A path without a slash goes to
        // misc.bundle.
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        return (slash < 0 ? "misc" : path[..slash].ToLowerInvariant()) + ".bundle";
    }

    /// <summary>Collects every asset of the module. tablesDir may hold DataTable .bytes files to include.</summary>
    public static ModuleWriter Collect(string contentDir, string? tablesDir, string fontPath, Action<string>? log = null)
    {
        var w = new ModuleWriter(Name);
        // Wraps the writer so that callers give only path, data and dependencies and cannot choose
        // a bundle themselves.
        void Add(string path, byte[] data, IEnumerable<string>? deps = null) => w.Add(path, BundleOf(path), data, deps);

        // The font is both an asset of the module and the source of the painter's lettering, so
        // both use the same file.
        Add(L.Font, File.ReadAllBytes(fontPath));
        var painter = new Painter(fontPath);

        Add(Sprites.White, Painter.White());
        Add(Sprites.Round, Painter.Round());
        Add(Sprites.Panel, Painter.Panel(header: false));
        Add(Sprites.PanelHeader, Painter.Panel(header: true));
        Add(Sprites.ButtonPrimary, Painter.Pill(Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline));
        Add(Sprites.ButtonSecondary, Painter.Pill(Palette.MintTop, Palette.MintBottom, Palette.MintOutline));
        Add(Sprites.Toast, Painter.ToastBg());
        Add(Sprites.Track, Painter.Track(fill: false));
        Add(Sprites.TrackFill, Painter.Track(fill: true));
        Add(Sprites.Knob, Painter.Knob());
        Add(Sprites.Spinner, Painter.Spinner());
        Add(Sprites.TapRing, Painter.TapRing());
        Add(Sprites.Coin, Painter.Currency("coin"));
        Add(Sprites.Diamond, Painter.Currency("diamond"));
        Add(Sprites.Strength, Painter.Currency("strength"));
        // Reward-card icons of the shared reward dialog.
        Add("UI/Common/Icon/CoinY.png", Painter.Currency("coin", 128));
        Add("UI/Common/Icon/WhiteDiamondY.png", Painter.Currency("diamond", 128));
        Add("UI/Common/Icon/StrengthY.png", Painter.Currency("strength", 128));
        for (var i = 1; i <= 5; i++)
        {
            Add($"UI/Loading/Raw/Bg_{i}.png", Painter.Room(i));
        }
        log?.Invoke("pictures drawn");

        var recipes = Sounds.ReadRecipes(Path.Combine(contentDir, "hall", "sounds.json"));
        foreach (var (name, recipe) in recipes.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            // The client names its clips .mp3; the data is WAV and the loader reads it by its header.
            Add("Audio/" + name + ".mp3", Sounds.Render(recipe));
        }
        log?.Invoke(recipes.Count + " sounds rendered");

        // Shared layouts go in before the features' own. A layout may reference an asset several
        // times, so Distinct lists each dependency once.
        foreach (var (path, layout) in FrameworkLayouts.All().Concat(NetLayouts.All()))
        {
            Add(path, L.ToUtf8(layout), L.ReferencedAssets(layout).Distinct());
        }

        var context = new ContentContext(contentDir, painter, Add);
        // A new feature needs no registration: a concrete class that implements the interface is
        // enough. It must have a public parameterless constructor, or CreateInstance throws.
        // Sorting by full name runs ContentBuilder.Login.LoginContent before
        // ContentBuilder.Map.MapContent.
        var features = typeof(IContentFeature).Assembly.GetTypes()
            .Where(t => typeof(IContentFeature).IsAssignableFrom(t) && t is { IsInterface: false, IsAbstract: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in features)
        {
            ((IContentFeature)Activator.CreateInstance(type)!).Collect(context);
            log?.Invoke(type.Name + " collected");
        }

        // The caller may pass either the folder that contains DataTable or the table folder
        // itself; in the first case this steps down into it.
        if (tablesDir != null && Directory.Exists(Path.Combine(tablesDir, "DataTable")))
        {
            tablesDir = Path.Combine(tablesDir, "DataTable");
        }
        // Tables are optional: a null or missing folder adds none and raises no error.
        if (tablesDir != null && Directory.Exists(tablesDir))
        {
            // Takes only files directly in the folder, not in subfolders.
            foreach (var file in Directory.EnumerateFiles(tablesDir, "*.bytes").OrderBy(f => f, StringComparer.Ordinal))
            {
                Add("DataTable/" + Path.GetFileName(file), File.ReadAllBytes(file));
            }
        }
        return w;
    }

    /// <summary>Builds the module into assetsDir/Hall.</summary>
    public static void Build(string contentDir, string assetsDir, string? tablesDir, Action<string>? log = null)
    {
        // Looked up first, so a missing font stops the build before anything is drawn or written.
        var font = FontLocator.Find();
        var writer = Collect(contentDir, tablesDir, font, log);
        // Has to come after Collect, when the pictures are all in the writer, and before WriteTo,
        // so that the packed result is what gets written.
        writer.PackAtlases();
        writer.WriteTo(Path.Combine(assetsDir, Name));
        log?.Invoke($"module {Name}: {writer.Paths.Count} assets written to {Path.Combine(assetsDir, Name)}");
    }
}
