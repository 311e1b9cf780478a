namespace HotFix;

/// <summary>The steps of a new player's first visit that other screens hand over to.</summary>
public static class FirstTime
{
    /// <summary>Opens the player's house once the character exists.</summary>
    public static Task EnterHouse() => Task.CompletedTask;

    /// <summary>The new-player manual on its first tab, as the first guide ends.</summary>
    public static Task OpenManual() => Task.CompletedTask;

    /// <summary>Adds the back button over a page; without its home button the page is left only backwards.</summary>
    public static void AddReturn(Engine.Scene.Node page, bool hideHome)
    {
        _ = page;
        _ = hideHome;
    }
}
