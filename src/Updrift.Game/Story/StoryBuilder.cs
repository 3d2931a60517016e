/*
 * Turns story scene data into objects, tracks and markers ready to play. LoadAll reads the data;
 * Build then registers the art, finds the UI parts and calls BuildScene for each scene, where
 * Track and Keys turn the data's tracks into engine tracks that write straight to a sprite, its
 * object or the caption. The result is left inactive until StoryPlayer.PlayScene switches on the
 * root and one scene. Art and object names are resolved while building, so a wrong one fails then
 * and not during play.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Builds the story player from the story scenes' data, as the scene data lays it out: one
/// inactive object a scene holding its timeline director and its sprites, the tracks bound to
/// those sprites and to the caption, and the markers bound to the player's loop and end calls.
/// </summary>
public static class StoryBuilder
{
    /// <summary>Story sprites draw over the world's ground and walls; an object's Order counts from here.</summary>
    public const int OrderBase = 30;
    public const string ViewName = "StoryView";

    /// <summary>Content/story/sceneN.json, one per stage that has a story.</summary>
    public static string FileOf(int sceneId) => $"story/scene{sceneId}.json";

    /// <summary>The scenes for stages 0 to count - 1; a missing one is a content fault naming its file.</summary>
    public static StorySceneData[] LoadAll(int count)
    {
        var assets = Platform.TextAssets ?? ContentAssets.Instance;
        var scenes = new StorySceneData[count];
        for (int i = 0; i < count; i++)
        {
            string file = FileOf(i);
            if (!assets.Exists(file))
                throw new SceneDataException($"{file}: missing; every stage below the number of stage goals ({count}) needs its story scene");
            // The array index is the stage number, and stays so through Build into
            // StoryPlayer.Play, which picks a scene by it.
            scenes[i] = ContentAssets.Bind<StorySceneData>(file, assets.ReadText(file));
        }
        return scenes;
    }

    public static StoryPlayer Build(Scene scene, StorySceneData[] scenes, WorldData world)
    {
        var art = StoryArt.Register(ContentCache.Shared, world);
        // The UI parts may be inactive at this point; without includeInactive a hidden one would
        // be reported as missing.
        var tapper = scene.FindObjectOfType<StoryNextTapper>(includeInactive: true)
                     ?? throw new SceneDataException("scene/ui.json: no StoryNextTapper for the story's tap prompt");
        var caption = scene.FindObjectOfType<StoryCaption>(includeInactive: true)
                      ?? throw new SceneDataException("scene/ui.json: no StoryCaption for the story's lines");
        var view = FindUp(caption.Object, ViewName)
                   ?? throw new SceneDataException($"scene/ui.json: the StoryCaption is not inside an object named {ViewName}");

        var root = scene.CreateRoot("StoryPlayer");
        // Height 0 in the scene data is the top of the floor. X is set later by StoryPlayer.Play,
        // which keeps this Y.
        root.Transform.Position = new Vector3(0, world.Floor.TopY, 0);
        var player = root.Add<StoryPlayer>();
        var list = new StoryPlayer.DataScene[scenes.Length];
        for (int i = 0; i < scenes.Length; i++) list[i] = BuildScene(root, i, scenes[i], art, caption, player);
        player.Configure(tapper, list, caption, view);
        // Comes after Configure, because OnDisable hides the view and can do so only once the
        // player holds it.
        root.SetActive(false);
        return player;
    }

    /// <summary>
    /// Starts at the parent, so o itself is not tested; the nearest match wins, and null means no
    /// ancestor has the name.
    /// </summary>
    private static SceneObject? FindUp(SceneObject o, string name)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Name == name) return p;
        return null;
    }

    private static StoryPlayer.DataScene BuildScene(SceneObject root, int id, StorySceneData d, StoryArt art, StoryCaption caption, StoryPlayer player)
    {
        var o = root.AddChild($"Scene{id}");
        var director = o.Add<TimelineDirector>();
        var objects = new Dictionary<string, (SceneObject Obj, SpriteRenderer Sr)>();
        foreach (var od in d.Objects)
        {
            // A parent must come earlier in the list than its children, or this lookup throws. An
            // object without one hangs on the scene's own object.
            var parent = od.Parent != null ? objects[od.Parent].Obj : o;
            var obj = parent.AddChild(od.Name);
            var pos = od.Pos ?? [0, 0];
            obj.Transform.LocalPosition = new Vector3(pos[0], pos[1], 0);
            obj.Transform.LocalScale = new Vector2(od.Scale, od.Scale);
            obj.Transform.LocalRotation = od.Rotation * MathF.PI / 180f;
            var sr = obj.Add<SpriteRenderer>();
            sr.Sprite = art[od.Art].Frames[0];
            sr.Tint = Color.White.WithAlpha(od.Alpha);
            sr.FlipX = od.FlipX;
            sr.SortingOrder = OrderBase + od.Order;
            obj.SetActive(od.Active);
            objects[od.Name] = (obj, sr);
        }

        var asset = new TimelineAsset(d.Duration) { Wrap = TimelineWrap.Hold };
        bool hasCaption = false;
        foreach (var t in d.Tracks)
        {
            // The caption is a reserved target with no entry in objects, so it is handled before
            // the lookup below.
            if (t.Target == StorySceneData.Caption)
            {
                hasCaption = true;
                asset.Tracks.Add(new SwitchTrack<string>(caption.Show, Keys(t, v => v.GetString()!)));
                continue;
            }
            var (obj, sr) = objects[t.Target];
            asset.Tracks.Add(Track(t, obj, sr, art));
        }
        // A scene without lines still owns the caption: no line of an earlier scene lingers.
        if (!hasCaption) asset.Tracks.Add(new SwitchTrack<string>(caption.Show, new SwitchKey<string>(0, "")));

        foreach (var m in d.Markers)
        {
            // The two loop calls are told apart by name; any other name ends the scene.
            Action call = m.Call switch
            {
                StorySceneData.LoopStarted => player.OnLoopStarted,
                StorySceneData.LoopEnded => player.OnLoopEnded,
                _ => player.OnSceneEnded,
            };
            asset.Marker(m.Time, m.Call, call);
        }
        director.Asset = asset;
        o.SetActive(false);
        return new StoryPlayer.DataScene { Director = director, StartTime = d.StartTime };
    }

    private static AnimationTrack Track(StoryTrackData t, SceneObject obj, SpriteRenderer sr, StoryArt art)
    {
        var tr = obj.Transform;
        switch (StoryTrackData.KindOf(t.Property))
        {
            case StoryTrackKind.Sprite:
                // Keys looks the art up now; during play the track passes the set in force with
                // its age, and At picks the frame.
                return new SwitchTrack<StoryArt.Set>((set, age) => sr.Sprite = set.At(age), Keys(t, v => art[v.GetString()!]));
            case StoryTrackKind.Active:
                return new SwitchTrack<bool>((on, _) => obj.SetActive(on), Keys(t, v => v.GetBoolean()));
            case StoryTrackKind.Flip:
                return new SwitchTrack<bool>((on, _) => sr.FlipX = on, Keys(t, v => v.GetBoolean()));
        }
        // X, Y, ScaleX and ScaleY change one component and keep the other, so tracks for both axes
        // can share an object. Rotation is given in degrees, 90 becoming about 1.571 radians. Any
        // other property name drives alpha, where 1.2 is held to 1.
        Action<float> set = t.Property switch
        {
            "X" => v => tr.LocalPosition = tr.LocalPosition with { X = v },
            "Y" => v => tr.LocalPosition = tr.LocalPosition with { Y = v },
            "Scale" => v => tr.LocalScale = new Vector2(v, v),
            "ScaleX" => v => tr.LocalScale = tr.LocalScale with { X = v },
            "ScaleY" => v => tr.LocalScale = tr.LocalScale with { Y = v },
            "Rotation" => v => tr.LocalRotation = v * MathF.PI / 180f,
            _ => v => sr.Tint = sr.Tint.WithAlpha(Math.Clamp(v, 0, 1)),
        };
        return new CurveTrack(set, t.CurveKeys(), t.WaveList());
    }

    /// <summary>
    /// Reads each value once, at build time, keeping the keys' times and order. The caption relies
    /// on this: StoryCaption.Show compares keys by reference, so a line that arrives as the same
    /// string object is looked up only when it changes.
    /// </summary>
    private static SwitchKey<T>[] Keys<T>(StoryTrackData t, Func<System.Text.Json.JsonElement, T> value)
    {
        var keys = t.SwitchKeys();
        var result = new SwitchKey<T>[keys.Count];
        for (int i = 0; i < keys.Count; i++) result[i] = new SwitchKey<T>(keys[i].Time, value(keys[i].Value));
        return result;
    }
}
