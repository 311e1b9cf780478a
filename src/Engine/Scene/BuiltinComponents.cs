/*
 * Fills ComponentRegistry with the engine's components, pairing each field name with a getter and
 * a setter. ComponentRegistry's static constructor makes the call, so these entries exist before
 * other code can register or look up a type. LayoutBuilder then finds a component by its class
 * name and a field by its string, while cloning reads and writes through the same pairs. A field's
 * type is whatever its getter returns, and LayoutBuilder uses that type to choose between a plain
 * value, a node path and an asset path. A property without an entry cannot be set from a layout.
 */
using Engine.Audio;
using Engine.Iso;
using Engine.Skeletal;
using Engine.UI;
using Engine.World;

namespace Engine.Scene;

/// <summary>The engine's own behaviours and their serialised fields.</summary>
internal static class BuiltinComponents
{
    /// <summary>
    /// Runs inside ComponentRegistry's static constructor, after its dictionaries are initialised,
    /// so calling back into the registry works here. It must run only once: a second call would get
    /// the existing registrations back, and the first Field call would throw because the name is
    /// taken. An exception here makes later uses of the registry fail with
    /// TypeInitializationException. No name is passed, so the class names are claimed first; a game
    /// type also called Button must register under another name.
    /// </summary>
    public static void Register()
    {
        // A layout entry for this type does not always create a component: when the node already
        // has a RectTransform, LayoutBuilder applies these fields to that one.
        ComponentRegistry.Register<RectTransform>()
            .Field("anchorMin", c => c.AnchorMin, (c, v) => c.AnchorMin = v)
            .Field("anchorMax", c => c.AnchorMax, (c, v) => c.AnchorMax = v)
            .Field("pivot", c => c.Pivot, (c, v) => c.Pivot = v)
            .Field("sizeDelta", c => c.SizeDelta, (c, v) => c.SizeDelta = v)
            .Field("anchoredPosition", c => c.AnchoredPosition, (c, v) => c.AnchoredPosition = v);

        ComponentRegistry.Register<Canvas>()
            .Field("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v)
            .Field("overrideSorting", c => c.OverrideSorting, (c, v) => c.OverrideSorting = v);

        ComponentRegistry.Register<CanvasGroup>()
            .Field("alpha", c => c.Alpha, (c, v) => c.Alpha = v)
            .Field("blocksRaycasts", c => c.BlocksRaycasts, (c, v) => c.BlocksRaycasts = v)
            .Field("interactable", c => c.Interactable, (c, v) => c.Interactable = v);

        // Types deriving from Graphic get both fields through the walk up the base types.
        // Declaring "color" again on a derived type would not throw, since duplicates are checked
        // within one registration, but FieldsOf would then list it twice.
        ComponentRegistry.Register<Graphic>()
            .Field("color", c => c.Color, (c, v) => c.Color = v)
            .Field("raycastTarget", c => c.RaycastTarget, (c, v) => c.RaycastTarget = v);

        ComponentRegistry.Register<Image>()
            .Field("sprite", c => c.Sprite, (c, v) => c.Sprite = v)
            .Field("type", c => c.Type, (c, v) => c.Type = v)
            .Field("fillMethod", c => c.FillMethod, (c, v) => c.FillMethod = v)
            .Field("fillOrigin", c => c.FillOrigin, (c, v) => c.FillOrigin = v)
            .Field("fillAmount", c => c.FillAmount, (c, v) => c.FillAmount = v)
            .Field("fillCenter", c => c.FillCenter, (c, v) => c.FillCenter = v)
            .Field("preserveAspect", c => c.PreserveAspect, (c, v) => c.PreserveAspect = v);

        // Layouts must use the string, not the property name: the content is "text" although the
        // property is Value. The match is exact, so "Text" or "fontsize" would be logged as an
        // unknown field and skipped.
        ComponentRegistry.Register<Text>()
            .Field("text", c => c.Value, (c, v) => c.Value = v)
            .Field("font", c => c.Font, (c, v) => c.Font = v)
            .Field("fontSize", c => c.FontSize, (c, v) => c.FontSize = v)
            .Field("alignment", c => c.Alignment, (c, v) => c.Alignment = v)
            .Field("characterSpacing", c => c.CharacterSpacing, (c, v) => c.CharacterSpacing = v)
            .Field("lineSpacing", c => c.LineSpacing, (c, v) => c.LineSpacing = v)
            .Field("lineGap", c => c.LineGap, (c, v) => c.LineGap = v)
            .Field("horizontalOverflow", c => c.HorizontalOverflow, (c, v) => c.HorizontalOverflow = v)
            .Field("verticalOverflow", c => c.VerticalOverflow, (c, v) => c.VerticalOverflow = v)
            .Field("richText", c => c.RichText, (c, v) => c.RichText = v);

        ComponentRegistry.Register<Button>()
            .Field("interactable", c => c.Interactable, (c, v) => c.Interactable = v)
            .Field("targetGraphic", c => c.TargetGraphic, (c, v) => c.TargetGraphic = v)
            .Field("pressedScale", c => c.PressedScale, (c, v) => c.PressedScale = v);

        // Registered without fields so that layouts can name it; an unregistered type is logged as
        // unknown and not attached.
        ComponentRegistry.Register<RectMask>();

        // Where a field's type is an engine object, a layout string is a node path, set only after
        // the whole tree is built, so it may name a node that comes later. A clone points to its
        // own copy of a target inside the cloned tree and keeps a target outside it.
        ComponentRegistry.Register<ScrollRect>()
            .Field("content", c => c.Content, (c, v) => c.Content = v)
            .Field("viewport", c => c.Viewport, (c, v) => c.Viewport = v)
            .Field("horizontal", c => c.Horizontal, (c, v) => c.Horizontal = v)
            .Field("vertical", c => c.Vertical, (c, v) => c.Vertical = v)
            .Field("inertia", c => c.Inertia, (c, v) => c.Inertia = v)
            .Field("decelerationRate", c => c.DecelerationRate, (c, v) => c.DecelerationRate = v)
            .Field("scrollSensitivity", c => c.ScrollSensitivity, (c, v) => c.ScrollSensitivity = v);

        // Padding travels as one Vector4 in the order left, right, top, bottom, so a left of 4 and
        // a top of 2 read as (4, 0, 2, 0). Getter and setter must keep the same order, or a clone
        // would get its sides swapped.
        ComponentRegistry.Register<LayoutGroup>()
            .Field("padding", c => new System.Numerics.Vector4(c.Padding.Left, c.Padding.Right, c.Padding.Top, c.Padding.Bottom),
                (c, v) => c.Padding = new Padding(v.X, v.Y, v.Z, v.W))
            .Field("childAlignment", c => c.ChildAlignment, (c, v) => c.ChildAlignment = v);
        // Base and derived types may be registered in either order, because base types are walked
        // at lookup and not here.
        ComponentRegistry.Register<LineLayoutGroup>()
            .Field("spacing", c => c.Spacing, (c, v) => c.Spacing = v);
        ComponentRegistry.Register<HorizontalLayoutGroup>();
        ComponentRegistry.Register<VerticalLayoutGroup>();
        ComponentRegistry.Register<GridLayoutGroup>()
            .Field("cellSize", c => c.CellSize, (c, v) => c.CellSize = v)
            .Field("spacing", c => c.Spacing, (c, v) => c.Spacing = v)
            .Field("constraint", c => c.Constraint, (c, v) => c.Constraint = v)
            .Field("constraintCount", c => c.ConstraintCount, (c, v) => c.ConstraintCount = v);
        ComponentRegistry.Register<ContentSizeFitter>()
            .Field("horizontalFit", c => c.HorizontalFit, (c, v) => c.HorizontalFit = v)
            .Field("verticalFit", c => c.VerticalFit, (c, v) => c.VerticalFit = v);

        ComponentRegistry.Register<RecycleRowGrid>()
            .Field("cellSize", c => c.CellSize, (c, v) => c.CellSize = v)
            .Field("spacing", c => c.Spacing, (c, v) => c.Spacing = v)
            .Field("padding", c => new System.Numerics.Vector4(c.Padding.Left, c.Padding.Right, c.Padding.Top, c.Padding.Bottom),
                (c, v) => c.Padding = new Padding(v.X, v.Y, v.Z, v.W))
            .Field("headerRowHeight", c => c.HeaderRowHeight, (c, v) => c.HeaderRowHeight = v);

        // FieldsOf keeps declaration order, so "value" comes after the limits and wholeNumbers
        // that it depends on. A layout applies fields in the order of its own data instead. The
        // setter calls SetValueWithoutNotify rather than assigning Value.
        ComponentRegistry.Register<Slider>()
            .Field("minValue", c => c.MinValue, (c, v) => c.MinValue = v)
            .Field("maxValue", c => c.MaxValue, (c, v) => c.MaxValue = v)
            .Field("wholeNumbers", c => c.WholeNumbers, (c, v) => c.WholeNumbers = v)
            .Field("interactable", c => c.Interactable, (c, v) => c.Interactable = v)
            .Field("fillRect", c => c.FillRect, (c, v) => c.FillRect = v)
            .Field("handleRect", c => c.HandleRect, (c, v) => c.HandleRect = v)
            .Field("value", c => c.Value, (c, v) => c.SetValueWithoutNotify(v));

        ComponentRegistry.Register<RecycleView>()
            .Field("direction", c => c.Direction, (c, v) => c.Direction = v)
            .Field("cellSize", c => c.CellSize, (c, v) => c.CellSize = v)
            .Field("spacing", c => c.Spacing, (c, v) => c.Spacing = v)
            .Field("cellsPerLine", c => c.CellsPerLine, (c, v) => c.CellsPerLine = v);

        ComponentRegistry.Register<IsoWorld>()
            .Field("tileSize", c => c.TileSize, (c, v) => c.TileSize = v)
            .Field("tileRatio", c => c.TileRatio, (c, v) => c.TileRatio = v)
            .Field("tileHeight", c => c.TileHeight, (c, v) => c.TileHeight = v)
            .Field("sortingEnabled", c => c.SortingEnabled, (c, v) => c.SortingEnabled = v);
        ComponentRegistry.Register<IsoObject>()
            .Field("size", c => c.Size, (c, v) => c.Size = v)
            .Field("position", c => c.Position, (c, v) => c.Position = v);
        // Size is nullable, but the field is a plain Vector3 in which zero stands for null: null
        // reads as (0, 0, 0) and is written back as null. Only an exact zero does this; (1, 0, 0)
        // is kept as a size.
        ComponentRegistry.Register<IsoBoxCollider>()
            .Field("offset", c => c.Offset, (c, v) => c.Offset = v)
            .Field("size", c => c.Size ?? System.Numerics.Vector3.Zero, (c, v) => c.Size = v == System.Numerics.Vector3.Zero ? null : v);

        ComponentRegistry.Register<SkeletonAnimation>()
            .Field("skeletonData", c => c.SkeletonData, (c, v) => c.SkeletonData = v)
            .Field("scale", c => c.Scale, (c, v) => c.Scale = v)
            .Field("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v);
        ComponentRegistry.Register<SkeletonGraphic>()
            .Field("skeletonData", c => c.SkeletonData, (c, v) => c.SkeletonData = v)
            .Field("scale", c => c.Scale, (c, v) => c.Scale = v);

        ComponentRegistry.Register<AudioSource>()
            .Field("clip", c => c.Clip, (c, v) => c.Clip = v)
            .Field("loop", c => c.Loop, (c, v) => c.Loop = v)
            .Field("volume", c => c.Volume, (c, v) => c.Volume = v);

        ComponentRegistry.Register<Camera>()
            .Field("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Field("depth", c => c.Depth, (c, v) => c.Depth = v)
            .Field("cullingMask", c => c.CullingMask, (c, v) => c.CullingMask = v);

        // The only registration here with an "enabled" field. Lookup stops before Behaviour, so a
        // shared entry could not be placed on that base type.
        ComponentRegistry.Register<SpriteRenderer>()
            .Field("sprite", c => c.Sprite, (c, v) => c.Sprite = v)
            .Field("color", c => c.Color, (c, v) => c.Color = v)
            .Field("flipX", c => c.FlipX, (c, v) => c.FlipX = v)
            .Field("flipY", c => c.FlipY, (c, v) => c.FlipY = v)
            .Field("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v)
            .Field("enabled", c => c.Enabled, (c, v) => c.Enabled = v);

        // An unset area reads as the default value, and the setter turns any area without positive
        // width and height back into null. A 10 by 5 area is kept, while 10 by 0 becomes null.
        ComponentRegistry.Register<WorldPointerTarget>()
            .Field("area", c => c.Area ?? default, (c, v) => c.Area = v.Width > 0 && v.Height > 0 ? v : null)
            .Field("sortingBias", c => c.SortingBias, (c, v) => c.SortingBias = v);
    }
}
