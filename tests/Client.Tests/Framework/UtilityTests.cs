/*
 * Covers small helpers of the framework: process ids, screen scaling, localised texts, byte-count
 * formatting, compression and encryption, layer numbers, text spacing and child lookup. Most tests
 * call one static helper and compare its result; the ones that need a scene build it on a
 * HeadlessDriver. Tests that swap a shared setting, such as the language or an error or warning
 * sink, restore it in a finally block, so a failed assertion does not leak into later tests.
 */
using System.Numerics;
using HotFix;
using HotFix.Config;

namespace Client.Tests.Framework;

public class UtilityTests
{
    [Fact]
    public void Process_ids_have_their_size_and_alphabet_and_differ()
    {
        Assert.Equal("", Main.GenerateProcessId(0));
        var id = Main.GenerateProcessId(64);
        Assert.Equal(64, id.Length);
        Assert.All(id, c => Assert.Contains(c, Main.Alphabet));
        Assert.Equal(62, Main.Alphabet.Length);
        // A generator that restarted from a fixed seed on each call would pass the size and
        // alphabet checks and fail here.
        Assert.NotEqual(id, Main.GenerateProcessId(64));
    }

    /// <summary>
    /// The factor is 2340/1080 (about 2.1667) divided by the screen's own ratio: 1920/1080 gives
    /// 2.1667 / 1.7778 = 1.21875, and 1600/1200 gives 2.1667 / 1.3333 = 1.625. At that ratio or
    /// wider the result is null, meaning no scaling.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, null)]
    [InlineData(2400, 1080, null)]
    [InlineData(1920, 1080, 1.21875f)]
    [InlineData(1600, 1200, 1.625f)]
    public void Narrower_screens_scale_the_adapted_element(float w, float h, float? expected)
    {
        var s = ScreenAdapt.ScaleFor(w, h);
        if (expected == null)
        {
            Assert.Null(s);
        }
        else
        {
            Assert.Equal(expected.Value, s!.Value, 5);
        }
    }

