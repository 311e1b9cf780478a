/*
 * Supplies BoxUI with the ids, picture paths and record fields of the home and clothing machines.
 * The properties read MainDataMgr.gachaDB afresh on each access, so a refresh picks up a replaced
 * record without rebinding, while the carousel ids are taken once, in InitUI.
 */
using HotFix;
using static HotFix.AnyThinkHelper;
using GachaKind = HotFix.Common.Config.GachaType;

namespace Gacha.View;

/// <summary>The furniture machine.</summary>
public sealed class HomeUI : BoxUI
{
    public override int CurrTab => (int)GachaKind.Home;

    public override AdvID AdvId => AdvID.GachaHome;

    public override GachaKind OverviewType => GachaKind.Home;

    protected override string PictureFormat => "Scene/Gacha/UI/Sprites/Home/{0}-Icon.png";

    protected override string NameFormat => "Scene/Gacha/UI/Sprites/Home/{0}-Name.png";

    /// <summary>
    /// Without a record the id is 0, which is then looked up like any other.
    /// </summary>
    protected override int SetId => MainDataMgr.gachaDB?.HomeSetID ?? 0;

    protected override DateTime PeriodStart => MainDataMgr.gachaDB?.HomeDate ?? DateTime.MinValue;

    /// <summary>
    /// The current set comes first, so InitUI's index 0 shows it; set 5 gives 5, 101, 102.
    /// </summary>
    protected override IEnumerable<int> CarouselIds(int setId) => [setId, 101, 102];

    public void InitHomeUI() => InitUI();

    /// <summary>
    /// With 3 of 10 set prizes and 1 of 5 permanent ones owned, the text ends in 4/15.
    /// </summary>
    public override void RefreshTextUI() =>
        UiUtil.SetText(Owned, GachaRules.OwnedText(GachaRules.HomeOwned(SetId, MainDataMgr.gachaDB?.HomeDic)));

    public override void RefreshUI_Adv() =>
        RefreshUI_Adv_Core(MainDataMgr.gachaDB?.HomeAdvDate ?? DateTime.MinValue, MainDataMgr.gachaDB?.HomeAdvCount ?? 0);
}

/// <summary>The clothing machine.</summary>
public sealed class ClothingUI : BoxUI
{
    public override int CurrTab => (int)GachaKind.Clothing;

    public override AdvID AdvId => AdvID.GachaClothing;

    public override GachaKind OverviewType => GachaKind.Clothing;

    protected override string PictureFormat => "Scene/Gacha/UI/Sprites/Clothing/{0}-Icon.png";

    protected override string NameFormat => "Scene/Gacha/UI/Sprites/Clothing/{0}-Name.png";

    protected override int SetId => MainDataMgr.gachaDB?.ClothingSetID ?? 0;

    protected override DateTime PeriodStart => MainDataMgr.gachaDB?.ClothingDate ?? DateTime.MinValue;

    /// <summary>
    /// Each id needs an Icon and a Name picture in the Clothing folder.
    /// </summary>
    protected override IEnumerable<int> CarouselIds(int setId) => [setId, 601, 602, 603];

    public void InitClothingUI() => InitUI();

    /// <summary>
    /// Counts pieces, not suits.
    /// </summary>
    public override void RefreshTextUI() =>
        UiUtil.SetText(Owned, GachaRules.OwnedText(GachaRules.ClothingOwned(SetId, MainDataMgr.gachaDB?.ClothingDic)));

    public override void RefreshUI_Adv() =>
        RefreshUI_Adv_Core(MainDataMgr.gachaDB?.ClothingAdvDate ?? DateTime.MinValue, MainDataMgr.gachaDB?.ClothingAdvCount ?? 0);
}
