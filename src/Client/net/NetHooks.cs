/*
 * Gives static shortcuts to delegates of NetServices, so callers need not hold a manager. Each
 * getter looks up NetServices.Current at that moment, and each setter goes through
 * NetServices.Writable, which throws InvalidOperationException when there is no manager. A
 * replacement belongs to the manager that was current when it was set, so create the manager first
 * and wire the services again for a new one.
 */
using Engine.Scene;

namespace HotFix;

/// <summary>
/// The services of the current network manager (<see cref="NetServices"/>) by their short names.
/// Reading without a manager gives the defaults; setting needs one.
/// </summary>
public static class NetHooks
{
    /// <summary>
    /// The default needs a GameHost and throws InvalidOperationException without one, when the
    /// delegate is called, not when the property is read.
    /// </summary>
    public static Func<double, Action, IDisposable> After
    {
        get => NetServices.Current.After;
        set => NetServices.Writable.After = value;
    }

    public static Func<double, Action, IDisposable> Every
    {
        get => NetServices.Current.Every;
        set => NetServices.Writable.Every = value;
    }

    /// <summary>
    /// With no GameHost the default falls back to Task.Yield, so it can still be awaited.
    /// </summary>
    public static Func<Task> NextFrame
    {
        get => NetServices.Current.NextFrame;
        set => NetServices.Writable.NextFrame = value;
    }

    public static Action ShowWaiting
    {
        get => NetServices.Current.ShowWaiting;
        set => NetServices.Writable.ShowWaiting = value;
    }

    public static Action HideWaiting
    {
        get => NetServices.Current.HideWaiting;
        set => NetServices.Writable.HideWaiting = value;
    }

    public static Action<string, string, Action, string, Action> ShowWindowBox
    {
        get => NetServices.Current.ShowWindowBox;
        set => NetServices.Writable.ShowWindowBox = value;
    }

    public static Action DestroyWindowBox
    {
        get => NetServices.Current.DestroyWindowBox;
        set => NetServices.Writable.DestroyWindowBox = value;
    }

    /// <summary>
    /// The default only logs a warning with the text and does not run the action, so a flow that
    /// continues from the button stops there.
    /// </summary>
    public static Action<string, string, Action> ShowBox
    {
        get => NetServices.Current.ShowBox;
        set => NetServices.Writable.ShowBox = value;
    }

    public static Action QuitApplication
    {
        get => NetServices.Current.QuitApplication;
        set => NetServices.Writable.QuitApplication = value;
    }

    public static Action<EventType> FireEvent
    {
        get => NetServices.Current.FireEvent;
        set => NetServices.Writable.FireEvent = value;
    }

    public static Action StopNetwork
    {
        get => NetServices.Current.StopNetwork;
        set => NetServices.Writable.StopNetwork = value;
    }

    /// <summary>
    /// The default fires OnBackToLoginUI through the same services' FireEvent, so replacing
    /// FireEvent redirects this too.
    /// </summary>
    public static Action BackToLoginUI
    {
        get => NetServices.Current.BackToLoginUI;
        set => NetServices.Writable.BackToLoginUI = value;
    }

    public static Action DestroyLoading
    {
        get => NetServices.Current.DestroyLoading;
        set => NetServices.Writable.DestroyLoading = value;
    }

    public static Func<int, string> Text
    {
        get => NetServices.Current.Text;
        set => NetServices.Writable.Text = value;
    }

    public static Func<string> ProcessId
    {
        get => NetServices.Current.ProcessId;
        set => NetServices.Writable.ProcessId = value;
    }

    public static Func<Session, IDisposable?> CreateSessionDriver
    {
        get => NetServices.Current.CreateSessionDriver;
        set => NetServices.Writable.CreateSessionDriver = value;
    }

    public static Func<Node?> SessionParent
    {
        get => NetServices.Current.SessionParent;
        set => NetServices.Writable.SessionParent = value;
    }

    /// <summary>
    /// Bypasses a replaced StopNetwork, so the replacement can call it for the standard steps
    /// without calling itself.
    /// </summary>
    public static void DefaultStopNetwork() => NetServices.DefaultStopNetwork();
}
