using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Updrift.Engine;
using Updrift.Synth;

namespace Updrift.Game;

/// <summary>
/// The game's sounds by name, all synthesised by our own code: "menu", "tension0", "tension1"...
/// (one per tension level), "transition", "collect" and "fail". A clip is made when a device first
/// needs its samples and then kept for the life of the process, so a second game scene costs nothing.
/// </summary>
public static partial class SoundBank
{
    private static readonly ConcurrentDictionary<(string Name, int Rate), AudioClip> Cache = new();

    /// <summary>Names of the fixed sounds; tension tracks are "tension" followed by their level.</summary>
    public static readonly string[] FixedNames = ["menu", "transition", "collect", "fail"];

    public static bool IsKnown(string name) => Array.IndexOf(FixedNames, name) >= 0 || TensionLevel(name) >= 0;

    /// <summary>The clip of a name; an unknown name is an error that lists the known ones.</summary>
    public static AudioClip Get(string name, int sampleRate)
    {
        if (!IsKnown(name))
            throw new ArgumentException($"no sound named '{name}' (known: {string.Join(", ", FixedNames)}, tension0, tension1, ...)", nameof(name));
        return Cache.GetOrAdd((name, sampleRate), static key => Make(key.Name, key.Rate));
    }

    private static AudioClip Make(string name, int rate)
    {
        switch (name)
        {
            case "menu":
                return Music(MusicTrack.Menu(rate));
            case "transition":
                // Heard the moment the game starts: made while the scene loads.
                return new AudioClip(name, SoundEffects.Frames(SoundEffects.TransitionSeconds, rate), rate, 2, Cached(name, rate, () => SoundEffects.Transition(rate)))
                {
                    LoadInBackground = false,
                };
            case "collect":
                return new AudioClip(name, SoundEffects.Frames(SoundEffects.CollectSeconds, rate), rate, 2, Cached(name, rate, () => SoundEffects.Collect(rate)));
            case "fail":
                return new AudioClip(name, SoundEffects.Frames(SoundEffects.FailSeconds, rate), rate, 2, Cached(name, rate, () => SoundEffects.Fail(rate)));
            default:
                return Music(MusicTrack.Tension(TensionLevel(name), rate));
        }
    }

    private static AudioClip Music(MusicTrack track) =>
        new(track.Name, track.Frames, track.SampleRate, 2, Cached(track.Name, track.SampleRate, track.Render))
        {
            // Once in the cache, a track can be played from the file as it goes.
            OpenStream = () => DiskCache.OpenPayload("sound", $"{track.Name}-{track.SampleRate}", Version, (long)track.Frames * 2 * sizeof(short)),
        };

    /// <summary>A render that reads the disk cache first and keeps what it makes there.</summary>
    private static Func<short[]> Cached(string name, int rate, Func<short[]> render) => () =>
    {
        string key = $"{name}-{rate}";
        var pcm = DiskCache.TryRead<short>("sound", key, Version, out int cachedRate, out _);
        if (pcm != null && cachedRate == rate) return pcm;
        pcm = render();
        DiskCache.Write("sound", key, Version, rate, 2, pcm);
        return pcm;
    };

    /// <summary>The synthesiser's and this table's code: a change to either makes the sounds again.</summary>
    internal static readonly string Version = DiskCache.VersionOf(typeof(MusicTrack).Module, typeof(SoundBank).Module);

    private static int TensionLevel(string name)
    {
        var m = TensionName().Match(name);
        return m.Success && int.TryParse(m.Groups[1].Value, out int level) && level < 100 ? level : -1;
    }

    [GeneratedRegex("^tension([0-9]{1,2})$")]
    private static partial Regex TensionName();
}
