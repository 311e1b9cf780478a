using System.Collections.Concurrent;
using System.Text;

namespace Engine.Testing;

/// <summary>An error a test said may happen; counts how often it did.</summary>
public sealed class ExpectedError
{
    private int _count;

    internal ExpectedError(Type type, string? messageContains)
    {
        Type = type;
        MessageContains = messageContains;
    }

    public Type Type { get; }

    public string? MessageContains { get; }

    /// <summary>How many frame errors this expectation absorbed.</summary>
    public int Count => Volatile.Read(ref _count);

    internal bool Matches(FrameError error)
    {
        for (var ex = error.Exception; ex != null; ex = ex.InnerException)
        {
            if (Type.IsInstanceOfType(ex) && (MessageContains is null || ex.Message.Contains(MessageContains, StringComparison.Ordinal)))
            {
                Interlocked.Increment(ref _count);
                return true;
            }
        }
        return false;
    }

    public override string ToString() => MessageContains is null ? Type.Name : $"{Type.Name} containing \"{MessageContains}\"";
}

/// <summary>Thrown into a test when its frames raised an exception the test did not expect.</summary>
public sealed class UnexpectedFrameErrorException(string message, Exception first) : Exception(message, first);

/// <summary>
/// Collects a host's frame errors for a test driver. Errors that match no expectation are thrown
/// from <see cref="ThrowIfUnexpected"/>, so the test that caused them fails.
/// </summary>
public sealed class FrameErrorWatch : IDisposable
{
    private readonly GameHost _host;
    private readonly ConcurrentQueue<FrameError> _unexpected = new();
    private readonly List<ExpectedError> _expected = [];
    private readonly List<FrameError> _all = [];

    public FrameErrorWatch(GameHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _host.ErrorRaised += OnError;
    }

    /// <summary>Every frame error seen so far, expected or not.</summary>
    public IReadOnlyList<FrameError> All
    {
        get
        {
            lock (_all) return _all.ToArray();
        }
    }

    /// <summary>Declares that frame errors of type <typeparamref name="T"/> (or wrapping one) may happen.</summary>
    public ExpectedError Expect<T>(string? messageContains = null) where T : Exception => Expect(typeof(T), messageContains);

    public ExpectedError Expect(Type type, string? messageContains = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Exception).IsAssignableFrom(type)) throw new ArgumentException("not an exception type", nameof(type));
        var e = new ExpectedError(type, messageContains);
        lock (_expected) _expected.Add(e);
        return e;
    }

    private void OnError(FrameError error)
    {
        lock (_all) _all.Add(error);
        ExpectedError[] expected;
        lock (_expected) expected = _expected.ToArray();
        if (!expected.Any(e => e.Matches(error))) _unexpected.Enqueue(error);
    }

    /// <summary>Throws (once per batch) when unexpected errors were raised since the last call.</summary>
    public void ThrowIfUnexpected()
    {
        if (_unexpected.IsEmpty) return;
        var errors = new List<FrameError>();
        while (_unexpected.TryDequeue(out var e)) errors.Add(e);
        var text = new StringBuilder();
        text.Append(errors.Count == 1 ? "The frame loop raised an exception" : $"The frame loop raised {errors.Count} exceptions");
        text.Append(" the test did not expect (declare it with ExpectError<T>() if it is the point of the test):");
        foreach (var e in errors) text.Append('\n').Append(e.Where).Append(": ").Append(e.Exception.GetType().Name).Append(": ").Append(e.Exception.Message);
        throw new UnexpectedFrameErrorException(text.ToString(), errors[0].Exception);
    }

    public void Dispose() => _host.ErrorRaised -= OnError;
}
