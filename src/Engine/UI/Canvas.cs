using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A surface UI elements draw on. A root canvas (no canvas above it) covers the screen: its rectangle
/// is the screen in canvas units (see <see cref="GameHost.UIScale"/>), whatever the transform of the
/// nodes above it. Canvases draw in ascending <see cref="SortingOrder"/> (ties keep tree order); a
/// nested canvas draws with its parent canvas unless <see cref="OverrideSorting"/> is set.
/// </summary>
public sealed class Canvas : Behaviour, IRequiresRectTransform
{
    private int _sortingOrder;
    private bool _overrideSorting;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (Node is not null) Host.BumpStructure();
        }
    }

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            if (Node is not null) Host.BumpStructure();
        }
    }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Node?.Parent; p is not null; p = p.Parent)
            {
                if (p.CanvasComponent is { IsDestroyed: false }) return false;
            }
            return true;
        }
    }

    /// <summary>Whether this canvas draws as its own layer (root, or nested with override sorting).</summary>
    internal bool IsSortingRoot => IsRootCanvas || _overrideSorting;

    internal Matrix3x2 ScreenMatrix
    {
        get
        {
            float s = Host.UIScale;
            var pivot = Node.RectTransformComponent?.Pivot ?? new Vector2(0.5f, 0.5f);
            return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(pivot.X * Host.ScreenWidth, pivot.Y * Host.ScreenHeight);
        }
    }

    protected override void Awake()
    {
        Node.MarkWorldDirty();
        Node.RectTransformComponent?.Recalculate();
    }

    protected override void OnEnable() => Host.BumpStructure();

    protected override void OnDisable() => Host.BumpStructure();

    protected override void OnDestroy()
    {
        Node.MarkWorldDirty();
    }

    internal void OnHierarchyChanged()
    {
        Node.MarkWorldDirty();
        Node.RectTransformComponent?.Recalculate();
    }

    internal static void OnScreenResized(GameHost host)
    {
        foreach (var root in host.RootList) Resize(root);

        static void Resize(Node node)
        {
            if (node.CanvasComponent is { IsDestroyed: false } c && c.IsRootCanvas)
            {
                node.MarkWorldDirty();
                node.RectTransformComponent?.Recalculate();
                return;
            }
            foreach (var child in node.ChildList) Resize(child);
        }
    }
}

/// <summary>Fades and gates the UI under its node: alpha multiplies, raycasts and interaction can be switched off.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;
    private bool _interactable = true;

    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value) return;
            _alpha = value;
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            if (Node is not null) Host.BumpStructure();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }
}
