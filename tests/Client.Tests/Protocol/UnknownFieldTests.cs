/*
 * Checks that protobuf records which a message type does not know survive parsing and serialising.
 * The tests feed raw bytes to the parsers and compare what is written back, both for HallPB
 * messages and for the bundle manifest.
 */
using Google.Protobuf;
using PB = HallPB;

namespace Client.Tests.Protocol;

public class UnknownFieldTests
{
    [Fact]
    public void ExchangeCoinRespKeepsAFieldOneRecordAsUnknown()
    {
        var change = new PB.OneChange { ChangeType = 1, ValueEnd = 5 }.ToByteArray();
        // 0x0A is the tag of field 1 with a length-delimited value, followed by the length. One
        // length byte is enough only for content below 128 bytes.
        var bytes = new byte[] { 0x0A, (byte)change.Length }.Concat(change).ToArray();

        var parsed = PB.ExchangeCoinResp.Parser.ParseFrom(bytes);

        Assert.Empty(parsed.NotifyChangeList);
        Assert.Equal(bytes, parsed.ToByteArray());
    }

    /// <summary>
    /// In the first case F8 01 is the tag of field 31 as a varint and 2A its value. The known
    /// fields 08 01 and 18 03 are written first, so this record moves to the end.
    /// </summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        // message, input, output: unknown records come after the known fields, in read order
        { nameof(PB.OneChange), "F8 01 2A 08 01 18 03", "08 01 18 03 F8 01 2A" },
        { nameof(PB.OneChange), "22 01 7A 08 01 30 09", "08 01 22 01 7A 30 09" },
        // a known number with another wire type is unknown too
        { nameof(PB.OneChange), "0A 01 00 18 03", "18 03 0A 01 00" },
        { nameof(PB.HeartBeat), "08 05 12 00", "08 05 12 00" },
        { nameof(PB.UserData), "A0 06 01 8A 01 00", "8A 01 00 A0 06 01" },
        // unknown fields inside a sub-message stay with it
        { nameof(PB.TokenLoginResult), "12 04 10 02 58 01", "12 04 10 02 58 01" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SurviveParseAndSerialise(string message, string input, string output)
    {
        var descriptor = PB.HallPBReflection.Descriptor.FindTypeByName<Google.Protobuf.Reflection.MessageDescriptor>(message);

        var parsed = descriptor.Parser.ParseFrom(Wire.Hex(input));
        // The second parse reads the rewritten bytes, showing that nothing is lost or changed on
        // another round.
        var again = descriptor.Parser.ParseFrom(parsed.ToByteArray());

        Assert.Equal(Wire.Text(Wire.Hex(output)), Wire.Text(parsed));
        Assert.Equal(parsed, again);
        // Unknown fields take part in equality, so a message that holds only such records still
        // differs from an empty one.
        Assert.NotEqual(descriptor.Parser.ParseFrom([]), parsed);
    }

    [Fact]
    public void ManifestKeepsFieldsItDoesNotKnow()
    {
        // Each map has a single entry, so the order of map entries cannot disturb the byte
        // comparison. The Crc and the asset key lie above int.MaxValue and would show a signed
        // conversion.
        var manifest = new BundlePB.AssetsData
        {
            BundleArray = { ["ui.bundle"] = new BundlePB.BundleInfo { BundleName = "ui.bundle", Crc = 4000000000 } },
            AssetArray = { [3000000000u] = new BundlePB.AssetInfo { AssetPath = "UI/Login.prefab", BundleName = "ui.bundle" } },
        };
        // 18 07 is field 3 with the varint 7, while AssetsData declares only fields 1 and 2.
        // Appended at the end, it is already where unknown records are written, so the output must
        // equal the input.
        var bytes = manifest.ToByteArray().Concat(Wire.Hex("18 07")).ToArray();

        var parsed = BundlePB.AssetsData.Parser.ParseFrom(bytes);

        Assert.Equal("ui.bundle", parsed.AssetArray[3000000000u].BundleName);
        Assert.Equal(4000000000u, parsed.BundleArray["ui.bundle"].Crc);
        Assert.Equal(bytes, parsed.ToByteArray());
    }
}
