namespace Updrift.Engine;

/// <summary>
/// The root of a UI tree: it fills the canvas (1080 wide, the height following the window), owns the
/// raycaster, and makes it the scene's pointer dispatcher. On the emulated phone a buzz of the
/// vibrator shows as a short pulse of the element being tapped.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    /// <summary>How long a pulse lasts per millisecond of buzz: a 25 ms buzz swells for 0.15 s.</summary>
    public const float PulseSecsPerBuzzMs = 0.006f;

    private UiRaycaster? _raycaster;

    public UiRaycaster Raycaster => _raycaster ??= new UiRaycaster(Object);

    protected internal override void OnCreate()
    {
        var scene = Object.Scene!;
        scene.PointerDispatcher = Raycaster;
        if (!scene.Tickers.Contains(Raycaster)) scene.Tickers.Add(Raycaster);
        DeviceBridge.Vibrated += OnVibrated;
    }

    protected internal override void OnDestroy()
    {
        DeviceBridge.Vibrated -= OnVibrated;
        var scene = Object.Scene;
        if (scene == null) return;
        if (scene.PointerDispatcher == _raycaster) scene.PointerDispatcher = null;
        if (_raycaster != null) scene.Tickers.Remove(_raycaster);
    }

    private void OnVibrated(long msecs) => Raycaster.PulseCurrentTarget(msecs * PulseSecsPerBuzzMs);
}
