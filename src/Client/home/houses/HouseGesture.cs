using System.Numerics;
using Engine.Input;
using HotFix;

namespace Build.View;

/// <summary>
/// The house's camera gestures: taps go to the house page (the editor's page when one is set, else the
/// home scene's page once the home has loaded); pans and zooms keep the operation panel on its piece.
/// </summary>
public sealed class Gesture(Vector2 minPos, Vector2 maxPos) : Base.Gesture(minPos, maxPos)
{
    /// <summary>The editor's house page these gestures serve, when the editor drives the house.</summary>
    public BuildPage? Page { get; set; }

    public override void OnClick(GestureRecognizer gesture, float x, float y)
    {
        if (Page is { IsDestroyed: false } page)
        {
            if (!page.IsLoadOK || page.CurrentBuildUI is { IsDestroyed: false, InAutoSave: true })
            {
                return;
            }
            page.OnClick(x, y);
            return;
        }
        if (SceneMgr.Exsit() && SceneMgr.Current is Home.Scene { IsLoadOK: true, buildPage: { IsDestroyed: false } home })
        {
            home.OnClick(gesture, x, y);
        }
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
