using System.Numerics;
using Engine.Input;
using HotFix;

namespace Build.View;

/// <summary>The house's camera gestures: a tap goes to the house page once the home has loaded.</summary>
public class Gesture(Vector2 minPos, Vector2 maxPos) : Base.Gesture(minPos, maxPos)
{
    public override void OnClick(GestureRecognizer gesture, float x, float y)
    {
        if (SceneMgr.Exsit() && SceneMgr.Current is Home.Scene { IsLoadOK: true, buildPage: { } page })
        {
            page.OnClick(gesture, x, y);
        }
    }

    public override void OnClick2(float x, float y)
    {
    }

    public override void OnPan(GestureRecognizer gesture)
    {
    }

    public override void OnScale(GestureRecognizer gesture)
    {
    }
}
