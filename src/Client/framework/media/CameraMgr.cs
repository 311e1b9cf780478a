/*
 * Gives access to the main camera and holds two gesture helpers that keep its view inside a world
 * rectangle. CameraMgr reads and writes the camera kept in FrameworkContext and raises an event
 * when the size is set. CameraPanner turns successive screen points into camera moves and needs
 * Begin before the first Execute of a drag. CameraScaler tries the whole zoom first; if the view
 * leaves the rectangle, it restores the camera and replays the zoom in up to three steps, each
 * holding the edges that have already met their bounds. Its edge numbers are 0 top, 1 bottom, 2
 * right and 3 left.
 */
using System.Numerics;

namespace HotFix;

/// <summary>
/// What the camera code needs of the engine's main camera: an orthographic camera whose size is
/// half the visible height in world units. Screen points have their origin at the bottom-left.
/// </summary>
public interface IMainCamera
{
    Vector3 Position { get; set; }

    float OrthographicSize { get; set; }

    /// <summary>Width over height of the view.</summary>
    float Aspect { get; }

    float ScreenWidth { get; }

    float ScreenHeight { get; }

    Vector3 ScreenToWorldPoint(Vector3 screen);
}

/// <summary>A plain orthographic camera over a screen of fixed size; the engine glue and tests use it.</summary>
public sealed class OrthoCamera : IMainCamera
{
    public OrthoCamera(float screenWidth, float screenHeight, float size = 5f)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        OrthographicSize = size;
    }

    public Vector3 Position { get; set; }

    public float OrthographicSize { get; set; }

    public float ScreenWidth { get; set; }

    public float ScreenHeight { get; set; }

    public float Aspect => ScreenWidth / ScreenHeight;

    /// <summary>
    /// Maps each screen axis to -1..1 and scales it by half the view. On a 1000 by 500 screen with
    /// size 5, the half width is 5 * 2 = 10, so screen x 750 gives 0.5 * 10 = 5 units right of the
    /// camera. The input's Z is ignored; the result carries the camera's Z.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var halfH = OrthographicSize;
        var halfW = halfH * Aspect;
        var x = Position.X + (((screen.X / ScreenWidth) * 2f) - 1f) * halfW;
        var y = Position.Y + (((screen.Y / ScreenHeight) * 2f) - 1f) * halfH;
        return new Vector3(x, y, Position.Z);
    }
}

public delegate void OnOrthographicSize();

/// <summary>Static access to the main camera.</summary>
public static class CameraMgr
{
    private static OnOrthographicSize? _orthographicSizeChanged;

    /// <summary>The engine's main camera, or null when there is none.</summary>
    public static IMainCamera? Main
    {
        get => FrameworkContext.Current.MainCamera;
        set => FrameworkContext.Current.MainCamera = value;
    }

    /// <summary>The house whose view the camera shows now.</summary>
    public static int HouseId { get; set; }

    public static event OnOrthographicSize OrthographicSizeChanged
    {
        add
        {
            // Lock-free update: the new delegate is stored only if the field still holds the one
            // it was built from, otherwise the loop starts again, so simultaneous subscriptions do
            // not overwrite each other.
            OnOrthographicSize? current, next;
            do
            {
                current = _orthographicSizeChanged;
                next = (OnOrthographicSize?)Delegate.Combine(current, value);
            }
            while (Interlocked.CompareExchange(ref _orthographicSizeChanged, next, current) != current);
        }

        remove
        {
            OnOrthographicSize? current, next;
            do
            {
                current = _orthographicSizeChanged;
                next = (OnOrthographicSize?)Delegate.Remove(current, value);
            }
            while (Interlocked.CompareExchange(ref _orthographicSizeChanged, next, current) != current);
        }
    }

    /// <summary>
    /// Reading throws without a camera, whereas the setters below then leave the camera step out
    /// silently.
    /// </summary>
    public static Vector3 Position => (Main ?? throw new InvalidOperationException("no main camera")).Position;

    public static float OrthographicSize => (Main ?? throw new InvalidOperationException("no main camera")).OrthographicSize;

    public static void SetPosition(Vector3 position)
    {
        if (Main != null)
        {
            Main.Position = position;
        }
    }

