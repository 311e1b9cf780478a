using System.Numerics;
using Engine.Scene;

namespace Desktop.Demo;

/// <summary>
/// Shrinks its node when the canvas is narrower than the node's design width (root canvases
/// keep their height, so a tall narrow window would otherwise cut the sides off).
/// </summary>
public sealed class FitWidth : Behaviour
{
    /// <summary>Width in canvas units that must stay visible, margins included.</summary>
    public float Width { get; set; } = 1;

    protected override void LateUpdate()
    {
        var scale = Math.Min(1f, Host.CanvasSize.X / Math.Max(1f, Width));
        if (Math.Abs(Node.LocalScale.Y - scale) > 0.0001f)
        {
            Node.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
