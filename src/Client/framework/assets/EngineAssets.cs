using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tweens;
using Engine.UI;
using HotFix;

/// <summary>
/// Teaches the bundles to make engine objects: pictures become sprites, fonts become fonts,
/// sounds become clips and layouts become templates. Called once the host exists.
/// </summary>
public static class EngineAssets
{
    public static void Register(GameHost host)
    {
        AssetDecoders.Register<Texture>(
            (name, bytes, _) => name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && !IsAtlasReference(bytes)
                ? host.Textures.LoadPng(bytes, name)
                : null,
            texture => texture.Release());
        AssetDecoders.Register<Sprite>(
            (name, bytes, bundle) => !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                ? null
                : IsAtlasReference(bytes)
                    ? FromAtlas(name, bytes, bundle)
                    : new Sprite(host.Textures.LoadPng(bytes, name), name: name),
            sprite => sprite.Texture.Release());
        AssetDecoders.Register<Font>(
            (name, bytes, _) => name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                ? Font.Load(host, bytes, name)
                : null,
            font => font.Dispose());
        // Sounds decode on the loader's worker when loaded asynchronously (a music track is a megabyte).
        AssetDecoders.RegisterPrepared<AudioClip, Engine.Backend.DecodedSound>(
            (name, bytes) => IsSound(name) ? host.Audio.Decode(bytes, SoundExtension(bytes, name)) : null,
            (name, sound, _) => host.Audio.LoadClip(sound, name),
            host.Audio.Discard,
            clip => clip.Release());
        AssetDecoders.Register<LayoutTemplate>(
            (name, bytes, _) => name.EndsWith(".prefab", StringComparison.Ordinal)
                ? LayoutTemplate.Load(name, bytes, (path, type) => AssetLoader.Instance.LoadDependency(ModuleOf(name), path, type))
                : null);
        SkeletonAssets.Register(host);
        FrameworkBehaviours.Register();
    }

    /// <summary>A packed picture's entry: {"atlas": page path, "rect": [x, y, w, h]}.</summary>
    private static bool IsAtlasReference(byte[] bytes) => bytes.Length > 0 && bytes[0] == (byte)'{';

    /// <summary>The picture's region of its atlas page; the page is one texture, loaded once per bundle.</summary>
    private static Sprite? FromAtlas(string name, byte[] bytes, AssetBundle bundle)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        var page = root.GetProperty("atlas").GetString();
        var r = root.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (page == null || r.Length != 4)
        {
            return null;
        }
        var prefix = name[..(name.IndexOf("/Res/", StringComparison.Ordinal) + "/Res/".Length)];
        if (bundle.LoadAsset(prefix + page, typeof(Texture)) is not Texture texture)
        {
            FrameworkLog.Error("the atlas page " + page + " of " + name + " is missing");
            return null;
        }
        return new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), name: name);
    }

    private static bool IsSound(string name) =>
        name.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>The data decides the format: the module stores WAV under the client's .mp3 names.</summary>
    private static string SoundExtension(byte[] bytes, string name)
    {
        if (bytes.Length >= 4 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F')
        {
            return ".wav";
        }
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
        {
            return ".ogg";
        }
        return Path.GetExtension(name).ToLowerInvariant();
    }

    /// <summary>"Assets/XAssets/Hall/Res/..." gives "Hall".</summary>
    private static string ModuleOf(string fullPath)
    {
        const string prefix = "Assets/XAssets/";
        if (fullPath.StartsWith(prefix, StringComparison.Ordinal))
        {
            var end = fullPath.IndexOf('/', prefix.Length);
            if (end > 0)
            {
                return fullPath[prefix.Length..end];
            }
        }
        return AssetMgr.Hall.Module;
    }
}

/// <summary>The framework's own behaviours that layouts name.</summary>
public static class FrameworkBehaviours
{
    private static bool _registered;

    public static void Register()
    {
        if (_registered)
        {
            return;
        }
        _registered = true;
        ComponentRegistry.Register<TapEffect>("TapEffect");
        ComponentRegistry.Register<Spin>("Spin");
    }
}

/// <summary>The tap ring: grows and fades by itself.</summary>
public sealed class TapEffect : Behaviour
{
    protected override void Start()
    {
        Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var image = Node.GetComponent<Image>();
        Host.Tweens.Float(0f, 1f, 0.45f, t =>
        {
            if (Node.IsDestroyed)
            {
                return;
            }
            var s = 0.5f + (0.7f * t);
            Node.LocalScale = new Vector3(s, s, 1);
            if (image != null && !image.IsDestroyed)
            {
                image.Alpha = 1f - t;
            }
        }, Node).SetEase(Ease.OutQuad);
    }
}

/// <summary>Turns its node steadily (loading and waiting spinners).</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = -240f;

    protected override void Update()
    {
        Node.LocalRotation += DegreesPerSecond * Host.Time.DeltaTime;
    }
}
