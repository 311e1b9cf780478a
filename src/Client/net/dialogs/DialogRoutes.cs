using System.Reflection;

namespace HotFix;

/// <summary>
/// The screens the shared dialogs lead to (the advertisement mall, the story, the making page),
/// found by their class names so that a dialog works before or without them: a screen the
/// client does not have is logged and nothing opens.
/// </summary>
public static class DialogRoutes
{
    public const string AdvMallScene = "AdvMall.Scene";
    public const string StoryScene = "Story.Scene";
    public const string MakePanel = "MakeUI";

    /// <summary>A client class by its full name, or by its short name when none has that full name.</summary>
    public static Type? Find(string name)
    {
        var assembly = typeof(DialogRoutes).Assembly;
        return assembly.GetType(name) ?? assembly.GetType("HotFix." + name)
            ?? assembly.GetTypes().FirstOrDefault(t => t.Name == name && t.IsSubclassOf(typeof(Engine.Scene.Behaviour)));
    }

    /// <summary>Whether a scene of exactly that class is stacked.</summary>
    public static bool HasScene(Type sceneType) =>
        Singleton<SceneMgr>.Exsit() && Singleton<SceneMgr>.Instance.Scenes.Any(s => s.GetType() == sceneType);

    /// <summary>Pushes a scene by its class and waits for it to load.</summary>
    public static async Task<Base.Scene?> PushScene(Type sceneType)
    {
        var push = typeof(SceneMgr).GetMethod(nameof(SceneMgr.Push_Async))!.MakeGenericMethod(sceneType);
        var task = (Task)push.Invoke(Singleton<SceneMgr>.Instance, null)!;
        await task;
        return (Base.Scene?)task.GetType().GetProperty("Result")!.GetValue(task);
    }

    /// <summary>Opens the advertisement mall unless one is already stacked.</summary>
    public static async Task OpenAdvMall()
    {
        if (Find(AdvMallScene) is not { } type)
        {
            FrameworkLog.Warning("no advertisement mall in this client");
            return;
        }
        if (!HasScene(type))
        {
            await PushScene(type);
        }
    }

    /// <summary>Pushes the story scene and opens it at a chapter and section.</summary>
    public static async Task OpenStory(int chapter, int section)
    {
        if (Find(StoryScene) is not { } type)
        {
            FrameworkLog.Warning("no story scene in this client");
            return;
        }
        var scene = await PushScene(type);
        var init = type.GetMethod("Init", BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, [typeof(int), typeof(int)]);
        if (init == null)
        {
            FrameworkLog.Warning("the story scene cannot be opened at a section");
            return;
        }
        init.Invoke(init.IsStatic ? null : scene, [chapter, section]);
    }

    /// <summary>Pops the current scene's panels down to the making page (kept).</summary>
    public static void PopToMakePage()
    {
        var ui = DialogUtil.UI;
        if (ui == null)
        {
            return;
        }
        if (Find(MakePanel) is not { } type)
        {
            FrameworkLog.Warning("no making page in this client");
            return;
        }
        typeof(UIRoot).GetMethod(nameof(UIRoot.PopTo))!.MakeGenericMethod(type).Invoke(ui, null);
    }
}
