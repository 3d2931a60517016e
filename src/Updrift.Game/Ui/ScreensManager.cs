namespace Updrift.Game;

/// <summary>Keeps at most one screen active: asking for a screen closes the one that was active.</summary>
public static class ScreensManager
{
    /// <summary>The screen last asked to show and not yet asked to close; null when none is wanted.</summary>
    public static AScreen? ActiveScreen { get; private set; }

    public static void AskToShow(AScreen screen)
    {
        if (screen == ActiveScreen) return;
        ActiveScreen?.Close();
        ActiveScreen = screen;
        screen.Show();
    }

    public static void AskToClose(AScreen screen)
    {
        if (screen != ActiveScreen) return;
        ActiveScreen = null;
        screen.Close();
    }

    internal static void ResetStatics() => ActiveScreen = null;
}
