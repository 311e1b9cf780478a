/*
 * Shows a tabbed market page whose box holds one content page at a time. Loading the scene pushes
 * the tab page, whose Awake collects the tab nodes, wires their clicks and selects Purchase
 * through the same handler a click uses. That handler moves the highlight, destroys the old
 * content and adds the new. On the purchase page a buy button only records the product it stands
 * for.
 */
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HotFix;

/// <summary>The products of the market's purchase page.</summary>
public enum ProductID
{
    /// <summary>
    /// Min and Max bracket the range and have no buy button: PurchaseDic covers 10011 to 10018.
    /// </summary>
    Min = 10010,
    Purchase_0_99 = 10011,
    Purchase_2_99 = 10012,
    Purchase_4_99 = 10013,
    Purchase_9_99 = 10014,
    Purchase_19_99 = 10015,
    Purchase_29_99 = 10016,
    Purchase_49_99 = 10017,
    Purchase_99_99 = 10018,
    Max = 10019,
}

namespace Market
{
    /// <summary>The market scene; nothing opens it.</summary>
    public class Scene : Base.Scene
    {
        public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
            : base(parent, sceneName, uiOrder, pageOrder)
        {
        }

        public override void OnLoad() => uiRoot.Push<View.MainUI>();
    }
}

namespace Market.View
{
    /// <summary>The market's tabs and the page of the chosen one.</summary>
    public sealed class MainUI : Behaviour
    {
        public static readonly string ResPath = "Scene/Market/MainUI.prefab";

        public enum ProductType
        {
            None = 0,
            Purchase = 1,
            GiftPack = 2,
            Member = 3,
            Redeem = 4,
            Rebate = 5,
            Max = 6,
        }

        public Node? Navigate;
        public Node? Box;
        public List<Node?> TabList = [];
        public Behaviour? monoBase;
        public ProductType CurrProductType;

        protected override void Awake()
        {
            Story.SharedDialogs.AddReturnAndEconomy(Node);
            Navigate = Node.Find("Navigate");
            Box = Node.Find("Box");
            TabList = [];
            // The enum names double as node names under Navigate. A missing tab is still added as
            // null, so that position stays value minus one.
            for (var type = ProductType.Purchase; type <= ProductType.Rebate; type++)
            {
                var tab = Navigate?.Find(type.ToString());
                TabList.Add(tab);
                SetTab(tab, false);
                // Each handler needs its own copy: a for loop has one shared variable, which would
                // read Max in every click once the loop is over.
                var kind = type;
                UiUtil.AddClick(tab?.Find("Button")?.GetComponent<Button>(), () => OnTabClick(kind));
            }
            // OnTabClick ignores the tab that is already current, so this must not be Purchase yet
            // or the first page would never be built.
            CurrProductType = ProductType.None;
            OnTabClick(ProductType.Purchase);
        }

        private static void SetTab(Node? tab, bool selected)
        {
            if (tab?.GetComponent<Image>() is { } image)
            {
                image.Enabled = selected;
            }
            if (UiUtil.Find<Image>(tab, "IconSelect") is { } icon)
            {
                icon.Enabled = selected;
            }
        }

        /// <summary>
        /// Tab values start at 1 and the list at 0: Member (3) is TabList[2]. None gives null,
        /// which SetTab tolerates.
        /// </summary>
        private Node? TabOf(ProductType type) => (int)type >= 1 && (int)type <= TabList.Count ? TabList[(int)type - 1] : null;

        public void OnTabClick(ProductType index)
        {
            if (index == CurrProductType)
            {
                return;
            }
            if (CurrProductType != ProductType.None)
            {
                SetTab(TabOf(CurrProductType), false);
            }
            SetTab(TabOf(index), true);
            CurrProductType = index;
            if (monoBase != null && !monoBase.IsDestroyed)
            {
                monoBase.Node.Destroy();
            }
            // Dropped before the box is filled, because OnBoxContent may return early and would
            // otherwise leave a reference to the destroyed page.
            monoBase = null;
            OnBoxContent();
        }

        public void OnBoxContent()
        {
            if (Box == null || SceneMgr.UIMgr is not { } ui)
            {
                return;
            }
            // Tabs without a case here leave the box empty, though their highlight still moves.
            monoBase = CurrProductType switch
            {
                ProductType.Purchase => ui.Add<PurchaseUI>(Box, RelativePos.Center),
                ProductType.Member => ui.Add<MemberUI>(Box, RelativePos.Center),
                _ => null,
            };
        }
    }

    /// <summary>The purchase page: eight buy buttons that name a product.</summary>
    public sealed class PurchaseUI : Behaviour
    {
        public static readonly string ResPath = "Scene/Market/PurchaseUI.prefab";

        /// <summary>
        /// Button position to product, counted from 1: button 1 is 10011 and button 8 is 10018.
        /// </summary>
        public Dictionary<int, ProductID> PurchaseDic = Enumerable.Range(1, 8).ToDictionary(i => i, i => (ProductID)(10010 + i));

        public ProductID? LastProduct { get; private set; }

        protected override void Awake()
        {
            if (Node.Find("Box/Viewport/Content") is not { } content)
            {
                return;
            }
            var k = 0;
            foreach (var child in content.Children.ToList())
            {
                // Declared inside the loop so each handler keeps its own number; capturing k would
                // give every button the last one.
                var index = ++k;
                UiUtil.AddClick(child.Find("Buy")?.GetComponent<Button>(), () => OnBuyButtonClick(index));
            }
        }

        /// <summary>
        /// A position outside 1 to 8 resets LastProduct to null instead of keeping the earlier
        /// choice.
        /// </summary>
        public void OnBuyButtonClick(int index) => LastProduct = PurchaseDic.TryGetValue(index, out var id) ? id : null;
    }

    /// <summary>The membership page.</summary>
    public sealed class MemberUI : Behaviour
    {
        public static readonly string ResPath = "Scene/Market/MemberUI.prefab";
    }
}
