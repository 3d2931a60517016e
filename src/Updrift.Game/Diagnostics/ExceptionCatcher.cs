using System.Drawing;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The on-screen exception overlay: the latest error or exception with its stack trace. It is shown
/// by activating its own object, and each new error replaces the text of the one before. The desktop
/// program draws it over everything. In debug builds F2, Escape or a tap on its close mark hides it
/// until the next error.
/// </summary>
public sealed class ExceptionCatcher : Behaviour
{
    /// <summary>Keys that dismiss the overlay in debug builds.</summary>
    public const string DismissKey = "F2";
    public const string DismissKeyAlt = "Escape";

    /// <summary>Panel placement in canvas units (1080 wide, y down): inset from the sides, from this top.</summary>
    public const float PanelMargin = 32f;
    public const float PanelTop = 96f;
    public const float CloseMarkSize = 112f;

    private string _exceptionText = "";
    private bool _subscribed;

    /// <summary>What the overlay shows: the message, a line break, then the stack trace.</summary>
    public string Text => _exceptionText;

    /// <summary>Counts the texts set so far, so that a drawer can tell a new error from the same one.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the text shown came from an error or an exception.</summary>
    public LogType LastType { get; private set; }

    /// <summary>Shown: its object is active.</summary>
    public bool IsShown => Object.ActiveSelf;

    /// <summary>The close mark at the panel's top-right corner, in canvas units; drawn and hit-tested there.</summary>
    public static RectangleF CloseMarkRect =>
        new(CanvasSize.ReferenceWidth - PanelMargin - CloseMarkSize, PanelTop, CloseMarkSize, CloseMarkSize);

    public void Init()
    {
        if (_subscribed) return;
        Log.MessageReceived += LogCallback;
        _subscribed = true;
    }

    /// <summary>Hides the overlay until the next error; the text is kept.</summary>
    public void Dismiss() => Object.SetActive(false);

    protected override void OnUpdate()
    {
        if (!Platform.IsDebugBuild) return;
        bool tapped = Pointer.WentDown && CloseMarkRect.Contains(Pointer.Position.X, Pointer.Position.Y);
        if (tapped || Pointer.KeyPressed(DismissKey) || Pointer.KeyPressed(DismissKeyAlt)) Dismiss();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        Log.MessageReceived -= LogCallback;
        _subscribed = false;
    }

    private void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error && type != LogType.Exception) return;
        // An overlay that was never shown gets no destroy call when its scene ends: let go here instead
        // of showing an error on an object nobody draws any more.
        if (Object.Scene is not { IsLoaded: true })
        {
            Unsubscribe();
            return;
        }
        _exceptionText = condition + "\n" + stackTrace;
        LastType = type;
        Version++;
        Object.SetActive(true);
    }
}
