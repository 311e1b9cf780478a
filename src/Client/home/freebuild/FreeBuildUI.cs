/*
 * Drives the panel beside the voxel grid. FreeBuildUI wires the delete and direction buttons to
 * the scene and its page, and fills the bottom bar with cube icons. A drag on a CubeIcon is first
 * offered to other handlers; once none takes it, the icon creates a cube on the page, moves it
 * with the pointer and hides the bar. Letting go places or destroys the cube, shows the bar again
 * and turns panning back on.
 */
using System.Numerics;
using Engine.Iso;
using Engine.Scene;
using Engine.UI;
using HotFix;

namespace FreeBuild;

/// <summary>The prototype's panel: delete, the neighbour direction and the bar of cubes to drag out.</summary>
public sealed class FreeBuildUI : Behaviour
{
    public static readonly string ResPath = "UI/FreeBuild/BuildUI.prefab";
    public const string IconPath = "UI/FreeBuild/Icon.prefab";

    public Node? deleteBtn;
    public Node? horizontal;
    public Node? vertical;
    public Node? horizontalCheck;
    public Node? verticalCheck;
    public Node? itemBottomBar;
    public Node? content;
    public Vector2 contentSize;
    /// <summary>
    /// One icon is made per entry, and the entry becomes the icon's node name. The cube dragged out
    /// does not depend on it.
    /// </summary>
    public readonly string[] grounds = ["Earth", "Earth", "Earth", "Earth", "Earth", "Earth", "Earth"];
    public FreeBuildScene? buildScene;

    protected override void Awake()
    {
        buildScene = FreeBuildScene.Current;
        deleteBtn = Node.Find("DeleteBtn");
        // The page is looked up at each click, so the button does nothing while there is no scene
        // or page.
        UiUtil.AddClick(deleteBtn, () => buildScene?.freeBuildPage?.DeleteSelectedBox());
        horizontal = Node.Find("GenerateDir/Horizontal");
        vertical = Node.Find("GenerateDir/Vertical");
        horizontalCheck = horizontal?.FindChild("Check");
        verticalCheck = vertical?.FindChild("Check");
        UiUtil.AddClick(horizontal, () => SetDirection(true));
        UiUtil.AddClick(vertical, () => SetDirection(false));
        SetCheck();
        itemBottomBar = Node.Find("ItemBottomBar");
        content = itemBottomBar?.Find("Viewport/Content");
        // Remembered before the icons are added; HideItemBottomBar uses it to restore the
        // content's size.
        contentSize = content?.RectTransform?.SizeDelta ?? Vector2.Zero;
        foreach (var name in grounds)
        {
            if (AssetMgr.Hall.Clone(IconPath) is not { } icon || content == null)
            {
                continue;
            }
            icon.SetParent(content, false);
            icon.LocalScale = Vector3.One;
            icon.Name = name;
            icon.AddComponent<CubeIcon>();
        }
    }

    private void SetDirection(bool isHorizontal)
    {
        if (buildScene != null)
        {
            buildScene.IsHorizontal = isHorizontal;
        }
        SetCheck();
    }

    public void SetCheck()
    {
        // Without a scene the horizontal box is ticked, the same default as CreateVirtualCube
        // uses.
        bool h = buildScene?.IsHorizontal ?? true;
        horizontalCheck?.SetActive(h);
        verticalCheck?.SetActive(!h);
    }

    public void HideItemBottomBar()
    {
        if (content?.RectTransform is { } rect)
        {
            // Moves the left edge back to zero and derives the opposite corner from the saved
            // size, so the bar is at its start when it comes back.
            rect.OffsetMin = rect.OffsetMin with { X = 0 };
            rect.OffsetMax = rect.OffsetMin + contentSize;
        }
        if (itemBottomBar != null)
        {
            DOTweenHelper.VerticalMove(itemBottomBar, -400, 0.2f);
        }
    }

    public void ShowItemBottomBar()
    {
        if (itemBottomBar != null)
        {
            DOTweenHelper.VerticalMove(itemBottomBar, 0, 0.2f);
        }
    }
}

/// <summary>A cube in the bar: dragged out of the bar it becomes a cube under the pointer.</summary>
public sealed class CubeIcon : DragBase
{
    public IsoObject? cube;
    public FreeBuildScene? buildScene;

    protected override void Awake() => buildScene = FreeBuildScene.Current;

    private FreeBuildPage? Page => buildScene?.freeBuildPage;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        bool passed = PassEvent<IBeginDragHandler>(eventData, ExecuteEvents.BeginDrag);
        Engine.Log.Debug("OnBeginDrag... " + passed);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (Page is not { } page)
        {
            return;
        }
        // Once a cube exists the drag belongs to it, and the event is no longer passed on.
        if (cube != null)
        {
            page.MoveCube(cube, eventData.Position);
            return;
        }
        bool passed = PassEvent<IDragHandler>(eventData, ExecuteEvents.Drag);
        Engine.Log.Debug("OnDrag... " + passed);
        // While another handler takes the drag no cube is made. The first drag event that is not
        // taken creates it.
        if (passed)
        {
            return;
        }
        if (page.buildGestureMgr is { } gestures)
        {
            // Stops the pan gesture for the rest of the drag; ClickCube also ignores taps while it
            // is off.
            gestures.panGesture.Enabled = false;
        }
        cube = page.CreateCube();
        // With its collider on, the cube would be in the way of the ray that MoveCube casts to
        // find the cell beneath the pointer.
        FreeBuildPage.SetCollider(cube, false);
        page.MoveCube(cube, eventData.Position);
        buildScene?.freeBuildUI?.HideItemBottomBar();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        // When no cube was dragged out this passes null, and PlaceCube does nothing.
        Page?.PlaceCube(cube, eventData.Position);
        buildScene?.freeBuildUI?.ShowItemBottomBar();
        // Cleared so that the next drag makes a new cube and does not move the one just placed.
        cube = null;
        bool passed = PassEvent<IEndDragHandler>(eventData, ExecuteEvents.EndDrag);
        Engine.Log.Debug("OnEndDrag... " + passed);
        if (Page?.buildGestureMgr is { } gestures)
        {
            // Done at the end of each drag, whether or not a cube was made, so panning cannot stay
            // off.
            gestures.panGesture.Enabled = true;
        }
    }
}
