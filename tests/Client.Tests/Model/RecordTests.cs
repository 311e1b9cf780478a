/*
 * Checks how player records are built from protobuf messages and how they compare, covering dates,
 * gacha sets, placements, houses, tea tasks, drawings, missions and stored volumes. Messages are
 * built in code, passed to a record's constructor or a static helper, and the result is asserted.
 * The gacha and volume tests change static state, MainDataMgr.gachaDB and
 * ClientContext.Current.Model, so they reset it in finally blocks. The class belongs to an xunit
 * collection, whose classes do not run in parallel with each other.
 */
using System.Numerics;
using Google.Protobuf;
using HotFix;
using HotFix.DB;
using HotFix.ExcelTableMgr;
using ExcelTable = HotFix.ExcelTable;

namespace Client.Tests.Model;

[Collection(TablesCollection.Name)]
public class RecordTests
{
    [Fact]
    public void WireDates()
    {
        // DateTime equality compares ticks only, so the kind needs an assertion of its own here
        // and below.
        Assert.Equal(DateTime.MinValue, WireDate.Read(0));
        Assert.Equal(DateTimeKind.Unspecified, WireDate.Read(0).Kind);

        // ToBinary leaves both top bits clear for an unspecified time and sets bit 62 for UTC;
        // neither form needs a zone conversion.
        var unspecified = new DateTime(2024, 3, 5, 6, 7, 8, DateTimeKind.Unspecified);
        Assert.Equal(unspecified, WireDate.Read(unspecified.ToBinary()));
        var utc = new DateTime(2024, 3, 5, 6, 7, 8, DateTimeKind.Utc);
        Assert.Equal((utc, DateTimeKind.Utc), (WireDate.Read(utc.ToBinary()), WireDate.Read(utc.ToBinary()).Kind));

        // Bit 63: the ticks are a UTC instant, shown in local time.
        long localWire = utc.Ticks | long.MinValue;
        var local = WireDate.Read(localWire);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZoneInfo.Local), local);
        var now = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Local);
        Assert.Equal(now, WireDate.Read(now.ToBinary()));

        // A fixed zone makes the result independent of the machine: 06:07:08 UTC plus 8 hours is
        // 14:07:08.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "plus8", "plus8");
        Assert.Equal(new DateTime(2024, 3, 5, 14, 7, 8), WireDate.Read(localWire, zone), TimeSpan.Zero);

        // Ticks past the largest date-time do not crash.
        Assert.Equal(DateTime.MaxValue, WireDate.Read(0x3FFF_FFFF_FFFF_FFFF));
        // With all bits set this is a local time: the ticks are cut to the maximum, and adding 8
        // hours must not pass it either.
        Assert.Equal(DateTime.MaxValue.Ticks, WireDate.Read(-1, zone).Ticks);
        // Going west the shift fits, so the result is the maximum less 5 hours, which shows that
        // the cut comes before the offset.
        var west = TimeZoneInfo.CreateCustomTimeZone("minus5", TimeSpan.FromHours(-5), "minus5", "minus5");
        Assert.Equal(DateTime.MaxValue.AddHours(-5).Ticks, WireDate.Read(-1, west).Ticks);
    }

    [Fact]
    public void GachaRecordStoreAndSwitch()
    {
        int fired = 0;
        ClientContext.Current.Model.OnSwitchGacha = () => fired++;
        MainDataMgr.gachaDB = null;
        try
        {
            var a = new GachaDB(new HallPB.GachaDB { HomeSetID = 1001, ClothingSetID = 6001 });
            // With nothing stored before, the first record is kept but does not count as a switch.
            Assert.False(MainDataMgr.SetGachaDB(a, true));
            Assert.Same(a, MainDataMgr.gachaDB);

            // Counts, dates and HomeDic entries differ here, yet equal set ids mean no switch.
            var sameSets = new HallPB.GachaDB { HomeSetID = 1001, ClothingSetID = 6001, HomeAdvCount = 3, HomeDate = 12345 };
            sameSets.HomeDic.Add(5, 1);
            Assert.False(MainDataMgr.SetGachaDB(new GachaDB(sameSets), true));

            var otherClothing = new GachaDB(new HallPB.GachaDB { HomeSetID = 1001, ClothingSetID = 6002 });
            // One changed set id is enough for a true result; the false argument keeps the
            // callback silent, as the count of 0 below shows.
            Assert.True(MainDataMgr.SetGachaDB(otherClothing, false));
            Assert.Same(otherClothing, MainDataMgr.gachaDB);
            Assert.Equal(0, fired);

            Assert.True(MainDataMgr.SetGachaDB(new GachaDB(new HallPB.GachaDB { HomeSetID = 1002, ClothingSetID = 6002 }), true));
            Assert.Equal(1, fired);
        }
        finally
        {
            ClientContext.Current.Model.OnSwitchGacha = null;
            MainDataMgr.gachaDB = null;
        }
    }

    [Fact]
    public void PlacementEquality()
    {
        var p = new IsoPosition(1f, 2f, 3f);
        Assert.True(p.IsEqual(new IsoPosition(new Vector3(1f, 2f, 3f))));
        // Adding 1 to the bits of 2f gives the next larger float, so the comparison has no
        // tolerance.
        Assert.False(p.IsEqual(new IsoPosition(1f, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(2f) + 1), 3f)));

        var onItem = new RoleInfo(new HallPB.RoleInfo { RoleId = 1001, ItemId = 10005, InteractType = 2, InteractIndex = 1, IsoPosition = new HallPB.IsoPosition { X = 1 } });
        // With an ItemId set, position and rotation are left out of the comparison; the
        // interaction index still counts.
        var onItemElsewhere = new RoleInfo(onItem) { IsoPosition = new IsoPosition(9, 9, 9), IsoRotate = HotFix.Common.DB.IsoRotate.C };
        Assert.True(RoleInfo.IsEqual(onItem, onItemElsewhere));
        Assert.False(RoleInfo.IsEqual(onItem, new RoleInfo(onItem) { InteractIndex = 0 }));

        var free = new RoleInfo(1002, new Vector3(1, 2, 0));
        Assert.Equal((0L, HotFix.Common.DB.IsoRotate.A), (free.ItemId, free.IsoRotate));
        Assert.False(RoleInfo.IsEqual(free, new RoleInfo(free) { IsoRotate = HotFix.Common.DB.IsoRotate.B }));
        Assert.True(RoleInfo.IsEqual(free, new RoleInfo(free.ToRoleInfo())));
        Assert.False(RoleInfo.IsEqual(free, null));
        Assert.True(RoleInfo.IsEqual(null, null));
        Assert.Null(RoleInfo.ToRoleInfo(null));

        var link = new TreeNode(new Vector3(1, 0, 2), 10001);
        Assert.True(TreeNode.IsEqual(link, new TreeNode(link.Convert())));
        Assert.False(TreeNode.IsEqual(link, new TreeNode(new Vector3(1, 0, 2), 10002)));
    }

    [Fact]
    public void HousesWithoutOptionalParts()
    {
        // CameraInfo, MainRoleInfo and the item's IsoPosition are unset: the first two become
        // null, while the position becomes zero.
        var msg = new HallPB.HouseDB { HouseId = 1003, Have = true, LastId = 10002 };
        msg.IsoDataList.Add(new HallPB.IsoData { Id = 10001, IsoObjectID = 100090, IsoRotate = 2 });
        var house = new HouseDB(msg);
        Assert.Null(house.CameraInfo);
        Assert.Null(house.MainRoleInfo);
        Assert.Equal(Vector3.Zero, house.IsoDataDic[10001].isoPosition);
        Assert.Equal(HotFix.Model.DB.IsoRotate.B, house.IsoDataDic[10001].isoRotate);
    }

    [Fact]
    public void TeaTasksLeftToday()
    {
        var now = new DateTime(2025, 5, 20, 15, 0, 0);
        long Today(int hour) => new DateTime(2025, 5, 20, hour, 0, 0).ToBinary();
        var msg = new HallPB.TeaDB();
        // Two of the three entries fall on the day of now, so 3 - 2 = 1 remains. Yesterday's entry
        // uses nothing up but still gets a key, since keys are list positions.
        msg.PracticeTeaList.AddRange([Today(8), Today(9), new DateTime(2025, 5, 19, 9, 0, 0).ToBinary()]);
        // Four entries today against a limit of 3 would give -1, but the count stops at 0.
        msg.TrainingTeaList.AddRange([Today(1), Today(2), Today(3), Today(4)]);
        var tea = new TeaDB(msg, now);
        Assert.Equal(1, tea.PracticeRemainCount);
        Assert.Equal(0, tea.TrainingRemainCount);
        Assert.Equal([0, 1, 2], tea.PracticeTeaDic.Keys);

        var none = new TeaDB(null, now);
        Assert.Empty(none.PracticeTeaDic);
        Assert.Equal((3, 3), (none.PracticeRemainCount, none.TrainingRemainCount));
    }

    [Fact]
    public void SmallRecordsAndTheirDefaults()
    {
        Assert.Equal(0, new TapAdDB(null).TapAdCount);
        // Only one sub-message is set; the records for the missing ones must still exist, with
        // zero counts and minimum dates.
        var mall = new AdvMallDB(new HallPB.AdvMallDB { HomeRefreshDB = new HallPB.RefreshDB { RefreshCount = 4 } });
        Assert.Equal(4, mall.HomeRefreshDB.RefreshCount);
        Assert.Equal(DateTime.MinValue, mall.OneCashDB.S5Date);
        Assert.Equal(0, mall.ClothingRefreshDB.AdvRefreshCount);

        var drawing = new HallPB.DrawingDB();
        var one = new HallPB.OneDrawing { DrawingType = 2, DrawingId = 3 };
        one.ItemDic.Add(new HallPB.Id2State { Key = 100012, State = 1 });
        drawing.MainDrawingDic.Add(one);
        var db = new DrawingDB(drawing);
        // This call names an existing drawing and item. The next four each have one wrong part
        // (type None, type 4, drawing 4, item 100013) and must neither throw, change the state nor
        // add an entry.
        db.SetItemState(DrawingType.Main, 3, 100012, ItemState.Finish);
        db.SetItemState(DrawingType.None, 3, 100012, ItemState.Lock);
        db.SetItemState((DrawingType)4, 3, 100012, ItemState.Lock);
        db.SetItemState(DrawingType.Main, 4, 100012, ItemState.Lock);
        db.SetItemState(DrawingType.Main, 3, 100013, ItemState.Lock);
        Assert.Equal(ItemState.Finish, db.MainDrawingDic[3].ItemDic[100012]);
        Assert.Single(db.MainDrawingDic[3].ItemDic);

        var mission = new HallPB.MissionDB { Id = "m" };
        mission.AchieveList.Add(new HallPB.Achieve { AchieveId = 4, StageIndex = 2 });
        mission.DailyList.Add(new HallPB.Daily { DailyId = 1, Count = 2, Finish = true });
        var priv = new HallPB.PrivOne();
        priv.OneDic.Add("3", 2);
        mission.PrivDic.Add("1", priv);
        var m = new MissionDB(mission);
        Assert.Equal(2, m.AchieveDic[4].StageIndex);
        Assert.True(m.DailyDic[1].Finish);
        Assert.Equal(PrivAwardState.Rewarded, m.PrivDic["1"]["3"]);

        var partners = new PartnerDB(new HallPB.PartnerDB());
        Assert.Empty(partners.Partner2HouseDic());
    }

    [Fact]
    public void AdvertisementTokensKeepTheMessagesOrder()
    {
        var msg = new HallPB.ToponDB();
        // The ids are in neither ascending nor descending order, so sorting anywhere on the way
        // would show.
        foreach (var id in new[] { "t-9", "t-1", "t-5" })
        {
            msg.OneAdvDic.Add(id, new HallPB.OneAdv { TransId = id, AdvID = 5 });
        }
        // Parsing from bytes makes the order come from the wire rather than from the map built
        // above.
        var parsed = HallPB.ToponDB.Parser.ParseFrom(msg.ToByteArray());
        var topon = new ToponDB(parsed);
        Assert.Equal(["t-9", "t-1", "t-5"], topon.OneAdvDic.Keys);
        Assert.Equal(AnyThinkHelper.AdvID.RefreshHome, topon.OneAdvDic["t-1"].advID);
    }

    [Fact]
    public void AudioVolumesDefaultWithoutWriting()
    {
        var prefs = new MemoryPrefs();
        ClientContext.Current.Model.Prefs = prefs;
        try
        {
            // With no stored value both volumes fall back to 0.8, and the empty store proves that
            // reading does not write the default back.
            var v = PersistentData.GetAudioVolume();
            Assert.Equal((0.8f, 0.8f), (v.musicValue, v.voiceValue));
            Assert.Empty(prefs.Values);
            PersistentData.SaveAudioVolume(0.2f, 0.5f);
            Assert.Equal(["MusicValue", "VoiceValue"], prefs.Values.Keys);
            Assert.Equal(0.5f, PersistentData.GetAudioVolume().voiceValue);
        }
        finally
        {
            ClientContext.Current.Model.Prefs = null;
        }
    }

    private sealed class MemoryPrefs : IPlayerPrefs
    {
        public Dictionary<string, float> Values { get; } = [];

        public bool TryGetFloat(string key, out float value) => Values.TryGetValue(key, out value);

        public void SetFloat(string key, float value) => Values[key] = value;
    }
}
