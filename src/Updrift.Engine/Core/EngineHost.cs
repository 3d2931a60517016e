namespace Updrift.Engine;

/// <summary>
/// Runs frames of the active scene in the engine's fixed order:
/// pointer and UI events, fixed steps (fixed updates, physics, contacts), updates, frame routines,
/// animators and timelines, late updates. Drawing is the desktop program's, after the frame.
/// </summary>
public sealed class EngineHost
{
    private double _fixedAccumulator;
    private Func<Scene>? _pendingScene;

    public EngineHost()
    {
        Time.Reset();
        Pointer.Reset();
        Log.FlushRepeats();
        Current = this;
    }

    public static EngineHost? Current { get; private set; }

    public Scene? Scene { get; private set; }
    /// <summary>The app is paused (its window lost focus): no frames run at all.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>
    /// Another activity (a system dialog, a full-screen ad) covers the game: frames go on for the
    /// host services, but the game is paused and its time stands still.
    /// </summary>
    public bool IsCovered { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Factories of the scenes by build index, for <see cref="SceneLoader"/>.</summary>
    public Dictionary<int, Func<Scene>> BuildScenes { get; } = new();

    /// <summary>Loads a scene now, replacing the current one (which is unloaded first).</summary>
    public void LoadScene(Scene scene)
    {
        Scene?.Unload();
        Scene = scene;
        scene.Load();
    }

    /// <summary>Replaces the current scene with a new one at the end of the running frame.</summary>
    public void ReplaceSceneAtFrameEnd(Func<Scene> make) => _pendingScene = make;

    /// <summary>Runs one frame that advances game time by dt seconds.</summary>
    public void RunFrame(float dt)
    {
        var scene = Scene;
        if (scene == null || IsPaused || HasQuit) return;
        Log.FlushDueRepeats();
        if (dt > Time.MaximumDeltaTime) dt = Time.MaximumDeltaTime;
        if (dt < 0) dt = 0;

        // Counted also while covered: scripts and shots go by the host's frames.
        Time.FrameCount++;

        // 1. The pointer for this frame; the host services (what may cover the game) take it first.
        try { Pointer.SampleFrame(); }
        catch (Exception e) { Log.Exception(e); }
        var services = Platform.FrameServices;
        for (int i = 0; i < services.Count; i++)
        {
            try { services[i].OnHostFrame(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (IsCovered || IsPaused || HasQuit || Scene != scene) return;

        Time.DeltaTime = dt;
        Time.GameTimeD += dt;

        // Then the UI's pointer events.
        scene.RunStarts();
        try { scene.PointerDispatcher?.Dispatch(); }
        catch (Exception e) { Log.Exception(e); }

        // 2. Fixed steps, as many as the frame's time calls for.
        _fixedAccumulator += dt;
        float fdt = Time.FixedDeltaTime;
        while (_fixedAccumulator >= fdt - 1e-7)
        {
            _fixedAccumulator -= fdt;
            Time.FixedTimeD += fdt;
            Time.InFixedStep = true;
            scene.RunPhase(Scene.Hook.FixedUpdate);
            try { scene.Physics?.Step(fdt); }
            catch (Exception e) { Log.Exception(e); }
            Time.InFixedStep = false;
        }

        // 3. Updates, in scene order.
        scene.RunStarts();
        scene.RunPhase(Scene.Hook.Update);

        // 4. Frame routines that are due.
        scene.Routines.ResumeDue();

        // 5. Animators and timeline directors.
        AdvanceAnimation(scene, dt);
        // By index: a ticker may add or remove tickers.
        var tickers = scene.Tickers;
        for (int i = 0; i < tickers.Count; i++)
        {
            try { tickers[i].Tick(dt); }
            catch (Exception e) { Log.Exception(e); }
        }

        // 6. Late updates, then routines waiting for the end of the frame.
        scene.RunPhase(Scene.Hook.LateUpdate);
        scene.Routines.ResumeEndOfFrame();

        if (_pendingScene != null)
        {
            var make = _pendingScene;
            _pendingScene = null;
            LoadScene(make());
        }
    }

    private static void AdvanceAnimation(Scene scene, float dt)
    {
        // The animators and timeline directors only, in scene order, not every behaviour.
        var advanced = scene.OfType<IFrameAdvanced>();
        for (int i = 0; i < advanced.Length; i++)
        {
            var a = advanced[i];
            var b = (Behaviour)a;
            if (!b.IsActiveAndEnabled || !b.Created) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The app lost (true) or regained (false) focus: game time stops while paused.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused || Scene == null) return;
        bool was = IsPaused || IsCovered;
        IsPaused = paused;
        BroadcastPauseChange(was);
    }

    /// <summary>
    /// Another activity comes over the game (true) or goes away (false). The game hears a pause and
    /// a resume as it does for focus; while the window is unfocused as well, it stays paused.
    /// </summary>
    public void SetCovered(bool covered)
    {
        if (IsCovered == covered || Scene == null) return;
        bool was = IsPaused || IsCovered;
        IsCovered = covered;
        BroadcastPauseChange(was);
    }

    private void BroadcastPauseChange(bool wasPaused)
    {
        bool now = IsPaused || IsCovered;
        if (now != wasPaused) Scene!.Broadcast(now ? Scene.Hook.Pause : Scene.Hook.Resume);
    }

    /// <summary>The app is closing: the quit notification, then the scene is torn down.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        if (Scene == null) return;
        Scene.Broadcast(Scene.Hook.Quit);
        Scene.Unload();
    }
}

/// <summary>A behaviour the host advances once a frame after the frame routines: animators and timeline directors.</summary>
internal interface IFrameAdvanced
{
    void Advance(float dt);
}
