using Engine.Scene;

namespace HotFix;

/// <summary>
/// The start-up object as the layers below start-up see it: the parent of their process-wide
/// objects and the runner of their long routines. Start-up sets it when it makes that object.
/// </summary>
public static class ProcessRoot
{
    /// <summary>The start-up object's behaviour; null before start-up has made it (as in most tests).</summary>
    public static Behaviour? Host { get; internal set; }

    /// <summary>The start-up object's behaviour, or a clear error when there is none yet.</summary>
    public static Behaviour Required => Host ?? throw new InvalidOperationException("the start-up object is not made yet");

    /// <summary>The start-up object, the parent of the process-wide objects.</summary>
    public static Node Node => Required.Node;
}
