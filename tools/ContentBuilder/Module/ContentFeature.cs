using ContentBuilder.Art;

namespace ContentBuilder.Module;

/// <summary>What a feature's content step may use: the content folder, the painter and the module's Add.</summary>
public sealed class ContentContext(string contentDir, Painter painter, Action<string, byte[], IEnumerable<string>?> add)
{
    public string ContentDir { get; } = contentDir;

    public Painter Painter { get; } = painter;

    public void Add(string path, byte[] data, IEnumerable<string>? deps = null) => add(path, data, deps);
}

/// <summary>One screen's or feature's share of the module: its pictures, sounds and layouts.
/// Every implementation in this assembly is found and run by the module build, in name order.</summary>
public interface IContentFeature
{
    void Collect(ContentContext context);
}
