/*
 * Checks which UI element a pointer hits and which handlers hear about it. A Fixture builds a
 * scene whose stretched root carries the canvas; a test adds boxes and handlers, calls Load, and
 * then either asks the canvas raycaster directly or plays scripted pointer input while stepping
 * frames. Handlers append text to the shared Events list, so comparing that list checks both what
 * fired and in what order. The canvas size and the pointer source are static, which is why the
 * Fixture constructor sets both before a test uses them.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Engine.Tests;

public class UiRaycasterTests
{
    private sealed class Fixture
    {
        public readonly EngineHost Host = new();
        public readonly ScriptedPointer Pointer = new();
        public readonly Scene Scene = new("ui");
        public readonly SceneObject Root;
        public readonly List<string> Events = new();

        public Fixture()
        {
            // The canvas size is static and another test may have changed it, so it is reset
            // before the root is stretched over it.
            CanvasSize.Reset();
            Root = Scene.CreateRoot("UI");
            Root.Add<RectTransform>().Stretch();
            Root.Add<UiCanvas>();
            Engine.Pointer.Source = Pointer;
        }

        public SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, bool raycast = true)
        {
            var o = parent.AddChild(name);
            var rt = o.Add<RectTransform>();
            // Zero anchors and pivot put x and y at the box's minimum corner, measured from the
            // parent's minimum corner. A box at (100, 100) with size 300 x 150 therefore covers x
            // 100 to 400 and y 100 to 250, which is how the points in the tests are chosen.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new(x, y);
            rt.SizeDelta = new(w, h);
            o.Add<UiImage>().RaycastTarget = raycast;
            return o;
        }

        public UiButton Button(SceneObject o)
        {
            var b = o.Add<UiButton>();
            b.OnClick.AddListener(() => Events.Add("click " + o.Name));
            return b;
        }

        public PointerEventTrigger Trigger(SceneObject o)
        {
            var t = o.Add<PointerEventTrigger>();
            t.Add(EventTriggerType.PointerDown, () => Events.Add("down " + o.Name));
            t.Add(EventTriggerType.PointerUp, () => Events.Add("up " + o.Name));
            return t;
        }

        public void Load() => Host.LoadScene(Scene);

        /// <summary>Down at a point on frame 0, up at another point on frame n.</summary>
        public void Tap(Vector2 down, Vector2 up, int holdFrames = 3)
        {
            // Script entries are keyed by absolute frame number. Starting from the current count
            // lets a test tap again on a fixture that has already run frames.
            long f = Time.FrameCount;
            Pointer.At(f, p => p.Down(down));
            // The move comes before the release, so the pointer goes up at the second point and
            // not where it was pressed.
            Pointer.At(f + holdFrames, p => { p.Move(up); p.Up(); });
            // Runs holdFrames + 1 frames: with 3, the press falls on frame f and the release on f
            // + 3, which has to run too.
            for (int i = 0; i <= holdFrames; i++) Host.RunFrame(1f / 60);
        }
    }

    [Fact]
    public void The_canvas_becomes_the_scenes_pointer_dispatcher()
    {
        var f = new Fixture();
        f.Load();
        Assert.Same(f.Root.Get<UiCanvas>()!.Raycaster, f.Scene.PointerDispatcher);
    }

    [Fact]
    public void The_top_most_element_takes_the_pointer()
    {
        var f = new Fixture();
        // A covers 100 to 500 on both axes and B 300 to 700, so (350, 350) lies in both and (250,
        // 250) in A alone. AChild starts at A's corner and covers 100 to 200. At (50, 50) there is
        // just the stretched root, which has no image, and the result is null.
        var a = f.Box(f.Root, "A", 100, 100, 400, 400);
        var b = f.Box(f.Root, "B", 300, 300, 400, 400);
        var child = f.Box(a, "AChild", 0, 0, 100, 100);
        f.Load();
        var rc = f.Root.Get<UiCanvas>()!.Raycaster;
        Assert.Same(b, rc.Raycast(new(350, 350)));     // later sibling above the earlier
        Assert.Same(a, rc.Raycast(new(250, 250)));
        Assert.Same(child, rc.Raycast(new(120, 120)));  // child above its parent
        Assert.Null(rc.Raycast(new(50, 50)));
    }

    [Fact]
    public void Hidden_and_non_blocking_elements_let_the_pointer_through()
    {
        var f = new Fixture();
        var under = f.Box(f.Root, "Under", 0, 0, 500, 500);
        // Off, Deco and Group are later siblings covering Under completely, so any of them that
        // still blocked would be returned in its place. Each is taken out in a different way:
        // inactive, not a raycast target, or in a group that does not block.
        var off = f.Box(f.Root, "Off", 0, 0, 500, 500);
        var deco = f.Box(f.Root, "Deco", 0, 0, 500, 500, raycast: false);
        var group = f.Box(f.Root, "Group", 0, 0, 500, 500);
        group.Add<CanvasGroup>().BlocksRaycasts = false;
        off.SetActive(false);
        f.Load();
        Assert.Same(under, f.Root.Get<UiCanvas>()!.Raycaster.Raycast(new(10, 10)));
        _ = deco;
    }

    [Fact]
    public void A_button_clicks_on_release_over_itself_and_not_elsewhere()
    {
        var f = new Fixture();
        var o = f.Box(f.Root, "Btn", 100, 100, 300, 150);
        var btn = f.Button(o);
        f.Load();

        // The press and the release are run as separate frames so that the pressed look can be
        // checked in between, while no click has been raised yet.
        f.Pointer.At(0, p => p.Down(new(200, 150)));
        f.Host.RunFrame(1f / 60);
        Assert.True(btn.IsPressed);
        Assert.Equal(0.94f, o.Get<RectTransform>()!.PressScale);
        Assert.NotEqual(Color.White, o.Get<UiImage>()!.TintMultiplier);
        Assert.Empty(f.Events);
        f.Pointer.At(1, p => p.Up());
        f.Host.RunFrame(1f / 60);
        Assert.False(btn.IsPressed);
        Assert.Equal(1f, o.Get<RectTransform>()!.PressScale);
        Assert.Equal(new[] { "click Btn" }, f.Events);

        // Cleared so that the first click cannot hide what the second tap does. That tap is
        // released at (900, 900), outside the button: the press must end without a click.
        f.Events.Clear();
        f.Tap(new(200, 150), new(900, 900));
        Assert.Empty(f.Events);
        Assert.False(btn.IsPressed);
    }

    [Fact]
    public void A_non_interactable_button_does_not_click()
    {
        var f = new Fixture();
        var o = f.Box(f.Root, "Btn", 100, 100, 300, 150);
        f.Button(o).Interactable = false;
        f.Load();
        f.Tap(new(200, 150), new(200, 150));
        Assert.Empty(f.Events);
    }

    /// <summary>
    /// Label covers x 110 to 210 and y 110 to 160, so the press at (130, 130) hits the label and
    /// the release at (300, 200) hits the button's own image. Both lead to the same button, so the
    /// click counts although two different objects were hit.
    /// </summary>
    [Fact]
    public void A_press_on_a_child_goes_to_the_handler_up_the_hierarchy()
    {
        var f = new Fixture();
        var o = f.Box(f.Root, "Btn", 100, 100, 300, 150);
        f.Box(o, "Label", 10, 10, 100, 50);
        f.Button(o);
        f.Load();
        f.Tap(new(130, 130), new(300, 200));
        Assert.Equal(new[] { "click Btn" }, f.Events);
    }

    /// <summary>
    /// Area ends at y 1000 and the release is at y 1800. Unlike a click, the up event does not
    /// depend on what lies under the pointer at release.
    /// </summary>
    [Fact]
    public void Pointer_up_goes_to_the_pressed_element_wherever_the_pointer_is()
    {
        var f = new Fixture();
        var area = f.Box(f.Root, "Area", 0, 0, 1080, 1000);
        f.Trigger(area);
        f.Load();
        f.Tap(new(500, 500), new(500, 1800));
        Assert.Equal(new[] { "down Area", "up Area" }, f.Events);
    }

    [Fact]
    public void A_blocker_on_top_swallows_the_pointer()
    {
        var f = new Fixture();
        var o = f.Box(f.Root, "Btn", 100, 100, 300, 150);
        f.Button(o);
        // Added last and as large as the whole canvas, so it is hit first. It has no handler, yet
        // the press is not passed on to the sibling below it. With the blocker inactive, the same
        // tap gives exactly one click.
        var blocker = f.Box(f.Root, "Blocker", 0, 0, 1080, 1920);
        f.Load();
        f.Tap(new(200, 150), new(200, 150));
        Assert.Empty(f.Events);
        blocker.SetActive(false);
        f.Tap(new(200, 150), new(200, 150));
        Assert.Equal(new[] { "click Btn" }, f.Events);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        var f = new Fixture();
        var o = f.Box(f.Root, "Btn", 100, 100, 300, 150);
        var b = o.Add<UiButton>();
        // The throwing listener is registered first, so "second" can be recorded only if the
        // exception does not stop the remaining listeners.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => f.Events.Add("second"));
        var logged = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) logged.Add(m); };
        f.Load();
        f.Tap(new(200, 150), new(200, 150));
        // The log event is static. Subscribers are dropped before the assertions, so a failing
        // assertion does not leave this one attached for later tests.
        Log.ResetSubscribers();
        Assert.Equal(new[] { "second" }, f.Events);
        Assert.Contains(logged, m => m.Contains("boom"));
    }
}
