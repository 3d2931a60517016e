using Updrift.Engine;
using Updrift.Game;

namespace Updrift.Desktop.Audio;

/// <summary>
/// The program's sound: opened in the background while the window is made, together with the
/// sounds the game plays the moment it starts, then registered as a platform service.
/// </summary>
public static class DesktopAudio
{
    private static Task<(MonoGameAudioDevice? Device, string? Problem)>? _opening;
    private static IAudioDevice? _device;

    /// <summary>Off with --no-audio: no device, no sound rendered.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Starts opening the device and making the first sounds, off the main thread.</summary>
    public static void BeginOpen()
    {
        if (!Enabled || _opening != null) return;
        _opening = Task.Run(() =>
        {
            var device = MonoGameAudioDevice.TryOpen(out var problem);
            if (device != null) AudioBuilder.PrepareStartSounds();
            return (device, problem);
        });
    }

    /// <summary>Registers the device (waiting for it to open); without one the game goes on silent, said once.</summary>
    public static void Register()
    {
        if (!Enabled) return;
        if (_device == null)
        {
            BeginOpen();
            var (device, problem) = _opening!.GetAwaiter().GetResult();
            if (device == null) MonoGameAudioDevice.LogSilent(problem ?? "unknown reason");
            _device = (IAudioDevice?)device ?? NullAudioDevice.Instance;
        }
        Platform.Services.Set(_device);
        // Streamed music is refilled once a frame of the host.
        if (_device is IHostFrameService frames && !Platform.FrameServices.Contains(frames)) Platform.FrameServices.Add(frames);
    }
}
