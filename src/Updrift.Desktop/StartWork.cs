using Updrift.Desktop.Rendering;
using Updrift.Engine;

namespace Updrift.Desktop;

/// <summary>
/// What the program needs of its own before the first picture and can make without a window: the
/// window's icon and the fonts, started on workers before MonoGame makes the window and its GL
/// context (a tenth of a second and more in which the main thread runs only MonoGame's code), and
/// taken over by the main thread when it needs them. Nothing here touches MonoGame; a fault on a
/// worker is thrown where the result is taken, as it would have been thrown there.
/// </summary>
public sealed class StartWork
{
    private readonly Task<TextureData> _icon;
    private readonly Task<Fonts> _fonts;

    private StartWork()
    {
        _icon = Task.Run(WindowIcon.DrawForWindow);
        _fonts = Task.Run(() => new Fonts());
    }

    public static StartWork Begin() => new();

    /// <summary>The icon's pixels (waiting for them).</summary>
    public TextureData Icon() => _icon.GetAwaiter().GetResult();

    /// <summary>The game's fonts (waiting for them).</summary>
    public Fonts Fonts() => _fonts.GetAwaiter().GetResult();
}