    public static void SetPosition(float x, float y, float z) => SetPosition(new Vector3(x, y, z));

    public static void SetOrthographicSize(float orthographicSize)
    {
        if (Main != null)
        {
            Main.OrthographicSize = orthographicSize;
        }
        // Raised even when there is no camera or the size is unchanged, so a handler that reads
        // OrthographicSize must be ready for it to throw.
        _orthographicSizeChanged?.Invoke();
    }

    internal static IMainCamera Camera => Main ?? throw new InvalidOperationException("no main camera");

    /// <summary>The visible area's edges: left, bottom, right, top.</summary>
    internal static (float L, float B, float R, float T) View()
    {
        var cam = Camera;
        var lb = cam.ScreenToWorldPoint(Vector3.Zero);
        var rt = cam.ScreenToWorldPoint(new Vector3(cam.ScreenWidth, cam.ScreenHeight, 0));
        return (lb.X, lb.Y, rt.X, rt.Y);
    }
}

/// <summary>Pans the camera by the drag, keeping the view inside a rectangle of the world.</summary>
public class CameraPanner : IDestroy
{
    public Vector3 prevScreenPos;
    public Vector2 minPos;
    public Vector2 maxPos;

    public CameraPanner(Vector2 minPos, Vector2 maxPos)
    {
        this.minPos = minPos;
        this.maxPos = maxPos;
    }

    /// <summary>
    /// Sets the point the first Execute measures from; without it the drag would start from the
    /// previous gesture's last point, or from the screen's corner.
    /// </summary>
    public void Begin(float screenX, float screenY) => prevScreenPos = new Vector3(screenX, screenY, 0);

    public void Execute(float screenX, float screenY)
    {
        var cam = CameraMgr.Camera;
        // Both points are converted before the camera moves, so their difference is the pure world
        // distance of the drag. Subtracting it from the position keeps the dragged world point
        // under the finger.
        var p = cam.ScreenToWorldPoint(new Vector3(screenX, screenY, 0));
        var q = cam.ScreenToWorldPoint(prevScreenPos);
        prevScreenPos = new Vector3(screenX, screenY, 0);
        var start = cam.Position;
        var d = p - q;
        cam.Position = start - d;
        var (l, b, r, t) = CameraMgr.View();
        if (r <= maxPos.X && t <= maxPos.Y && l >= minPos.X && b >= minPos.Y)
        {
            return;
        }
        // An axis that would cross a bound loses its whole move instead of being clamped, while
        // the other axis still slides. With the right edge at 9.5, a bound of 10 and a move of 1,
        // the edge stays at 9.5. A view wider than the rectangle cannot pan sideways.
        if (r > maxPos.X || l < minPos.X)
        {
            d.X = 0;
        }
        if (t > maxPos.Y || b < minPos.Y)
        {
            d.Y = 0;
        }
        cam.Position = start;
        cam.Position = start - d;
    }

    public void OnDestroy()
    {
    }
}

/// <summary>Zooms the camera about a focus point, holding edges that meet the rectangle's bounds.</summary>
public class CameraScaler : IDestroy
{
    public Vector2 minPos;
    public Vector2 maxPos;

    public CameraScaler(Vector2 minPos, Vector2 maxPos)
    {
        this.minPos = minPos;
        this.maxPos = maxPos;
    }

    public void OnDestroy()
    {
    }

    private bool Inside()
    {
        var (l, b, r, t) = CameraMgr.View();
        return r <= maxPos.X && t <= maxPos.Y && l >= minPos.X && b >= minPos.Y;
    }

