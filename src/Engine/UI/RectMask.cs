using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Clips the drawing and hit-testing of everything under its node to its rectangle (the screen-aligned
/// bounds of it). Masks nest by intersection.
/// </summary>
public sealed class RectMask : Behaviour, IRequiresRectTransform
{
}
