using System.Numerics;
using Engine.Backend;
using Engine.Scene;

namespace Engine.UI;

/// <summary>One UI element under a screen point. Lower <see cref="Index"/> is nearer the top.</summary>
public readonly record struct RaycastResult(Node Node, Graphic Graphic, int Index, int SortingOrder, Vector2 ScreenPosition)
{
    public bool IsValid => Node is not null;
}

/// <summary>The pointer (mouse) as UI handlers see it. Positions are screen pixels, bottom-left origin.</summary>
public sealed class PointerEventData
{
    public MouseButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost element under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>The topmost element under the pointer when it was pressed.</summary>
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>The node that took the press (its down or click handler).</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The node that takes drag events.</summary>
    public Node? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>Wheel movement of this frame.</summary>
    public float ScrollDelta { get; internal set; }
}

public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Sends an event to the handlers on a node.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, e) => h.OnScroll(e);

    /// <summary>Whether the node itself has an active handler of type T.</summary>
    public static bool CanHandle<T>(Node? node) where T : class, IEventSystemHandler
    {
        if (node is null || !node.ActiveInHierarchy) return false;
        foreach (var c in node.ComponentList)
        {
            if (c is T && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>Runs every active handler of type T on the node itself; true when there was one.</summary>
    public static bool Execute<T>(Node? node, PointerEventData eventData, Action<T, PointerEventData> function)
        where T : class, IEventSystemHandler
    {
        if (node is null || !node.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in node.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            any = true;
            try
            {
                function(handler, eventData);
            }
            catch (Exception ex)
            {
                GameHost.ReportError($"UI handler {typeof(T).Name} on '{node.Name}' failed", ex);
            }
        }
        return any;
    }

    /// <summary>The node or nearest ancestor with an active handler of type T.</summary>
    public static Node? GetEventHandler<T>(Node? node) where T : class, IEventSystemHandler
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (CanHandle<T>(n)) return n;
        }
        return null;
    }

    /// <summary>Finds the handler from the node upwards and runs it; returns the node that handled it.</summary>
    public static Node? ExecuteHierarchy<T>(Node? node, PointerEventData eventData, Action<T, PointerEventData> function)
        where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(node);
        if (target is not null) Execute(target, eventData, function);
        return target;
    }
}
