using System.Numerics;
using Engine.Input;
using HotFix;

namespace Build.View;

/// <summary>The house's camera gestures: taps go to the house page, pans and zooms keep the operation panel on its piece.</summary>
public sealed class Gesture(Vector2 minPos, Vector2 maxPos) : Base.Gesture(minPos, maxPos)
{
    /// <summary>The house page these gestures serve.</summary>
    public BuildPage? Page { get; set; }

    public override void OnClick(GestureRecognizer gesture, float x, float y)
    {
        if (Page is not { IsDestroyed: false } page || !page.IsLoadOK)
        {
            return;
        }
        if (page.CurrentBuildUI is { IsDestroyed: false, InAutoSave: true })
        {
            return;
        }
        page.OnClick(x, y);
    }

    public override void OnClick2(float x, float y)
    {
    }

    public override void OnPan(GestureRecognizer gesture) => KeepPanel();

    public override void OnScale(GestureRecognizer gesture) => KeepPanel();

    private void KeepPanel()
    {
        if (Page is { IsDestroyed: false, IsLoadOK: true, InEditMode: true } page)
        {
            page.SetOperationUI();
        }
    }
}