    /// <summary>
    /// The focus is in screen units from the bottom-left, and the multiplier must be above zero.
    /// Each size change raises the size event, including the trial and its undoing, so one call can
    /// raise it up to five times.
    /// </summary>
    public void Execute(Vector2 focus, float scaleMultiplier)
    {
        var cam = CameraMgr.Camera;
        var size = cam.OrthographicSize;
        if (scaleMultiplier >= 1f && size <= 1.6f)
        {
            return;
        }
        // Makes the new size equal size / scaleMultiplier: at size 4, a multiplier of 2 gives -2
        // (size 2) and 0.5 gives +4 (size 8).
        var c = ((1f / scaleMultiplier) - 1f) * size;
        var savedSize = size;
        var savedPos = cam.Position;
        CameraWork(focus, c);
        if (Inside())
        {
            return;
        }
        CameraMgr.SetOrthographicSize(savedSize);
        CameraMgr.SetPosition(savedPos);

        // Zooms about the focus only until the first edge meets its bound; r is the size change
        // still to be spent.
        var (e1, d1) = FindMinEdge(focus, maxPos, minPos);
        CameraWork(focus, d1);
        var r = c - d1;
        if (r <= 0)
        {
            return;
        }
        var (e2, d2) = FindSecondEdge(focus, maxPos, minPos, e1);
        if (r <= d2)
        {
            CameraWork(focus, r, e1);
            return;
        }
        CameraWork(focus, d2, e1);
        r -= d2;
        if (r <= 0)
        {
            return;
        }
        // When opposite edges are both held, the view already spans the rectangle on that axis and
        // cannot grow further. Adjacent edges leave a fixed corner to grow from.
        if ((e1 == 0 && e2 == 1) || (e1 == 1 && e2 == 0) || (e1 == 2 && e2 == 3) || (e1 == 3 && e2 == 2))
        {
            return;
        }
        var (_, d3) = FindThirdEdge(focus, maxPos, minPos, e1, e2);
        CameraWork(focus, r <= d3 ? r : d3, e1, e2);
    }

    /// <summary>
    /// Measures the view before and after, so the result is the full growth and not half of it: a
    /// change of 1 at aspect 2 gives (4, 2). Shrinking gives negative values.
    /// </summary>
    public (float Width, float Height) DoScaleSize(float changeSize)
    {
        var (l0, b0, r0, t0) = CameraMgr.View();
        CameraMgr.SetOrthographicSize(CameraMgr.OrthographicSize + changeSize);
        var (l1, b1, r1, t1) = CameraMgr.View();
        return ((r1 - l1) - (r0 - l0), (t1 - b1) - (t0 - b0));
    }

    /// <summary>
    /// Keeps the world point under the focus in place. On a screen 1000 wide with the focus at 750,
    /// a view growing by 4 would push that point 4 * 0.25 = 1 to the right on the world's scale, so
    /// the camera moves 1 left. Size handlers run before this shift and see the old position.
    /// </summary>
    public void CameraWork(Vector2 focus, float changeSize)
    {
        var cam = CameraMgr.Camera;
        var (dw, dh) = DoScaleSize(changeSize);
        var w = cam.ScreenWidth;
        var h = cam.ScreenHeight;
        var sx = dw * (focus.X - (w * 0.5f)) / w;
        var sy = dh * (focus.Y - (h * 0.5f)) / h;
        cam.Position -= new Vector3(sx, sy, 0);
    }

    public void CameraWork(Vector2 focus, float changeSize, int fixedEdge)
    {
        var cam = CameraMgr.Camera;
        var (dw, dh) = DoScaleSize(changeSize);
        var w = cam.ScreenWidth;
        var h = cam.ScreenHeight;
        var sx = dw * (focus.X - (w * 0.5f)) / w;
        var sy = dh * (focus.Y - (h * 0.5f)) / h;
        // The held edge overrides the focus on its own axis only. The view grows by half of dh on
        // each side, so lowering the camera by that half leaves the top edge where it was. An edge
        // number outside 0 to 3 zooms about the focus on both axes.
        switch (fixedEdge)
        {
            case 0:
                sy = dh * 0.5f;
                break;
            case 1:
                sy = -dh * 0.5f;
                break;
            case 2:
                sx = dw * 0.5f;
                break;
            case 3:
                sx = -dw * 0.5f;
                break;
        }
        cam.Position -= new Vector3(sx, sy, 0);
    }

    public void CameraWork(Vector2 focus, float changeSize, int firstEdge, int secondEdge)
    {
        var cam = CameraMgr.Camera;
        var (dw, dh) = DoScaleSize(changeSize);
        // Sorting the two edges lets either order match the same corner. An opposite pair matches
        // none, so the size changes but the camera stays put.
        var pair = (Math.Min(firstEdge, secondEdge), Math.Max(firstEdge, secondEdge));
        (float X, float Y)? s = pair switch
        {
            (0, 2) => (dw * 0.5f, dh * 0.5f),
            (0, 3) => (-dw * 0.5f, dh * 0.5f),
            (1, 2) => (dw * 0.5f, -dh * 0.5f),
            (1, 3) => (-dw * 0.5f, -dh * 0.5f),
            _ => null,
        };
        if (s is { } move)
        {
            cam.Position -= new Vector3(move.X, move.Y, 0);
        }
    }

