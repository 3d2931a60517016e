using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Plays a story scene segment by segment; each segment ends in a loop that waits for a tap.</summary>
public sealed class StoryPlayer : Behaviour
{
    private static StoryPlayer? Instance;

    private StoryNextTapper _tapper = null!;
    private DataScene[] _scenes = Array.Empty<DataScene>();
    private StoryCaption? _caption;
    private SceneObject? _view;
    private int _sceneId = -1;

    public DataScene? Scene { get; private set; }
    public int SegmentId { get; private set; }
    public double LoopStartTime { get; private set; }
    public float StartTime => Scene!.StartTime[SegmentId];

    /// <summary>One story scene: its timeline director and the start time of each segment.</summary>
    public sealed class DataScene
    {
        public required TimelineDirector Director { get; init; }
        public required float[] StartTime { get; init; }
    }

    public void Configure(StoryNextTapper tapper, DataScene[] scenes, StoryCaption? caption = null, SceneObject? view = null)
    {
        _tapper = tapper;
        _scenes = scenes;
        _caption = caption;
        _view = view;
    }

    /// <summary>The number of story scenes held (one per stage that has a story).</summary>
    public int ScenesCount => _scenes.Length;

    // The caption and the tap prompt live in the UI, under the darker: they are up exactly while the story object is.
    protected override void OnEnable()
    {
        _caption?.Clear();
        _view?.SetActive(true);
    }

    protected override void OnDisable() => _view?.SetActive(false);

    public void Init() => Instance = this;

    public static void PlayScene(int sceneId, float posX) => Instance!.Play(sceneId, posX);

    private void Play(int sceneId, float posX)
    {
        // Every stage below the number of stage goals has a story scene; a missing one is a content fault.
        if ((uint)sceneId >= (uint)_scenes.Length)
            throw new InvalidOperationException($"StoryPlayer: no story scene {sceneId}; the story player holds {_scenes.Length}");
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(posX, p.Y, p.Z);
        Object.SetActive(true);
        Scene = _scenes[sceneId];
        _sceneId = sceneId;
        SegmentId = 0;
        Log.Info($"Story: scene {sceneId} started");
        Scene.Director.Object.SetActive(true);
        Scene.Director.Time = 0;
        Scene.Director.Play();
        _tapper.Init(PlayNextSegment);
    }

    /// <summary>Timeline marker: a looping stretch begins.</summary>
    public void OnLoopStarted()
    {
        LoopStartTime = Scene!.Director.Time;
        _tapper.Set(true);
    }

    /// <summary>Timeline marker: the looping stretch ends and plays again.</summary>
    public void OnLoopEnded() => Scene!.Director.Time = LoopStartTime;

    /// <summary>Timeline marker: the scene is over.</summary>
    public void OnSceneEnded()
    {
        var scene = Scene!;
        int sceneId = _sceneId;
        UI.Darker.Show(() =>
        {
            scene.Director.Object.SetActive(false);
            Object.SetActive(false);
            EcsUtil.Create<StoryEndCmd>();
            Log.Info($"Story: scene {sceneId} ended");
        });
    }

    private void PlayNextSegment()
    {
        SegmentId += 1;
        var d = Scene!.Director;
        d.Stop();
        d.Time = StartTime;
        d.Play();
        _tapper.Set(false);
    }

    internal static void Reset() => Instance = null;
}
