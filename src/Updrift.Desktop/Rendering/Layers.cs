namespace Updrift.Desktop.Rendering;

/// <summary>The layers the desktop program draws each frame; each subsystem adds its renderer here.</summary>
public static class Layers
{
    public static List<ILayerRenderer> Create()
    {
        var list = new List<ILayerRenderer>
        {
            new PlaceholderLayer(),
            new SpriteLayerRenderer(),
            new ParticleRenderer(),
            new UiRenderer(),
            new DiagnosticsOverlay(),
            new Ads.DemoAdOverlay(),
            new DeveloperOverlay(),
        };
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        return list;
    }
}
