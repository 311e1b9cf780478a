/*
 * Toasts, tap effects and event relays for the interface. ToastMgr clones a toast and lists it;
 * the ToastUI on it then drives itself through two chained tweens, a rise and a fade, and hands
 * itself back to the manager for removal. ClickUIMgr puts a GlobalClickHandler on its own root,
 * which polls the mouse in Update and calls back into Click. Both managers hang their root under
 * ProcessRoot.Node and destroy it in OnDestroy. UIClickTrigger and DragBase are independent of
 * them and pass pointer events on.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Tweens;
using Engine.UI;

namespace HotFix;

/// <summary>Short messages that rise and fade over whatever screen is up.</summary>
public class ToastMgr : Singleton<ToastMgr>, IDestroy
{
    public readonly List<ToastUI?> toastUIStack = new();
    public readonly Node UIRootToast;

    public ToastMgr()
    {
        UIRootToast = new Node("UIRootToast", ProcessRoot.Node);
    }

    public void Show(string content, float moveTime)
    {
        var clone = AssetMgr.Hall.Clone(ToastUI.ResPath);
        if (clone == null)
        {
            return;
        }
        clone.SetParent(UIRootToast, true);
        var i = toastUIStack.Count;
        // A null holds the slot while the component is added, so index i stays right for both the
        // list entry and the sorting order.
        toastUIStack.Add(null);
        var toast = clone.AddComponent<ToastUI>();
        toastUIStack[i] = toast;
        var canvas = clone.GetComponent<Canvas>() ?? clone.AddComponent<Canvas>();
        // Later toasts draw over those already listed: the first gets 101, and one shown while two
        // are listed gets 103.
        canvas.SortingOrder = 101 + i;
        toast.Init(content, moveTime);
    }

    /// <summary>
    /// Matches by reference, searching from the newest. A toast no longer in the list is ignored,
    /// so a repeated call does nothing.
    /// </summary>
    public void DestroyToastUI(ToastUI toastUI)
    {
        for (var i = toastUIStack.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(toastUIStack[i], toastUI))
            {
                toastUIStack.RemoveAt(i);
                if (!toastUI.Node.IsDestroyed)
                {
                    toastUI.Node.DestroyImmediate();
                }
                return;
            }
        }
    }

    public void OnDestroy()
    {
        if (!UIRootToast.IsDestroyed)
        {
            UIRootToast.DestroyImmediate();
        }
    }
}

/// <summary>One toast: its background rises, then fades, then the toast removes itself.</summary>
public class ToastUI : Behaviour
{
    public static readonly string ResPath = "Prefabs/ToastUI.prefab";

    public string contentStr = "";
    public Text? txtContent;
    public RectTransform? bgImg;
    public Vector2 bgSize;

    protected override void Awake()
    {
        bgSize = new Vector2(368, 80);
        bgImg = Node.Find("Bg")?.RectTransform;
        txtContent = Node.Find("Bg/lbl_des")?.GetComponent<Text>();
    }

    public void Init(string content, float moveTime)
    {
        UiUtil.SetText(txtContent, content);
        Play(250, moveTime);
    }

    /// <summary>
    /// The rise is relative to where the background stands now: from Y 10 with posY 250 it ends at
    /// 260. Without a background there is nothing to move, so it goes straight to OnMoveDone, which
    /// then removes the toast instead of leaving it listed.
    /// </summary>
    public void Play(float posY, float moveTime)
    {
        var bg = Node.Find("Bg");
        if (bg == null)
        {
            OnMoveDone();
            return;
        }
        var from = bg.LocalPosition;
        var to = new Vector3(from.X, from.Y + posY, from.Z);
        TweenHelper.Run(bg, moveTime, Ease.OutQuad, t => bg.LocalPosition = Vector3.Lerp(from, to, t), OnMoveDone);
    }

    public void OnMoveDone()
    {
        var image = Node.Find("Bg")?.GetComponent<Image>();
        if (image == null)
        {
            Singleton<ToastMgr>.Instance.DestroyToastUI(this);
            return;
        }
        var start = image.Alpha;
        // The fade scales the starting alpha, so a background at 0.8 passes 0.4 when the eased t
        // is 0.5. Only the end of this tween removes the toast.
        TweenHelper.Run(image.Node, 0.5f, Ease.OutQuad, t => image.Alpha = start * (1 - t), () => Singleton<ToastMgr>.Instance.DestroyToastUI(this));
    }
}

/// <summary>Shows a short tap effect wherever a single touch ends.</summary>
public class ClickUIMgr : Singleton<ClickUIMgr>, IDestroy
{
    public readonly Node? UIRootClick;

    /// <summary>
    /// If the layout can't be cloned, the root stays null, no handler is added and Click returns
    /// early.
    /// </summary>
    public ClickUIMgr()
    {
        UIRootClick = AssetMgr.Hall.Clone("UI/Common/ClickUI.prefab");
        if (UIRootClick != null)
        {
            UIRootClick.SetParent(ProcessRoot.Node, true);
            UIRootClick.AddComponent<GlobalClickHandler>();
        }
    }

    public void Click(Vector3 position)
    {
        if (UIRootClick == null || UIRootClick.IsDestroyed)
        {
            return;
        }
        var effect = AssetMgr.Hall.Clone("Spines/Click/Click.prefab");
        if (effect == null)
        {
            return;
        }
        effect.SetParent(UIRootClick, true);
        if (UIRootClick.RectTransform is { } layer && effect.RectTransform is { } rect)
        {
            // The pointer is in screen coordinates, so it is converted to the layer's local space
            // before it places the effect.
            layer.ScreenPointToLocalPoint(new Vector2(position.X, position.Y), out var local);
            rect.AnchoredPosition = local;
        }
        effect.LocalScale = Vector3.One;
        effect.Host.Timers.Once(3f, () =>
        {
            // The effect may already be gone after the three seconds, for instance along with the
            // root.
            if (!effect.IsDestroyed)
            {
                effect.Destroy();
            }
        });
    }

    public void OnDestroy()
    {
        if (UIRootClick != null && !UIRootClick.IsDestroyed)
        {
            UIRootClick.DestroyImmediate();
        }
    }
}

/// <summary>Looks at the touches once per frame; the mouse's left button is the one touch.</summary>
public class GlobalClickHandler : Behaviour
{
    protected override void Update()
    {
        var input = Host.Input;
        // Fires in the frame the left button is released, unless the right one is still held.
        if (input.GetButtonUp(Engine.Backend.MouseButton.Left) && !input.GetButton(Engine.Backend.MouseButton.Right))
        {
            var p = input.MousePosition;
            Singleton<ClickUIMgr>.Instance.Click(new Vector3(p.X, p.Y, 0));
        }
    }
}

/// <summary>A click relay a layout can carry.</summary>
public class UIClickTrigger : Behaviour, IPointerClickHandler
{
    public delegate void OnClick(Node go);

    public OnClick? onClick;

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(Node);
}

/// <summary>The base of draggable interface icons; can pass a drag on to the interface under the pointer.</summary>
public abstract class DragBase : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public abstract void OnBeginDrag(PointerEventData eventData);

    public abstract void OnDrag(PointerEventData eventData);

    public abstract void OnEndDrag(PointerEventData eventData);

    /// <summary>
    /// Offers the event to what lies under the pointer and returns true if at least one Execute
    /// call did.
    /// </summary>
    public bool PassEvent<T>(PointerEventData data, Action<T, PointerEventData> function)
        where T : class, IEventSystemHandler
    {
        var results = Host.EventSystem.RaycastAll(data.Position);
        if (results.Count == 0)
        {
            return false;
        }
        var current = data.PointerCurrentRaycast.Node;
        var any = false;
        foreach (var hit in results)
        {
            // Skips the node the pointer data already names as hit, and whatever is outside the UI
            // layer.
            if (!ReferenceEquals(hit.Node, current) && hit.Node.Layer == Layer.UI)
            {
                // The non-short-circuit |= keeps calling Execute for the remaining hits after one
                // has returned true.
                any |= ExecuteEvents.Execute(hit.Node, data, function);
            }
        }
        return any;
    }
}
