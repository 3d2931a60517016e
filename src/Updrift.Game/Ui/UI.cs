/*
 * Gives static access to one UI root: each static property forwards to the instance that Init
 * stored. Init must therefore run before the first read, and again after ResetStatics. AScreen
 * reaches the blocker through here at both ends of every transition, so no screen can show or
 * close without a stored root.
 */
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The root of the UI: it points at the canvas, the blocker, the darker and every screen.</summary>
public sealed class UI : Behaviour
{
    private RectTransform _canvasRT = null!;
    private UiRaycaster _raycaster = null!;
    private UIBlocker _blocker = null!;
    private UIDarker _darker = null!;
    private UIStartScreen _startScreen = null!;
    private UITutorialScreen _tutorialScreen = null!;
    private UIVictoryScreen _victoryScreen = null!;
    private UIRecoverScreen _recoverScreen = null!;
    private UIFailScreen _failScreen = null!;
    private UIAttemptScreen _attemptScreen = null!;
    private UIAdsFreeScreen _adsFreeScreen = null!;

    /// <summary>
    /// Null until Init and after ResetStatics; the properties do not check it, so reading one then
    /// throws a NullReferenceException.
    /// </summary>
    private static UI? Instance;

    public static RectTransform RT => Instance!._canvasRT;
    public static UiRaycaster Raycaster => Instance!._raycaster;
    public static UIBlocker Blocker => Instance!._blocker;
    public static UIDarker Darker => Instance!._darker;
    public static UIStartScreen StartScreen => Instance!._startScreen;
    public static UITutorialScreen TutorialScreen => Instance!._tutorialScreen;
    public static UIVictoryScreen VictoryScreen => Instance!._victoryScreen;
    public static UIRecoverScreen RecoverScreen => Instance!._recoverScreen;
    public static UIFailScreen FailScreen => Instance!._failScreen;
    public static UIAttemptScreen AttemptScreen => Instance!._attemptScreen;
    public static UIAdsFreeScreen AdsFreeScreen => Instance!._adsFreeScreen;

    /// <summary>
    /// A later call replaces the root for all static properties at once.
    /// </summary>
    public void Init() => Instance = this;

    internal static void ResetStatics() => Instance = null;
}
