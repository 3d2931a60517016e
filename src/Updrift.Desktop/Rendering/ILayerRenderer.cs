namespace Updrift.Desktop.Rendering;

/// <summary>Draws one layer of the scene (world sprites, particles, UI, overlays) into the frame.</summary>
public interface ILayerRenderer
{
    /// <summary>Layers draw in ascending order: world 0, particles 10, UI 100, overlays 200.</summary>
    int Order { get; }

    void Draw(RenderContext ctx);
}
