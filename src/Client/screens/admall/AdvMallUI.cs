/*
 * Opens the advertisement mall as a scene and runs its page of three tabs. Scene pushes AdvMallUI
 * on load and keeps the reference through which the static ToCash later reaches the page. The
 * page's Awake collects the tab nodes, wires their buttons and selects the rewards tab. From then
 * on a tab change goes through OnTabClick, which moves the highlight, destroys the old panel and
 * has OnBoxContent add the new one, so that CurrMallType and monoBase stay in step.
 */
using Engine.Scene;
using Engine.UI;
using HotFix;

namespace AdvMall;

/// <summary>The mall's tabs; the shop numbers of its messages are the same values.</summary>
public enum AdvMallType
{
    E_Cash = 0,
    E_Home = 1,
    E_Clothing = 2,
    /// <summary>
    /// Stands for no tab chosen. It lies outside the tab indices 0 to 2, so the first OnTabClick
    /// from Awake is not taken for a repeat.
    /// </summary>
    E_None = 100,
}

/// <summary>The advertisement mall scene.</summary>
public class Scene : Base.Scene
{
    public AdvMallUI? AdvMallUI;

    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override void OnLoad() => AdvMallUI = uiRoot.Push<AdvMallUI>();

    public override async Task OnLoad_Async() => AdvMallUI = await uiRoot.Push_Async_Loading<AdvMallUI>();

    // Nothing to release: popping the scene destroys its node, panels included.
    public override void UnLoad()
    {
    }

    /// <summary>What every opener does: push the scene (it opens on the rewards tab).</summary>
    public static Task<Scene> Open() => SceneMgr.Instance.Push_Async<Scene>();
}

/// <summary>The mall page: three tabs, one content panel at a time.</summary>
public partial class AdvMallUI : Behaviour
{
    public static readonly string ResPath = "Scene/AdvMall/AdvMallUI.prefab";

    public Node? Navigate;
    public Node? Box;
    /// <summary>
    /// The order must match AdvMallType, because the position becomes the index that OnTabClick
    /// casts: "Home" at 1 gives E_Home.
    /// </summary>
    public readonly string[] SubjectTypes = ["Cash", "Home", "Clothing"];
    public readonly List<Node> TabList = [];
    public AdvMallType CurrMallType = AdvMallType.E_None;
    public Behaviour? monoBase;

    protected override void Awake()
    {
        AddChrome();
        Navigate = Node.Find("Navigate");
        Box = Node.Find("Box");
        foreach (var name in SubjectTypes)
        {
            if (Navigate?.Find(name) is { } tab)
            {
                TabList.Add(tab);
            }
            else
            {
                FrameworkLog.Error("AdvMallUI 缺少页签 " + name);
            }
        }
        for (int i = 0; i < TabList.Count; i++)
        {
            SetSelected(TabList[i], false);
            // Each handler needs its own copy. The loop variable is shared, so handlers capturing
            // it would all pass its final value, 3 when the three tabs are found.
            int index = i;
            UiUtil.AddClick(UiUtil.Find<Button>(TabList[i], "Button"), () => OnTabClick(index));
        }
        CurrMallType = AdvMallType.E_None;
        monoBase = null;
        OnTabClick((int)AdvMallType.E_Cash);
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.PlayAdvMall();
        }
    }

    /// <summary>The return button and the economy bar around the page.</summary>
    partial void AddChrome();

    private static void SetSelected(Node tab, bool selected)
    {
        if (tab.GetComponent<Image>() is { } image)
        {
            image.Enabled = selected;
        }
        if (UiUtil.Find<Image>(tab, "IconSelect") is { } icon)
        {
            icon.Enabled = selected;
        }
    }

    public void OnTabClick(int index)
    {
        if (index == (int)CurrMallType)
        {
            return;
        }
        if (CurrMallType != AdvMallType.E_None && (int)CurrMallType < TabList.Count)
        {
            SetSelected(TabList[(int)CurrMallType], false);
        }
        CurrMallType = (AdvMallType)index;
        if (index >= 0 && index < TabList.Count)
        {
            SetSelected(TabList[index], true);
        }
        if (monoBase != null)
        {
            if (!monoBase.IsDestroyed && !monoBase.Node.IsDestroyed)
            {
                // Destroyed at once, before OnBoxContent adds the next panel, so the box does not
                // hold two.
                monoBase.Node.DestroyImmediate();
            }
            monoBase = null;
        }
        OnBoxContent();
    }

    public void OnBoxContent()
    {
        // Without a box or a UI manager the tab is highlighted but gets no panel.
        if (Box == null || SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        monoBase = CurrMallType switch
        {
            AdvMallType.E_Cash => ui.Add<CashUI>(Box, RelativePos.Around),
            AdvMallType.E_Home => ui.Add<View.HomeUI>(Box, RelativePos.Around),
            AdvMallType.E_Clothing => ui.Add<View.ClothingUI>(Box, RelativePos.Around),
            _ => null,
        };
    }

    /// <summary>Switches the mall of the current scene to its rewards tab (the shops' shortage action).</summary>
    public static void ToCash()
    {
        // Matches only while the mall is the current scene and its page is alive; otherwise
        // nothing happens. If the rewards tab is already open, OnTabClick returns early.
        if (SceneMgr.Current is Scene { AdvMallUI: { IsDestroyed: false } page })
        {
            page.OnTabClick((int)AdvMallType.E_Cash);
        }
    }
}