    /// <summary>
    /// Picks the smallest candidate; on a tie the lower edge number wins. Null entries are skipped,
    /// and with nothing to choose the result is edge -1 with float.MaxValue.
    /// </summary>
    private static (int Edge, float Size) Choose(float?[] d)
    {
        var edge = -1;
        var best = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            if (d[i] is { } v && v < best)
            {
                edge = i;
                best = v;
            }
        }
        return (edge, best);
    }

    /// <summary>
    /// Gives the size change at which each edge meets its bound when zooming about the focus.
    /// mapSize is the rectangle's upper right corner, not its extent, and mapZero the lower left.
    /// With the focus a quarter of the way up, the top moves 1.5 per unit of size, so a gap of 3
    /// gives 3 * 0.5 / 0.75 = 2. Horizontal gaps are divided by the aspect because width is size *
    /// 2 * aspect. An edge under the focus does not move: its positive gap over zero is infinity,
    /// which Choose passes over.
    /// </summary>
    private static float?[] AllEdges(Vector2 focus, Vector2 mapSize, Vector2 mapZero)
    {
        var cam = CameraMgr.Camera;
        var (l, b, r, t) = CameraMgr.View();
        var w = cam.ScreenWidth;
        var h = cam.ScreenHeight;
        var a = cam.Aspect;
        return
        [
            (mapSize.Y - t) * 0.5f / ((h - focus.Y) / h),
            (mapZero.Y - b) * -0.5f / (focus.Y / h),
            ((mapSize.X - r) / a) * 0.5f / ((w - focus.X) / w),
            (-(mapZero.X - l) / a) * 0.5f / (focus.X / w),
        ];
    }

    /// <summary>
    /// With one edge held, the opposite edge takes all the growth, 2 per unit of size, so its limit
    /// is half its gap whatever the focus.
    /// </summary>
    private static void Alone(float?[] d, int held, Vector2 mapSize, Vector2 mapZero)
    {
        var cam = CameraMgr.Camera;
        var (l, b, r, t) = CameraMgr.View();
        var a = cam.Aspect;
        switch (held)
        {
            case 0:
                d[1] = (mapZero.Y - b) * -0.5f;
                break;
            case 1:
                d[0] = (mapSize.Y - t) * 0.5f;
                break;
            case 2:
                d[3] = (mapZero.X - l) * -0.5f / a;
                break;
            case 3:
                d[2] = (mapSize.X - r) * 0.5f / a;
                break;
        }
    }

    public (int Edge, float Size) FindMinEdge(Vector2 focus, Vector2 mapSize, Vector2 mapZero) =>
        Choose(AllEdges(focus, mapSize, mapZero));

    public (int Edge, float Size) FindSecondEdge(Vector2 focus, Vector2 mapSize, Vector2 mapZero, int firstEdge)
    {
        var d = AllEdges(focus, mapSize, mapZero);
        Alone(d, firstEdge, mapSize, mapZero);
        if (firstEdge is >= 0 and < 4)
        {
            // The held edge has almost no gap left and would be chosen again, so it is taken out.
            d[firstEdge] = null;
        }
        return Choose(d);
    }

    public (int Edge, float Size) FindThirdEdge(Vector2 focus, Vector2 mapSize, Vector2 mapZero, int firstEdge, int secondEdge)
    {
        // Starts empty because both axes are now held: only the edges opposite the two held ones
        // can still move. Holding 0 and 2 leaves 1 and 3 to choose from.
        var d = new float?[4];
        Alone(d, firstEdge, mapSize, mapZero);
        Alone(d, secondEdge, mapSize, mapZero);
        foreach (var held in new[] { firstEdge, secondEdge })
        {
            if (held is >= 0 and < 4)
            {
                d[held] = null;
            }
        }
        return Choose(d);
    }
}
