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

    /// <summary>
    /// The component on the child at <paramref name="path"/> below <paramref name="root"/>; null, with a
    /// warning that names the path, when the layout has no such child or the child lacks the component.
    /// </summary>
    public static T? Find<T>(Node? root, string path)
        where T : class
    {
        if (root == null)
        {
            return null;
        }
        if (root.Find(path) is not { } child)
        {
            FrameworkLog.Warning($"{root.Path}: no child {path}");
            return null;
        }
        if (child.GetComponent<T>() is not { } found)
        {
            FrameworkLog.Warning($"{child.Path}: no {typeof(T).Name}");
            return null;
        }
        return found;
    }
}
