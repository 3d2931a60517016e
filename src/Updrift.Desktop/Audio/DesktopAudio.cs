using Updrift.Engine;

namespace Updrift.Desktop.Audio;

/// <summary>Puts the sound device into the platform services when the game host starts.</summary>
public static class DesktopAudio
{
    private static IAudioDevice? _device;

    /// <summary>Off with --no-audio: no device, no sound rendered.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Registers the device, opening it the first time (the device outlives game hosts).</summary>
    public static void Register()
    {
        if (!Enabled) return;
        _device ??= MonoGameAudioDevice.Open();
        Platform.Services.Set(_device);
    }
}
