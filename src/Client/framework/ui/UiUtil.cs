using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>Small helpers over the engine's UI elements that tolerate missing elements.</summary>
public static class UiUtil
{
    public static void SetText(Text? text, string value)
    {
        if (text != null && !text.IsDestroyed)
        {
            text.Value = value;
        }
    }

    public static void AddClick(Button? button, Action action)
    {
        button?.OnClick.AddListener(action);
    }

    public static void AddClick(Node? node, Action action)
    {
        if (node?.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(action);
        }
        else if (node != null && node.GetComponentInChildren<Button>(true) is { } inner)
        {
            inner.OnClick.AddListener(action);
        }
    }

    public static T? Find<T>(Node? root, string path)
        where T : class => root?.Find(path)?.GetComponent<T>();
}
