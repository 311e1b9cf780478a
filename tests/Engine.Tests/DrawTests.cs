/*
 * Runs the engine against its headless backend and checks the draw commands it issues, along with
 * the texture store, the WAV length reader and the camera's coordinate conversions. The drawing
 * tests share one path: create a host, hand the renderer a capture list, build nodes, step a
 * frame, then read the recorded quads. Expected rectangles are in backend pixels with y pointing
 * down, while canvas and world positions have y pointing up. Canvas units shrink by 2/3 in the
 * 1560 x 720 window, so a 150-unit box covers 100 pixels.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Backend.Headless;
using Engine.Graphics;
using Engine.UI;
using Engine.World;

namespace Engine.Tests;

public class DrawTests
{
    /// <summary>
    /// Builds just enough of a PNG to be measured: the opening bytes, then width at offset 16 and
    /// height at offset 20, big-endian as PNG requires. There is no pixel data, so it suits only a
    /// store that reads the header.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        return bytes;
    }

    [Fact]
    public void Headless_texture_store_reads_the_size_from_the_png_header_and_rejects_other_data()
    {
        using var t = new TestHost();
        var tex = t.Host.Textures.LoadPng(PngHeader(300, 200), "x");
        Assert.Equal((300, 200), (tex.Width, tex.Height));
        Assert.True(t.Backend.Textures.IsLive(tex.Id));
        // The id is taken before the release, so that the check afterwards asks about the id the
        // texture had while it was live.
        var id = tex.Id;
        tex.Release();
        Assert.False(t.Backend.Textures.IsLive(id));
        Assert.Throws<InvalidDataException>(() => t.Host.Textures.LoadPng("GIF89a not a png at all!!!"u8));
        // The header is well formed here and only the width of 0 is wrong, so the size itself must
        // be validated.
        Assert.Throws<InvalidDataException>(() => t.Host.Textures.LoadPng(PngHeader(0, 5)));
    }

    [Fact]
    public void A_freed_picture_still_on_show_is_logged_once_and_draws_nothing()
    {
        using var t = new TestHost(1560, 720);
        using var log = Log.Capture();
        // The name given here is what the error must quote, so that whoever reads the log can tell
        // which picture was freed too early.
        var tex = t.Host.Textures.CreateBlank(64, 64, "UI/Story/Bg.png");
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        var canvas = t.Canvas("ui", 1);
        t.Box("bg", canvas, Vector2.Zero, new Vector2(30, 30)).GetComponent<Image>()!.Sprite = new Sprite(tex);
        t.Step();
        // One quad and no error first, which shows that the later empty capture comes from the
        // release and not from the setup.
        Assert.Single(capture);
        Assert.Empty(log.Messages(LogLevel.Error));

        tex.Release();
        // Two frames are drawn with the freed texture: the image is skipped in both, but the error
        // may be logged just once.
        t.Step();
        t.Step();
        Assert.Empty(capture);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("UI/Story/Bg.png", error);
    }

    [Fact]
    public void Draw_list_has_world_first_then_canvases_by_order_then_tree_order_in_backend_pixels()
    {
        using var t = new TestHost(1560, 720);
        var tex = t.Host.Textures.CreateBlank(64, 64, "atlas");
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;

        var camNode = new Engine.Scene.Node("cam");
        camNode.AddComponent<Camera>().OrthographicSize = 3.6f; // 100 px per unit at 720 high
        var spriteNode = new Engine.Scene.Node("sprite") { LocalPosition = new Vector3(1, 0, 0) };
        spriteNode.AddComponent<SpriteRenderer>().Sprite = new Sprite(tex, new Rect(0, 0, 50, 50));

        // The canvas with the higher order is created first, so the expected result can only come
        // from sorting by order and not from creation order.
        var top = t.Canvas("top", 2);
        var bottom = t.Canvas("bottom", 1);
        t.Box("topBox", top, Vector2.Zero, new Vector2(30, 30)).GetComponent<Image>()!.Color = new Color(1, 0, 0);
        var first = t.Box("first", bottom, new Vector2(-585, 270), new Vector2(300, 150));
        first.GetComponent<Image>()!.Color = new Color(0, 1, 0);
        t.Box("second", bottom, Vector2.Zero, new Vector2(30, 30)).GetComponent<Image>()!.Color = new Color(0, 0, 1);
        t.Step();

        Assert.Equal(4, capture.Count);
        Assert.Equal(tex.Id, capture[0].Texture);
        // Sprite: 0.5 units wide at x = 1 unit right of the centre: 50 px, centred at 880.
        Assert.Equal(new Rect(855, 335, 50, 50), capture[0].Dest);
        Assert.Equal(new Color(0, 1, 0), capture[1].Tint);
        Assert.Equal(new Color(0, 0, 1), capture[2].Tint);
        Assert.Equal(new Color(1, 0, 0), capture[3].Tint);
        // "first": centre at canvas (-585, 270) -> screen (390, 540) y-up -> top-left (290, 130) y-down, 200 x 100.
        Assert.Equal(new Rect(290, 130, 200, 100), Round(capture[1].Dest));
        // No clip is set in this scene, so the capture holds quads alone and both counts agree.
        Assert.Equal(4, t.Backend.Renderer.LastQuadCount);
    }

    [Fact]
    public void Nine_slice_draws_nine_pieces_and_alpha_multiplies_through_groups()
    {
        using var t = new TestHost();
        var tex = t.Host.Textures.CreateBlank(64, 64);
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        var canvas = t.Canvas();
        var node = t.Box("panel", canvas, Vector2.Zero, new Vector2(300, 150));
        // Group alpha 0.5 times image alpha 0.5 gives the 0.25 expected on each of the nine
        // pieces.
        node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = node.GetComponent<Image>()!;
        image.Sprite = new Sprite(tex, border: new Vector4(8, 8, 8, 8));
        image.Type = ImageType.Sliced;
        image.Color = new Color(1, 1, 1, 0.5f);
        t.Step();
        Assert.Equal(9, capture.Count);
        Assert.All(capture, c => Assert.Equal(0.25f, c.Tint.A, 4));
        // Corner pieces keep the border's source pixels.
        Assert.Contains(capture, c => c.Source == new Rect(0, 0, 8, 8));
        // With 8-pixel borders on a 64-pixel texture, the last corner starts at 64 - 8 = 56 and
        // the centre is 64 - 16 = 48 pixels wide.
        Assert.Contains(capture, c => c.Source == new Rect(56, 56, 8, 8));
        Assert.Contains(capture, c => c.Source == new Rect(8, 8, 48, 48));

        // Dropping the centre removes one piece of the nine and leaves the eight around the edge.
        image.FillCenter = false;
        t.Step();
        Assert.Equal(8, capture.Count);
    }

    /// <summary>
    /// Each row gives the expected source rectangle: a quarter of 64 pixels is 16. Origin 0 means
    /// left or bottom, origin 1 right or top. Source y runs downwards, so a vertical fill from the
    /// bottom starts at 64 - 16 = 48.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 16, 64)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 48, 0, 16, 64)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, 0, 48, 64, 16)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 0, 0, 64, 16)]
    public void Filled_image_shows_a_part_from_its_origin(FillMethod method, int origin, float amount, float sx, float sy, float sw, float sh)
    {
        using var t = new TestHost();
        var tex = t.Host.Textures.CreateBlank(64, 64);
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        var node = t.Box("bar", t.Canvas(), Vector2.Zero, new Vector2(64, 64));
        var image = node.GetComponent<Image>()!;
        image.Sprite = new Sprite(tex);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        t.Step();
        Assert.Single(capture);
        Assert.Equal(new Rect(sx, sy, sw, sh), capture[0].Source);
    }

    [Fact]
    public void Bordered_fill_keeps_its_rounded_ends_whole_at_every_amount()
    {
        using var t = new TestHost();
        var tex = t.Host.Textures.CreateBlank(80, 36);
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        var node = t.Box("bar", t.Canvas(), Vector2.Zero, new Vector2(400, 36));
        var image = node.GetComponent<Image>()!;
        // The sprite has 18-pixel ends on the horizontal axis only, so the right end begins at
        // source x 80 - 18 = 62.
        image.Sprite = new Sprite(tex, border: new Vector4(18, 0, 18, 0));
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        t.Step();
        // The two 18-pixel ends are drawn from the picture's ends, unstretched; only the middle grows.
        Assert.Contains(capture, c => c.Source == new Rect(0, 0, 18, 36));
        Assert.Contains(capture, c => c.Source == new Rect(62, 0, 18, 36));
        // Measures from the leftmost to the rightmost edge over all the pieces. Half of this span
        // against the full one shows that the ends count as part of the filled length; if they
        // were added on top, the full bar would be less than twice as long.
        float half = capture.Max(c => c.Dest.XMax) - capture.Min(c => c.Dest.XMin);
        capture.Clear();
        image.FillAmount = 1;
        t.Step();
        Assert.Equal(capture.Max(c => c.Dest.XMax) - capture.Min(c => c.Dest.XMin), half * 2, 1);
    }

    [Fact]
    public void Mirrored_and_rotated_quads_keep_their_corner_and_flip_the_source()
    {
        using var t = new TestHost(1560, 720);
        var tex = t.Host.Textures.CreateBlank(64, 64);
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        var canvas = t.Canvas();
        var node = t.Box("m", canvas, Vector2.Zero, new Vector2(150, 150));
        node.GetComponent<Image>()!.Sprite = new Sprite(tex);
        // A negative x scale must leave the destination with a positive size and flip the source
        // instead, hence the source width of -64 over an unchanged 100-pixel square.
        node.LocalScale = new Vector3(-1, 1, 1);
        t.Step();
        Assert.Equal(-64, capture[0].Source.Width);
        Assert.Equal(new Rect(730, 310, 100, 100), Round(capture[0].Dest));

        // The mirroring is undone first, so that the next frame tests rotation alone.
        node.LocalScale = Vector3.One;
        node.LocalRotation = 90; // counter-clockwise on screen
        t.Step();
        // The sign turns over because the backend's y axis points down: 90 degrees
        // counter-clockwise on screen becomes -90 there.
        Assert.Equal(-90, capture[0].Rotation, 3);
        // The image's top-left corner is now at the bottom-left of the square on screen.
        Assert.Equal(new Vector2(730, 410), new Vector2(MathF.Round(capture[0].Dest.X), MathF.Round(capture[0].Dest.Y)));
    }

    [Fact]
    public void Text_draws_one_quad_per_visible_glyph_with_tag_colours()
    {
        using var t = new TestHost();
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        var node = t.Host.CreateUINode("label", t.Canvas());
        node.RectTransform!.SizeDelta = new Vector2(400, 100);
        var text = node.AddComponent<Text>();
        text.FontSize = 20;
        text.Color = new Color(1, 1, 1, 0.5f);
        // Six characters would be too many: the tags are markup and the space leaves no quad, so
        // four glyphs are drawn and index 2 is the first one inside the colour tag.
        text.Value = "你好 <color=#ff0000>世界</color>";
        t.Step();
        Assert.Equal(4, capture.Count);
        Assert.Equal(new Color(1, 1, 1, 0.5f), capture[0].Tint);
        // The tag replaces the colour but the text's own alpha still applies, so opaque red comes
        // out at 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.5f), capture[2].Tint);
        Assert.All(capture, c => Assert.False(c.Texture.IsNone));
    }

    /// <summary>
    /// Font size 30 follows the canvas scale, which is the window width over 2340: 1560 gives 30 *
    /// 2/3 = 20 pixels, 2340 gives 30 and 3120 gives 40. Comparing the source width as well rules
    /// out a small bitmap stretched to the right size.
    /// </summary>
    [Theory]
    [InlineData(1560, 720, 20)]
    [InlineData(2340, 1080, 30)]
    [InlineData(3120, 1440, 40)]
    public void Text_is_rasterised_at_its_size_on_screen(int width, int height, int pixels)
    {
        using var t = new TestHost(width, height);
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        var node = t.Host.CreateUINode("label", t.Canvas());
        node.RectTransform!.SizeDelta = new Vector2(600, 100);
        var text = node.AddComponent<Text>();
        text.FontSize = 30;
        text.Value = "一二三";
        t.Step();
        Assert.Equal(3, capture.Count);
        Assert.All(capture, c => Assert.Equal(pixels, c.Dest.Width, 2));
        Assert.Equal(pixels, capture[0].Source.Width); // the glyph bitmap is that size too
        // Three full-width glyphs of 30 units each make 90 at each window size, so layout does not
        // shift with resolution.
        Assert.Equal(90f, text.PreferredWidth, 2); // layout sizes stay in canvas units
    }

    [Fact]
    public void Wav_length_comes_from_its_header()
    {
        // A 44-byte header followed by 8000 bytes of silence; the fields that are left at zero are
        // not needed to work out the length.
        var wav = new byte[44 + 8000];
        "RIFF"u8.CopyTo(wav);
        "WAVE"u8.CopyTo(wav.AsSpan(8));
        "fmt "u8.CopyTo(wav.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(16), 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 16000); // byte rate
        "data"u8.CopyTo(wav.AsSpan(36));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), 8000);
        // Length is data size over byte rate: 8000 / 16000 = 0.5 seconds. Data without a WAV
        // header gives 0 and does not throw.
        Assert.Equal(0.5f, NullAudioDevice.WavLength(wav), 4);
        Assert.Equal(0f, NullAudioDevice.WavLength("junk"u8));
    }

    /// <summary>
    /// The 2/3 canvas scale is not exact in floats, so rectangles are rounded to two decimals
    /// before they are compared for equality.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}

/// <summary>
/// Covers how the main camera is chosen and how the visible area follows the window's shape; no
/// drawing is captured here.
/// </summary>
public class CameraTests
{
    [Fact]
    public void Main_camera_prefers_the_tagged_one_and_converts_screen_and_world_points()
    {
        using var t = new TestHost(1560, 720);
        Assert.Null(Camera.Main);
        var first = new Engine.Scene.Node("a").AddComponent<Camera>();
        var tagged = new Engine.Scene.Node("b") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        // A disabled camera does not count even when tagged, so the choice falls back to the
        // untagged one. At the end that one is destroyed while the tagged one is still disabled,
        // which leaves none.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        first.Node.LocalPosition = new Vector3(2, 1, -10);
        first.OrthographicSize = 3.6f;
        // The top-right corner of the window, as screen y points up here. Half the height is 3.6
        // units and half the width 3.6 * 1560 / 720 = 7.8, both added to the camera's position (2,
        // 1).
        var world = first.ScreenToWorldPoint(new Vector3(1560, 720, 0));
        Assert.Equal(new Vector2(2 + 7.8f, 1 + 3.6f), new Vector2(MathF.Round(world.X, 3), MathF.Round(world.Y, 3)));
        var screen = first.WorldToScreenPoint(new Vector3(2, 1, 0));
        Assert.Equal(new Vector2(780, 360), new Vector2(screen.X, screen.Y));
        first.Node.DestroyImmediate();
        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(1560, 720, 7.8f, 3.6f)] // the reference shape: as without a minimum
    [InlineData(2520, 720, 12.6f, 3.6f)] // wider: the height holds, more width shows
    [InlineData(1440, 1080, 7.8f, 5.85f)] // narrower: the width holds, more height shows
    public void A_minimum_aspect_keeps_the_reference_width_in_narrow_windows(int w, int h, float halfW, float halfH)
    {
        using var t = new TestHost(w, h);
        var cam = new Engine.Scene.Node("c").AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        // The minimum is about 2.17. A 1440 x 1080 window has 1.33, so the half width stays at 3.6
        // * 2.17 = 7.8 and the half height grows to 7.8 / 1.33 = 5.85.
        cam.MinAspect = 2340f / 1080f;
        var corner = cam.ScreenToWorldPoint(new Vector3(w, h, 0));
        Assert.Equal(new Vector2(halfW, halfH), new Vector2(MathF.Round(corner.X, 2), MathF.Round(corner.Y, 2)));
    }
}
