using System.Numerics;
using Engine.Input;
using HotFix;

namespace Build.View;

/// <summary>
/// The house's camera gestures: taps go to the home scene's house page once the home has loaded (not while
/// the editor holds a piece or saves on its way out); pans and zooms keep the operation panel on its piece.
/// </summary>
public sealed class Gesture(Vector2 minPos, Vector2 maxPos) : Base.Gesture(minPos, maxPos)
{
    public override void OnClick(GestureRecognizer gesture, float x, float y)
    {
        // A tap that ends over the interface (a button, even one that cannot be pressed) is not the house's.
        if (Host.EventSystem.IsPointerOverUI(new Vector2(x, y)))
        {
            return;
        }
        if (SceneMgr.Exsit() && SceneMgr.Current is Home.Scene { IsLoadOK: true, buildPage: { IsDestroyed: false, TapBlocked: false } home })
        {
            home.OnClick(gesture, x, y);
        }
    }

    public override void OnClick2(float x, float y)
    {
    }

    public override void OnPan(GestureRecognizer gesture) => Home.BuildPage.Current?.OnCameraMoved();

    public override void OnScale(GestureRecognizer gesture) => Home.BuildPage.Current?.OnCameraMoved();
}
