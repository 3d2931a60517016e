using Updrift.Engine;

namespace Updrift.Desktop;

/// <summary>
/// Screenshots on desktop: a capture asked for during a frame is saved from the view render target
/// once that frame has been drawn, so the file shows the frame in which it was asked for.
/// </summary>
public sealed class DesktopScreenshots : IScreenshotService
{
    private readonly List<string> _pending = new();

    public bool HasPending => _pending.Count > 0;

    public void Capture(string fullPath)
    {
        if (!_pending.Contains(fullPath)) _pending.Add(fullPath);
    }

    /// <summary>Saves every pending capture with save(path), after the frame has been drawn.</summary>
    public void SaveQueued(Action<string> save)
    {
        if (_pending.Count == 0) return;
        foreach (var path in _pending)
        {
            try
            {
                save(path);
                Log.Info($"Screenshot saved to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot save the screenshot {path}: {e.Message}");
            }
        }
        _pending.Clear();
    }
}
