using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The permission step of the ad start-up. On Android 6.0 and later the network asks for its two
/// runtime permissions; the dialogs pause the app, and the step completes on the resume after both
/// answers. Platforms without runtime permissions (Android 5.1 and earlier, the desktop) complete it at once.
/// </summary>
public sealed class AdShowerPermissioner : IPermissionListener
{
    private const int RUNTIME_PERMISSIONS_API = 23;

    private Action? _cbDone;
    private int _readyFlag;

    public void Init(Action cbDone)
    {
        // Only Android asks for runtime permissions; elsewhere there is nothing to wait for, as on
        // an old Android, and waiting would keep ads from ever starting.
        if (!Platform.IsAndroid)
        {
            cbDone();
            return;
        }
        int api = DeviceBridge.GetStaticInt(DeviceBridge.BuildVersionClass, "SDK_INT");
        if (api >= RUNTIME_PERMISSIONS_API)
        {
            _cbDone = cbDone;
            _readyFlag = 0;
            AdShower.Sdk.RequestAndroidMPermissions(this);
            return;
        }
        cbDone();
    }

    public void OnGameResume()
    {
        if (_readyFlag < 2) return;
        _readyFlag = 0;
        AdShower.Sdk.DisableWriteExternalStoragePermissionCheck();
        _cbDone?.Invoke();
    }

    public void WriteExternalStorageResponse(int result) => _readyFlag++;

    public void AccessCoarseLocationResponse(int result) => _readyFlag++;
}
