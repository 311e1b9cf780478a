/*
 * Pins the asset key function against known CRC-32 values. Three routes must agree on one path:
 * KeyOf gives the number, GetCRC32Hash gives it as lower-case hex, and CRC32.Compute works on the
 * path's UTF-8 bytes. The last test uses CRC32 as a hash object and checks its byte order, seed
 * and table reuse.
 */
using System.Text;

namespace Client.Tests.Framework;

public class AssetKeyTests
{
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("Assets/XAssets/Hall/Res/Prefabs/ToastUI.prefab", 0xED322E0Bu)]
    [InlineData("", 0x00000000u)]
    public void Keys_match_the_standard_crc32(string path, uint expected)
    {
        Assert.Equal(expected, AssetUtility.KeyOf(path));
        // "x8" pads to eight digits, so the empty path, whose key is 0, has to come out as
        // "00000000".
        Assert.Equal(expected.ToString("x8"), AssetUtility.GetCRC32Hash(path));
        Assert.Equal(expected, AssetUtility.CRC32.Compute(Encoding.UTF8.GetBytes(path)));
    }

    [Fact]
    public void The_toast_key_prints_as_the_loader_prints_it()
    {
        Assert.Equal("3979488779", AssetUtility.KeyOf("Assets/XAssets/Hall/Res/Prefabs/ToastUI.prefab").ToString());
    }

    [Fact]
    public void Keys_are_case_sensitive_and_hash_utf8_and_reset_between_inputs()
    {
        // The upper-case path is hashed between two runs of the lower-case one, so state left over
        // from a call would change the second result.
        var lower = AssetUtility.GetCRC32Hash("ui/a.png");
        Assert.NotEqual(lower, AssetUtility.GetCRC32Hash("UI/a.png"));
        Assert.Equal(lower, AssetUtility.GetCRC32Hash("ui/a.png"));
        var chinese = "资源/图.png";
        Assert.Equal(AssetUtility.CRC32.Compute(Encoding.UTF8.GetBytes(chinese)).ToString("x8"), AssetUtility.GetCRC32Hash(chinese));
        Assert.NotEqual(AssetUtility.CRC32.Compute(Encoding.Unicode.GetBytes(chinese)).ToString("x8"), AssetUtility.GetCRC32Hash(chinese));
    }

    [Fact]
    public void Hash_object_gives_big_endian_bytes_and_a_custom_seed()
    {
        using var crc = new AssetUtility.CRC32();
        Assert.Equal(new byte[] { 0xCB, 0xF4, 0x39, 0x26 }, crc.ComputeHash(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(32, crc.HashSize);
        // The overload without a seed starts from 0xFFFFFFFF; starting from 0 gives another value.
        Assert.Equal(AssetUtility.CRC32.Compute(0xFFFFFFFFu, [1, 2, 3]), AssetUtility.CRC32.Compute([1, 2, 3]));
        Assert.NotEqual(AssetUtility.CRC32.Compute(0u, [1, 2, 3]), AssetUtility.CRC32.Compute([1, 2, 3]));
        Assert.Same(AssetUtility.CRC32.InitializeTable(AssetUtility.CRC32.DefaultPolynomial), AssetUtility.CRC32.InitializeTable(AssetUtility.CRC32.DefaultPolynomial));
    }
}
