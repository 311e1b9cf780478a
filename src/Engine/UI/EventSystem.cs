using System.Numerics;
using Engine.Backend;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Routes the mouse to UI elements. The left button gives down/up/click and begin-drag/drag/end-drag;
/// the wheel gives scroll events. The element hit is the topmost raycast target under the pointer in
/// drawing order. A drag starts once the pointer has moved <see cref="DragThreshold"/> pixels from where
/// it was pressed; a started drag cancels the click.
/// </summary>
public sealed class EventSystem
{
    private readonly GameHost _host;
    private readonly List<RaycastResult> _hits = [];
    private readonly PointerEventData _pointer = new();
    private Node? _hovered;
    private int _overUiFrameVersion = -1;
    private long _overUiFrame = -1;
    private bool _overUi;
    private Vector2 _overUiPosition;

    internal EventSystem(GameHost host) => _host = host;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Set false to stop routing input to the UI.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The pointer's event data (last press, drag state).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>The selectable element (button) last pressed; cleared by a press elsewhere.</summary>
    public Node? CurrentSelected { get; private set; }

    /// <summary>Whether the pointer is over a UI raycast target now.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(_host.Input.MousePosition);

    public bool IsPointerOverUI(Vector2 screen)
    {
        if (_overUiFrame == _host.Time.FrameCount && _overUiFrameVersion == _host.StructureVersion && _overUiPosition == screen)
            return _overUi;
        _overUi = Raycast(screen).IsValid;
        _overUiFrame = _host.Time.FrameCount;
        _overUiFrameVersion = _host.StructureVersion;
        _overUiPosition = screen;
        return _overUi;
    }

    private readonly List<RaycastResult> _topmost = [];

    /// <summary>The topmost UI raycast target under a screen point, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        var list = _topmost;
        list.Clear();
        _host.UIOrder.Raycast(screen, list, firstOnly: true);
        var hit = list.Count > 0 ? list[0] : default;
        list.Clear();
        return hit;
    }

    /// <summary>
    /// Every graphic drawn this frame, in drawing order, with the alpha of the canvas groups above it
    /// and the screen rectangle its masks clip it to (null when none): what tools that inspect the
    /// finished screen (layout checks) read.
    /// </summary>
    public void VisitDrawn(Action<Graphic, float, Rect?> visit)
    {
        ArgumentNullException.ThrowIfNull(visit);
        _host.UIOrder.Walk((g, alpha, _, clip) => visit(g, alpha, clip));
    }

    /// <summary>The topmost world pointer target under a screen point (used where no UI element is hit), or null.</summary>
    public Node? RaycastWorld(Vector2 screen) => World.WorldPointerTarget.Hit(_host, screen)?.Node;

    /// <summary>Every UI raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        _host.UIOrder.Raycast(screen, results, firstOnly: false);
    }

    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var list = new List<RaycastResult>();
        RaycastAll(screen, list);
        return list;
    }

    internal void Process()
    {
        if (!Enabled) return;
        var input = _host.Input;
        var pos = input.MousePosition;
        bool down = input.GetButtonDown(MouseButton.Left);
        bool up = input.GetButtonUp(MouseButton.Left);
        bool held = input.GetButton(MouseButton.Left);
        bool moved = input.MouseDelta != Vector2.Zero;
        float wheel = input.WheelDelta;
        if (!down && !up && !moved && wheel == 0 && !_pointer.Dragging) return;

        _pointer.Button = MouseButton.Left;
        _pointer.Delta = input.MouseDelta;
        _pointer.Position = pos;
        _pointer.ScrollDelta = wheel;
        var hit = Raycast(pos);
        _pointer.PointerCurrentRaycast = hit;
        var hitNode = hit.IsValid ? hit.Node : RaycastWorld(pos);

        UpdateHover(hitNode);

        if (wheel != 0 && hitNode is not null)
            ExecuteEvents.ExecuteHierarchy(hitNode, _pointer, ExecuteEvents.Scroll);

        if (down) Press(hit, hitNode, pos);

        if (held && !down && _pointer.PointerDrag is { } dragNode && moved)
        {
            if (!_pointer.Dragging && Vector2.Distance(pos, _pointer.PressPosition) >= DragThreshold)
            {
                _pointer.Dragging = true;
                ExecuteEvents.Execute(dragNode, _pointer, ExecuteEvents.BeginDrag);
                if (_pointer.PointerPress is { } press && press != dragNode)
                {
                    ExecuteEvents.Execute(press, _pointer, ExecuteEvents.PointerUp);
                    _pointer.PointerPress = null;
                }
                _pointer.EligibleForClick = false;
            }
            if (_pointer.Dragging && dragNode.IsAlive()) ExecuteEvents.Execute(dragNode, _pointer, ExecuteEvents.Drag);
        }

        if (up) Release(hitNode);
    }

    private void Press(RaycastResult hit, Node? hitNode, Vector2 pos)
    {
        _pointer.PressPosition = pos;
        _pointer.PointerPressRaycast = hit;
        _pointer.Dragging = false;
        _pointer.EligibleForClick = true;
        var press = ExecuteEvents.ExecuteHierarchy(hitNode, _pointer, ExecuteEvents.PointerDown);
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitNode);
        _pointer.PointerPress = press;
        _pointer.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hitNode)
            ?? ExecuteEvents.GetEventHandler<IBeginDragHandler>(hitNode);
        CurrentSelected = press is not null && press.GetComponent<Button>() is not null ? press : null;
    }

    private void Release(Node? hitNode)
    {
        var press = _pointer.PointerPress;
        if (press is not null) ExecuteEvents.Execute(press, _pointer, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitNode);
        if (_pointer.EligibleForClick && press is not null && clickHandler == press && press.IsAlive())
        {
            _pointer.ClickCount++;
            ExecuteEvents.Execute(press, _pointer, ExecuteEvents.PointerClick);
        }
        if (_pointer.Dragging && _pointer.PointerDrag is { } drag && drag.IsAlive())
            ExecuteEvents.Execute(drag, _pointer, ExecuteEvents.EndDrag);
        _pointer.PointerPress = null;
        _pointer.PointerDrag = null;
        _pointer.Dragging = false;
        _pointer.EligibleForClick = false;
    }

    private void UpdateHover(Node? hitNode)
    {
        var target = ExecuteEvents.GetEventHandler<IPointerEnterHandler>(hitNode)
            ?? ExecuteEvents.GetEventHandler<IPointerExitHandler>(hitNode);
        if (target == _hovered) return;
        if (_hovered.IsAlive()) ExecuteEvents.Execute(_hovered, _pointer, ExecuteEvents.PointerExit);
        _hovered = target;
        if (target is not null) ExecuteEvents.Execute(target, _pointer, ExecuteEvents.PointerEnter);
    }
}
