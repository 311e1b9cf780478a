namespace Engine.Backend.Headless;

/// <summary>Draws nothing but counts what it was given, so tests and benchmarks can check draw lists.</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }
    public int LastCommandCount { get; private set; }
    public int LastQuadCount { get; private set; }
    /// <summary>How many times consecutive quads changed texture in the last frame (a batching cost).</summary>
    public int LastTextureSwitches { get; private set; }
    public long TotalCommands { get; private set; }

    /// <summary>When set, each rendered list is copied here (tests that inspect commands).</summary>
    public List<DrawCommand>? Capture { get; set; }

    public void Render(DrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        FramesRendered++;
        var commands = drawList.Commands;
        LastCommandCount = commands.Length;
        TotalCommands += commands.Length;
        int quads = 0, switches = 0;
        TextureId current = default;
        bool first = true;
        Capture?.Clear();
        foreach (ref readonly var c in commands)
        {
            Capture?.Add(c);
            if (c.Kind != DrawCommandKind.Quad) continue;
            quads++;
            if (!first && c.Texture != current) switches++;
            current = c.Texture;
            first = false;
        }
        LastQuadCount = quads;
        LastTextureSwitches = switches;
    }
}
