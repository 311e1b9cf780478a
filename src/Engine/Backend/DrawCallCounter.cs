namespace Engine.Backend;

/// <summary>
/// Counts the GPU draw calls a draw list costs: the library batches consecutive quads into one
/// call until the texture or the clip changes, or a batch fills up.
/// </summary>
public struct DrawCallCounter
{
    /// <summary>Quads one batch of the library holds before it flushes on its own.</summary>
    public const int BatchQuads = 8192;

    private bool _batchOpen;
    private TextureId _texture;
    private int _inBatch;

    public int DrawCalls { get; private set; }
    public int Quads { get; private set; }
    public int TextureSwitches { get; private set; }

    public void Quad(TextureId texture)
    {
        if (!_batchOpen || texture != _texture || _inBatch == BatchQuads)
        {
            if (_batchOpen && texture != _texture)
            {
                TextureSwitches++;
            }

            DrawCalls++;
            _inBatch = 0;
            _batchOpen = true;
            _texture = texture;
        }

        Quads++;
        _inBatch++;
    }

    /// <summary>A clip was set or cleared: the next quad starts a new batch.</summary>
    public void ClipChanged() => _batchOpen = false;

    /// <summary>The draw calls of the list drawn in its own order.</summary>
    public static DrawCallCounter Count(DrawList list) => Count(list, default);

    /// <summary>
    /// The draw calls of the list drawn in <paramref name="order"/> (command indices, as
    /// <see cref="QuadOrder.Order"/> gives them); an empty order means the list's own.
    /// </summary>
    public static DrawCallCounter Count(DrawList list, ReadOnlySpan<int> order)
    {
        ArgumentNullException.ThrowIfNull(list);
        var commands = list.Commands;
        if (!order.IsEmpty && order.Length != commands.Length)
        {
            throw new ArgumentException("The order must list every command once", nameof(order));
        }

        var counter = new DrawCallCounter();
        var clipped = false;
        for (var k = 0; k < commands.Length; k++)
        {
            ref readonly var c = ref commands[order.IsEmpty ? k : order[k]];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    counter.Quad(c.Texture);
                    break;
                case DrawCommandKind.Scissor:
                    counter.ClipChanged();
                    clipped = true;
                    break;
                case DrawCommandKind.NoScissor when clipped:
                    counter.ClipChanged();
                    clipped = false;
                    break;
            }
        }

        return counter;
    }
}
