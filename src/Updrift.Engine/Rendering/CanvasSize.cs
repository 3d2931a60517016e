namespace Updrift.Engine;

/// <summary>
/// The UI canvas in canvas units: 1080 wide, the height following the window's proportions
/// (1920 at 9:16, more on taller windows). The desktop program sets it; headless runs keep 1080x1920.
/// </summary>
public static class CanvasSize
{
    public const float ReferenceWidth = 1080f;

    public static float Width { get; private set; } = ReferenceWidth;
    public static float Height { get; private set; } = 1920f;

    public static event Action? Changed;

    /// <summary>Sets the height for a view of the given pixel size (never shorter than 9:16).</summary>
    public static void SetForView(int pixelWidth, int pixelHeight)
    {
        float h = pixelWidth <= 0 ? 1920f : MathF.Max(1920f, ReferenceWidth * pixelHeight / pixelWidth);
        if (h == Height) return;
        Height = h;
        Changed?.Invoke();
    }

    public static void Reset()
    {
        Height = 1920f;
        Changed = null;
    }
}
