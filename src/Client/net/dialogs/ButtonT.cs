using Engine.UI;

namespace HotFix;

/// <summary>A button that plays the tab sound before it acts.</summary>
public class ButtonT : Button
{
    public override void OnPointerClick(Engine.UI.PointerEventData eventData)
    {
        if (IsInteractable())
        {
            DialogUtil.Audio?.PlayTabClick();
        }
        base.OnPointerClick(eventData);
    }
}

/// <summary>A button that plays the button sound and bounces before it acts.</summary>
public class ButtonX : Button
{
    public override void OnPointerClick(Engine.UI.PointerEventData eventData)
    {
        if (IsInteractable())
        {
            DialogUtil.Audio?.PlayButtonClick();
            DOTweenHelper.Bloop(Node, null);
        }
        base.OnPointerClick(eventData);
    }
}

/// <summary>Registers the shared dialogs' component kinds for the layouts that name them.</summary>
public static class DialogBehaviours
{
    private static bool registered;

    public static void Register()
    {
        if (registered)
        {
            return;
        }
        registered = true;
        Engine.Scene.ComponentRegistry.Register<ButtonT>();
        Engine.Scene.ComponentRegistry.Register<ButtonX>();
    }
}
