using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A list of listeners; listeners accumulate and run in the order they were added.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                GameHost.ReportError("UI event listener failed", ex);
            }
        }
    }
}

public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                GameHost.ReportError("UI event listener failed", ex);
            }
        }
    }
}

/// <summary>
/// A clickable element. It needs a raycast target graphic on its node or below it to be hit.
/// While pressed it can shrink to <see cref="PressedScale"/> (1: no feedback).
/// </summary>
public class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IRequiresRectTransform
{
    private Vector3 _restScale;
    private bool _pressed;

    public UIEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public float PressedScale { get; set; } = 1f;

    /// <summary>Interactable, enabled and not under a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var n = Node; n is not null; n = n.Parent)
        {
            foreach (var c in n.ComponentList)
            {
                if (c is CanvasGroup { Interactable: false } g && g.IsActiveAndEnabled) return false;
            }
        }
        return true;
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || PressedScale == 1f || _pressed) return;
        _pressed = true;
        _restScale = Node.LocalScale;
        Node.LocalScale = _restScale * PressedScale;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => Unpress();

    protected override void OnDisable() => Unpress();

    private void Unpress()
    {
        if (!_pressed) return;
        _pressed = false;
        if (!IsDestroyed) Node.LocalScale = _restScale;
    }
}
