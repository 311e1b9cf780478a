namespace Engine.Backend;

/// <summary>Presents a frame's draw list. Called once per frame on the main thread.</summary>
public interface IRenderer
{
    /// <summary>Clears to <see cref="DrawList.ClearColor"/>, draws every command in order and presents.</summary>
    void Render(DrawList drawList);
}
