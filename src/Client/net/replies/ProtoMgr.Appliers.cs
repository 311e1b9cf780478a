using System.Globalization;
using Google.Protobuf.Collections;
using HallPB;

namespace HotFix;

/// <summary>The shared appliers: player values, warehouse, token, mall, VIP, partner, course and task records.</summary>
public partial class ProtoMgr
{
    /// <summary>Each entry in order stores its end value and fires its own event.</summary>
    public void OnOneChangeList(RepeatedField<OneChange>? oneChangeList)
    {
        if (oneChangeList is null)
        {
            return;
        }
        foreach (var change in oneChangeList)
        {
            switch (change.ChangeType)
            {
                case 0:
                    OnNotifyStrength(change.ValueEnd);
                    break;
                case 1:
                    OnNotifyCoin(change.ValueEnd);
                    break;
                case 2:
                    OnNotifyDiamond(change.ValueEnd);
                    break;
                case 3:
                    OnNotifyExp(change.ValueEnd);
                    break;
            }
        }
    }

    public void OnNotifyStrength(long Strength)
    {
        User.UserEconomy.Strength = Strength;
        Fire(EventType.OnStrength);
    }

    public void OnNotifyCoin(long Coin)
    {
        User.UserEconomy.Coin = Coin;
        Fire(EventType.OnGoldCoin);
    }

    public void OnNotifyDiamond(long Diamond)
    {
        User.UserEconomy.Diamond = Diamond;
        Fire(EventType.OnDiamond);
    }

    /// <summary>Experience is a 32-bit record: the low 32 bits of the value are kept.</summary>
    public void OnNotifyExp(long Exp)
    {
        User.UserAttribute.Exp = unchecked((int)Exp);
        Fire(EventType.OnExp);
    }

    public void OnGoodsList(RepeatedField<NotifyGoods>? goodsList)
    {
        if (goodsList is null)
        {
            return;
        }
        foreach (var goods in goodsList)
        {
            OnNotifyGoods(goods);
        }
    }

    public int OnNotifyGoods(NotifyGoods notifyGoods) =>
        OnNotifyGoods(notifyGoods.GoodsType, notifyGoods.GoodsID, notifyGoods.GoodsResultCount);

    /// <summary>
    /// Stores the new count of one entry (0 removes it) and returns the change of the held count.
    /// An entry the warehouse cannot hold (unknown type, clothing the table cannot place) is
    /// logged and skipped: nothing changes and no event fires.
    /// </summary>
    public int OnNotifyGoods(int GoodsType, long GoodsID, int ResultCount)
    {
        if (!Store.TrySetGoods((global::HotFix.GoodsType)GoodsType, GoodsID, ResultCount, out int change))
        {
            NetLog.Error(string.Format(CultureInfo.InvariantCulture, "OnNotifyGoods: 无法存放物品 类型{0} ID{1}，已跳过", GoodsType, GoodsID));
            return 0;
        }
        Fire(EventType.OnNotifyGoods, (global::HotFix.GoodsType)GoodsType, GoodsID);
        return change;
    }

    public void OnToponDB(HallPB.ToponDB? toponDB)
    {
        if (toponDB is not null)
        {
            MainDataMgr.toponDB = new DB.ToponDB(toponDB);
        }
    }

    public void OnAdvMallDB(HallPB.AdvMallDB? advMallDB)
    {
        if (advMallDB is not null)
        {
            MainDataMgr.advMallDB = new DB.AdvMallDB(advMallDB);
        }
    }

    public void OnUserIntegrals(HallPB.UserIntegrals? userIntegrals) =>
        User.UserIntegrals = NetMgr.ToUserIntegrals(userIntegrals!);

    public void OnOnePartner(int partnerId, HallPB.OnePartner begin, HallPB.OnePartner end)
    {
        var before = new Model.DB.OnePartner(begin ?? new HallPB.OnePartner());
        var after = new Model.DB.OnePartner(end ?? new HallPB.OnePartner());
        Partners.PartnerDic[partnerId] = after;
        Fire(EventType.OnOnePartner, partnerId, before, after);
    }

    public void OnNewOnePartner(HallPB.OnePartner? onePartnerPB)
    {
        if (onePartnerPB is null)
        {
            return;
        }
        Partners.PartnerDic[onePartnerPB.PartnerId] = new Model.DB.OnePartner(onePartnerPB);
    }

    /// <summary>Its goods are always props, whatever type the entries name.</summary>
    public void DoNotifyPartnerExpUp(NotifyPartnerExpUp? notifyPartnerExpUp)
    {
        if (notifyPartnerExpUp is null || notifyPartnerExpUp.ExpOrLevel == 0)
        {
            return;
        }
        OnOnePartner(notifyPartnerExpUp.PartnerId, notifyPartnerExpUp.BeginPartner, notifyPartnerExpUp.EndPartner);
        foreach (var goods in notifyPartnerExpUp.NotifyGoodsList)
        {
            OnNotifyGoods((int)global::HotFix.GoodsType.Props, goods.GoodsID, goods.GoodsResultCount);
        }
    }

    /// <summary>Updates a held course; a course the player does not hold is not created.</summary>
    public void OnNotifyCourse(HallPB.Course? course)
    {
        if (course is not null && User.UserCourseDic.TryGetValue(course.CourseType, out var held))
        {
            held.CourseLevel = course.CourseLevel;
            held.CourseAddition = course.CourseAddition;
        }
    }

    public void DoNotifyOneDailyTask(NotifyOneDailyTask notifyOneDailyTask)
    {
        var task = notifyOneDailyTask.OneDailyTask ?? new HallPB.OneDailyTask();
        var tasks = MainDataMgr.dailyTaskDB ?? throw new InvalidOperationException("no daily-task record yet");
        tasks.OneDailyTaskDic[task.OneTaskId.ToString(CultureInfo.InvariantCulture)] = new DB.OneDailyTask(task);
        Fire(EventType.OnNotifyOneDailyTask, notifyOneDailyTask);
    }

    /// <summary>Nothing calls it.</summary>
    public void OnLevelUp(long startLevel, long endLevel, bool showUI)
    {
    }

    private static DB.PartnerDB Partners => MainDataMgr.partnerDB ?? throw new InvalidOperationException("no partner record yet");
}