    [Fact]
    public void An_adapted_element_follows_the_window_when_it_changes_shape()
    {
        using var d = new Engine.Testing.HeadlessDriver(1920, 1080);
        var node = d.Host.CreateUINode("Bg");
        node.AddComponent<ScreenAdapt>();
        d.Tick();
        Assert.Equal(1.21875f, node.LocalScale.X, 4);
        // 1440/1080 is 4:3, hence 1.625 again. The new scale is read after a tick, because the
        // component reacts while frames run.
        d.Input.Resize(1440, 1080);
        d.Tick();
        Assert.Equal(1.625f, node.LocalScale.Y, 4);
        // Wider than the reference ratio: the earlier 1.625 has to be undone to 1, not merely left
        // alone.
        d.Input.Resize(2520, 1080);
        d.Tick();
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    [Theory]
    [InlineData(HallPB.Language.ChineseSimplified, 0, "网络异常，请检查网络后重试")]
    [InlineData(HallPB.Language.ChineseTraditional, 2, "退出遊戲")]
    [InlineData(HallPB.Language.English, 1, "Try again")]
    [InlineData(HallPB.Language.Japanese, 1, "もう一度")]
    [InlineData((HallPB.Language)7, 0, "")]
    [InlineData(HallPB.Language.English, 3, "")]
    public void The_network_texts_follow_the_language(HallPB.Language language, int index, string expected)
    {
        var old = Platform.AppLanguage;
        try
        {
            Platform.AppLanguage = language;
            Assert.Equal(expected, TextMgr.Get(index));
        }
        finally
        {
            Platform.AppLanguage = old;
        }
    }

    /// <summary>
    /// Each unit takes what the larger ones leave: 1048576 + 2048 + 5 splits into 1, 2 and 5. A
    /// zero count of kibibytes is skipped, as in the 1048576 row, but the bytes are written even
    /// when 0.
    /// </summary>
    [Theory]
    [InlineData(0L, "0[B]")]
    [InlineData(1023L, "1023[B]")]
    [InlineData(1024L, "1[K]0[B]")]
    [InlineData(1048576L, "1[M]0[B]")]
    [InlineData(1048576L + 2048 + 5, "1[M]2[K]5[B]")]
    public void Byte_counts_read_as_mebibytes_kibibytes_and_bytes(long size, string expected) =>
        Assert.Equal(expected, Downloader.SizeToString(size));

    [Fact]
    public void Gzip_and_aes_round_trip_and_report_bad_input()
    {
        var errors = new List<string>();
        var old = ClientContext.Current.Framework.ErrorSink;
        ClientContext.Current.Framework.ErrorSink = errors.Add;
        try
        {
            Assert.Equal("温馨小屋 hello", GZipCompressor.DecompressString(GZipCompressor.CompressString("温馨小屋 hello")));
            Assert.Null(GZipCompressor.DecompressString([1, 2, 3, 4]));
            // Single also proves that the successful round trip above reported nothing.
            Assert.StartsWith("解压缩时发生错误: ", errors.Single());

            // A key of 32 characters is accepted; the five-character one below is refused with
            // null and a report.
            var key = new string('7', 32);
            var secret = AESHelper.Encrypt("存档", key)!;
            Assert.Equal("存档", AESHelper.Decipher(secret, key));
            Assert.Null(AESHelper.Decipher("not base64!", key));
            Assert.Null(AESHelper.Encrypt("x", "short"));
            // Reports arrive in call order, so indexes 1 and 2 also show that the good AES round
            // trip added none.
            Assert.StartsWith("解密出错：", errors[1]);
            Assert.StartsWith("加密出错：", errors[2]);
        }
        finally
        {
            ClientContext.Current.Framework.ErrorSink = old;
        }
    }

    [Fact]
    public void Layer_numbers_run_from_5_to_25()
    {
        // Reflection reads the public fields in the order it returns them, so adding, removing or
        // renumbering a layer fails here. GetValue(null) works only while each of them is static
        // or constant.
        var fields = typeof(Layer).GetFields().Select(f => (int)f.GetValue(null)!).ToList();
        Assert.Equal(Enumerable.Range(5, 21), fields);
        Assert.Equal(5, Layer.UI);
        Assert.Equal(25, Layer.ObstacleNoRay);
    }

    [Fact]
    public void Text_spacing_moves_later_characters_and_later_lines()
    {
        // Three characters on one line, then one on a second line starting at the left again.
        var verts = new List<Vector2>();
        // Each character is six vertices, so characters start at indexes 0, 6, 12 and 18.
        foreach (var x in new[] { 0f, 10f, 20f, 0f })
        {
            for (var i = 0; i < 6; i++)
            {
                verts.Add(new Vector2(x + (i % 2 * 8), i < 3 ? 0 : 8));
            }
        }
        var spacing = new TextSpacing { spacing_x = 2, spacing_y = 3 };
        spacing.ModifyMesh(verts);
        Assert.Equal(0f, verts[0].X);
        // The n-th character of a line moves by n times spacing_x: 10 + 1 * 2 = 12, then 20 + 2 *
        // 2 = 24. The second line counts from zero again and drops by spacing_y, 0 - 3 = -3.
        Assert.Equal(12f, verts[6].X);
        Assert.Equal(24f, verts[12].X);
        Assert.Equal(0f, verts[18].X);
        Assert.Equal(-3f, verts[18].Y);

        var untouched = new List<Vector2> { Vector2.One };
        new TextSpacing().ModifyMesh(untouched);
        Assert.Equal(Vector2.One, untouched[0]);
    }
}

public class UiUtilFindTests
{
    [Fact]
    public void A_missing_child_or_component_is_warned_with_its_path_and_a_present_one_is_not()
    {
        using var d = new Engine.Testing.HeadlessDriver();
        var panel = d.Host.CreateUINode("Panel");
        var bar = d.Host.CreateUINode("Bar", panel);
        var ok = d.Host.CreateUINode("Ok", bar);
        ok.AddComponent<Engine.UI.Button>();
        var warnings = new List<string>();
        var old = ClientContext.Current.Framework.WarningSink;
        ClientContext.Current.Framework.WarningSink = warnings.Add;
        try
        {
            Assert.Same(ok.GetComponent<Engine.UI.Button>(), UiUtil.Find<Engine.UI.Button>(panel, "Bar/Ok"));
            Assert.Empty(warnings);

            Assert.Null(UiUtil.Find<Engine.UI.Button>(panel, "Bar/Cancel"));
            Assert.Null(UiUtil.Find<Engine.UI.Text>(panel, "Bar/Ok"));
            Assert.Null(UiUtil.Find<Engine.UI.Button>(null, "Bar/Ok"));
            // A missing child is reported with the starting node and the path asked for, a missing
            // component with the full path of the node found. The null root returns null and adds
            // no warning, so two entries remain.
            Assert.Equal(["Panel: no child Bar/Cancel", "Panel/Bar/Ok: no Text"], warnings);
        }
        finally
        {
            ClientContext.Current.Framework.WarningSink = old;
        }
    }
}
