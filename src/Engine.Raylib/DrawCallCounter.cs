using Engine.Backend;

namespace Engine.Raylib;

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

    public static DrawCallCounter Count(DrawList list)
    {
        var counter = new DrawCallCounter();
        var clipped = false;
        foreach (ref readonly var c in list.Commands)
        {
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
