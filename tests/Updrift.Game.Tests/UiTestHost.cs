using System.Reflection;
using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// The real game scene on the headless host, with a scripted pointer and a fixed 1/60 s clock, and
/// the helpers the UI tests share: tapping an element where the player sees it, counting commands,
/// setting components' fields.
/// </summary>
public sealed class UiTestHost
{
    public const float Dt = 1f / 60f;

    public GameHost Host { get; }
    public ScriptedPointer Pointer { get; } = new();
    public List<(string Message, LogType Type)> Logs { get; } = new();

    /// <param name="withStory">Keep the shipped story switch; otherwise the stories are off (see <see cref="StoryOff"/>).</param>
    public UiTestHost(Action<GameSceneData>? tune = null, SystemLanguage language = SystemLanguage.English,
        Func<DemoAdSettings, IAdSdk>? adSdk = null, string? dataFolder = null, bool withStory = false)
    {
        Host = new GameHost(new GameHostOptions
        {
            DataFolder = dataFolder ?? TempDir.Make(),
            Pointer = Pointer,
            Keys = Pointer,
            Language = language,
            Tune = withStory ? tune : StoryOff.Then(tune),
            MakeAdSdk = adSdk,
        });
        Log.MessageReceived += (m, _, t) => Logs.Add((m, t));
        Host.Step(1);
        if (!withStory) SettleBoot();
    }

    /// <summary>Lets the boot flow reach its first screen with the view clear, then closes it.</summary>
    public void SettleBoot()
    {
        Assert.True(Host.StepUntil(() => ScreensManager.ActiveScreen is { IsShowing: false } && !BlockerUp
                                         && !UI.Darker.Object.ActiveSelf, 1200), "the boot flow never settled on a screen");
        Settle();
    }

    /// <summary>Closes the active screen, if any, and waits until no screen animates.</summary>
    public void Settle()
    {
        // One frame first: a screen asked for in this very frame has not entered its show state yet.
        Step();
        if (ScreensManager.ActiveScreen is { } s) ScreensManager.AskToClose(s);
        Assert.True(Host.StepUntil(() => !BlockerUp, 600), "the blocker stays up");
    }

    public bool BlockerUp => UI.Blocker.Object.ActiveSelf;

    public void Step(int frames = 1) => Host.Step(frames, Dt);

    /// <summary>Shows a screen and runs until its show animation is over.</summary>
    public void Show(AScreen screen)
    {
        ScreensManager.AskToShow(screen);
        Assert.True(Host.StepUntil(() => !screen.IsShowing && !BlockerUp, 600), $"{screen.Name} never finished showing");
    }

    public System.Numerics.Vector2 CenterOf(SceneObject o) => o.GetRequired<RectTransform>().CanvasRect.Center;

    /// <summary>Pointer down on the element in the next frame.</summary>
    public void Press(SceneObject o)
    {
        var at = CenterOf(o);
        Pointer.At(Time.FrameCount, p => p.Down(at));
        Step();
    }

    public void Release()
    {
        Pointer.At(Time.FrameCount, p => p.Up());
        Step();
    }

    /// <summary>Down and up on the element, a few frames apart.</summary>
    public void Tap(SceneObject o, int holdFrames = 3)
    {
        Press(o);
        Step(holdFrames - 1);
        Release();
    }

    public SceneObject Find(AScreen screen, string name) =>
        Find(screen.Object, name) ?? throw new InvalidOperationException($"no {name} under {screen.Name}");

    public static SceneObject? Find(SceneObject root, string name) => root.Find(name);

    public static int Count<T>() where T : struct => EcsStartup.World!.GetFilter<T>().Count;

    public bool Logged(string message) => Logs.Any(l => l.Message == message);

    /// <summary>Sets a component's field (private, possibly in a base class) the way the scene data would.</summary>
    public static void SetField(object target, string name, object? value)
    {
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f == null) continue;
            f.SetValue(target, value);
            return;
        }
        throw new MissingFieldException(target.GetType().Name, name);
    }

    public static T GetField<T>(object target, string name)
    {
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f != null) return (T)f.GetValue(target)!;
        }
        throw new MissingFieldException(target.GetType().Name, name);
    }
}
