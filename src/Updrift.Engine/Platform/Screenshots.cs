namespace Updrift.Engine;

/// <summary>
/// Saves what the player sees as a PNG file. The desktop program implements it with its view render
/// target; a host without a picture may leave it unregistered.
/// </summary>
public interface IScreenshotService
{
    /// <summary>Captures the picture of the current frame, once drawn, to the given full path (overwriting it).</summary>
    void Capture(string fullPath);
}

/// <summary>Screenshot capture to a file name, through the registered <see cref="IScreenshotService"/>.</summary>
public static class Screenshots
{
    /// <summary>
    /// Where a file name ends up: a relative name goes into the per-user data folder (the working
    /// folder of a player's program is nowhere they would look, and may not be writable); a full
    /// path is kept as it is.
    /// </summary>
    public static string Resolve(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) throw new ArgumentException("a screenshot needs a file name", nameof(fileName));
        return Path.IsPathRooted(fileName) ? Path.GetFullPath(fileName) : Path.GetFullPath(Path.Combine(Platform.DataFolder, fileName));
    }

    /// <summary>
    /// Asks the platform for a screenshot of this frame under the file name. Returns the full path, or
    /// null when this host has no screenshot service (a warning is logged: nothing is taken silently).
    /// </summary>
    public static string? Capture(string fileName)
    {
        string path = Resolve(fileName);
        var service = Platform.Services.Get<IScreenshotService>();
        if (service == null)
        {
            Log.Warning($"No screenshot service on this platform; {path} was not written");
            return null;
        }
        service.Capture(path);
        return path;
    }
}
