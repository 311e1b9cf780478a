using System.Text.Json;
using Engine.Raylib;
using HotFix;
using Engine.Tasks;

namespace Desktop;

/// <summary>
/// Prepares the first screen on workers while the window opens: decodes the loading overlay's
/// background and every picture the login panel's layouts name (the main thread then only uploads
/// them), and has the loader's bundles for those layouts, their pictures and fonts, the tables and
/// the login music read ahead. Anything missing or damaged is left for the game's own load to report.
/// </summary>
public static class LoginPictures
{
    private static IEnumerable<string> Layouts()
    {
        yield return "UI/Common/ClickUI.prefab";
        yield return "UI/Loading/LoadingUI.prefab";
        yield return "UI/Waiting/WaitingUI.prefab";
        yield return LoginUI.ResPath;
        if (LoginUI.ButtonTemplate(HotFix.Config.Platform.AppChannel) is { } button)
        {
            yield return button.Path;
        }
    }

    /// <summary>Picks the loading overlay's first background now, so that it is the one decoded.</summary>
    public static Task Begin()
    {
        var first = LoadingUIMgr.NextBackground();
        var next = LoadingUIMgr.NextBackground;
        var used = false;
        LoadingUIMgr.NextBackground = () =>
        {
            if (used)
            {
                return next();
            }
            used = true;
            return first;
        };
        var layouts = Layouts().ToList();
        return Task.Run(() =>
        {
            Decode(layouts, $"UI/Loading/Raw/Bg_{first}.png");
            Engine.StartupTrace.Mark("login pictures decoded");
        });
    }

    private static void Decode(List<string> layouts, string background)
    {
        try
        {
            using var module = ModuleFileReader.Open(ModuleManager.HallModule);
            var pictures = new List<string> { background };
            var assets = new List<string>(layouts);
            foreach (var layout in layouts)
            {
                if (module.Read(layout) is { } json)
                {
                    using var doc = JsonDocument.Parse(json);
                    Collect(doc.RootElement, pictures, assets);
                }
            }
            var files = new List<byte[]>();
            foreach (var path in pictures.Distinct(StringComparer.Ordinal))
            {
                assets.Add(path);
                var bytes = module.Read(path);
                if (bytes is [(byte)'{', ..])
                {
                    // A packed picture: its atlas page is the file to decode.
                    using var doc = JsonDocument.Parse(bytes);
                    var pagePath = doc.RootElement.TryGetProperty("atlas", out var page) ? page.GetString() : null;
                    bytes = pagePath != null ? module.Read(pagePath) : null;
                    if (pagePath != null)
                    {
                        assets.Add(pagePath);
                    }
                }
                if (bytes != null)
                {
                    files.Add(bytes);
                }
            }
            assets.Add(HotFix.ExcelTable.TableFiles.Folder);
            assets.Add(AudioMgr.LoginAudioPath);
            AssetPrefetch.Begin(ModuleManager.HallModule, assets, module.Manifest).Forget();
            foreach (var bytes in files)
            {
                RaylibTextureStore.Predecode(bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            // The game's own load reports it.
        }
    }

    // Every string that names a picture ("path.png", or "path.png?border=..." for a sliced one), and the fonts.
    private static void Collect(JsonElement e, List<string> into, List<string> fonts)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    Collect(p.Value, into, fonts);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    Collect(item, into, fonts);
                }
                break;
            case JsonValueKind.String:
                var s = e.GetString()!;
                var q = s.IndexOf('?', StringComparison.Ordinal);
                var path = q < 0 ? s : s[..q];
                if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    into.Add(path);
                }
                else if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                {
                    fonts.Add(path);
                }
                break;
        }
    }
}
