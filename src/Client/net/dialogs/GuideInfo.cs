using Engine.Storage;

namespace HotFix;

/// <summary>Which tabs of the new-player manual the player has seen, kept in the local save store.</summary>
public sealed class GuideInfo
{
    public const string Key = "guideInfo";

    public Dictionary<HelpUI.TabEnum, bool> GuideDict = NewDict();

    /// <summary>The saved record; a fresh install first saves five unseen tabs.</summary>
    public static GuideInfo Get() => Get(SaveStore.Default);

    public static GuideInfo Get(SaveStore store)
    {
        if (!store.HasKey(Key))
        {
            Save(store, new GuideInfo());
        }
        // A record that no longer reads (damaged or foreign) counts as a fresh one.
        var info = store.Get<GuideInfo>(Key) ?? new GuideInfo();
        info.GuideDict ??= NewDict();
        return info;
    }

    public static void Save(GuideInfo guideInfo) => Save(SaveStore.Default, guideInfo);

    public static void Save(SaveStore store, GuideInfo guideInfo) => store.Set(Key, guideInfo);

    private static Dictionary<HelpUI.TabEnum, bool> NewDict() => new()
    {
        [HelpUI.TabEnum.RoleOp] = false,
        [HelpUI.TabEnum.ScreenOp] = false,
        [HelpUI.TabEnum.ItemOp] = false,
        [HelpUI.TabEnum.DressOp] = false,
        [HelpUI.TabEnum.CashOp] = false,
    };
}
