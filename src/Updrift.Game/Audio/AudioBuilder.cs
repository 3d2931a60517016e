using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Builds the <see cref="Audior"/> object of the game scene with one child per audio source.</summary>
public static class AudioBuilder
{
    public static Audior Build(Scene scene, GameSceneData data)
    {
        var a = data.Audio;
        int levels = data.Consts.Common.AUDIO_SCORE_THRESHOLDS.Length + 1;
        if (a.Tensions.Length < levels)
            throw new SceneDataException(
                $"scene/audio.json: field 'Tensions': {a.Tensions.Length} tension tracks, but the {levels - 1} " +
                $"AUDIO_SCORE_THRESHOLDS of scene/consts.json make {levels} tension levels");

        var root = scene.CreateRoot("Audior");
        var audior = root.Add<Audior>();
        // The transition first: it is the first sound heard, so its samples are asked for first.
        var transition = Source(root, "Transition", a.Transition, a.SampleRate);
        var menu = Source(root, "Menu", a.Menu, a.SampleRate);
        var collect = Source(root, "Collect", a.Collect, a.SampleRate);
        var fail = Source(root, "Fail", a.Fail, a.SampleRate);
        var tensions = new AudioSource[a.Tensions.Length];
        // The tracks above the first are heard only once an attempt has passed its first walls. Not on
        // disk yet (a first start), their voices are left for Audior.PrepareTensions: on a start with
        // the story first they are made from the first attempt on, not beside the story, whose frames
        // their making would only slow.
        for (int i = 0; i < tensions.Length; i++)
            tensions[i] = Source(root, $"Tension{i}", a.Tensions[i], a.SampleRate, prepareLater: i > 0 && !OnDisk(SoundBank.Get(a.Tensions[i].Clip, a.SampleRate)));

        audior.Configure(a.AudioBackMaxSound, transition, menu, tensions, collect, fail);
        return audior;
    }

    /// <summary>
    /// Makes now, on the calling thread, the sounds of the scene data that are wanted the moment
    /// the game starts (those not loaded in the background), so a host can make them early. The menu
    /// music, heard from the first screen after the start on, is asked for in the background first
    /// where it is not on disk yet (a first start): its render takes longer than the start does, and
    /// begun only when the game scene makes its voices, the first screen would wait for it.
    /// </summary>
    public static void PrepareStartSounds()
    {
        var a = ContentAssets.LoadSceneData<AudioData>("audio");
        var menu = SoundBank.Get(a.Menu.Clip, a.SampleRate);
        // On disk, it is played from the file as it goes: reading it whole would only cost memory.
        if (menu.LoadInBackground && !OnDisk(menu)) menu.PrepareInBackground();
        foreach (var (_, source) in a.Sources())
        {
            var clip = SoundBank.Get(source.Clip, a.SampleRate);
            if (!clip.LoadInBackground) clip.GetSamples();
        }
    }

    private static bool OnDisk(AudioClip clip)
    {
        using var pcm = clip.OpenStream?.Invoke();
        return pcm != null;
    }

    private static AudioSource Source(SceneObject parent, string name, AudioSourceData d, int sampleRate, bool prepareLater = false)
    {
        var s = parent.AddChild(name).Add<AudioSource>();
        s.PrepareLater = prepareLater;
        s.Clip = SoundBank.Get(d.Clip, sampleRate);
        s.Volume = d.Volume;
        s.Loop = d.Loop;
        return s;
    }
}
