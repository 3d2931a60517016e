/*
 * Turns parsed UI data into a live object tree in separate passes, because a reference may name an
 * object or component that comes later in the data. Create walks the nodes recursively, adding
 * rects, widgets and animators, and records each object in a list. AddComponents then attaches the
 * game components, and Wire fills their fields and hooks up the handlers once they all exist. The
 * finished tree is checked, given its active flags and only then added to the scene. One builder
 * instance serves one Build call, since its lists hold that tree's state.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Builds the UI subtree (canvas, darker, screens, widgets, blocker) from the UI's scene data:
/// objects with rects, images, labels, buttons and pointer triggers, the game's art, texts from the
/// string table, buzzes, animators made from presets, and game components whose fields are set by
/// name (the engine's <see cref="SceneWiring"/>; references name other UI objects, looked up from the
/// component's own object outwards). <see cref="UiChecks"/> then checks the wired tree. Every mistake
/// in the data is reported with the file, the object and the field.
/// </summary>
public sealed class UiBuilder
{
    /// <summary>
    /// Prefix of each error message built by Error; nothing here opens the path.
    /// </summary>
    internal const string File = "scene/ui.json";
    private readonly UiData _data;
    /// <summary>
    /// Filled by Create before it descends, so a parent stands before its children; the later
    /// passes walk the tree through this list.
    /// </summary>
    private readonly List<(SceneObject Obj, UiNodeData Node)> _nodes = new();
    /// <summary>
    /// Components in the order they were added, each with its data, for Wire to fill and UiChecks
    /// to inspect.
    /// </summary>
    private readonly List<(SceneObject Obj, Behaviour Comp, UiComponentData Data)> _components = new();
    private readonly SceneWiring _wiring = new(
        [(typeof(UI).Assembly, "Updrift.Game"), (typeof(Behaviour).Assembly, "Updrift.Engine")], ContentAssets.JsonOptions);

    private UiBuilder(UiData data) => _data = data;

    /// <summary>Builds the tree, adds it to the scene as a root object and returns it.</summary>
    public static SceneObject Build(Scene scene, UiData data)
    {
        // Must come before Create: AddImage refuses a sprite whose key is not in the shared cache.
        // Keys already registered are skipped, so building again does no harm.
        UiArt.Register(ContentCache.Shared);
        var b = new UiBuilder(data);
        SceneObject root;
        try
        {
            root = b.Create(data.Root, null);
            b.AddComponents();
            b.Wire();
        }
        catch (SceneWiringException e) { throw Error(e.At, e.Message); }
        // Runs after Wire, since a reference field still null at this point counts as a mistake in
        // the data.
        UiChecks.Check(b._components.Select(c => (c.Obj, c.Comp)));
        foreach (var (obj, node) in b._nodes) obj.SetActive(node.Active);
        // Added last, so a mistake in the data throws before the scene has received any part of
        // the tree.
        scene.AddRoot(root);
        return root;
    }

    // ---- objects ------------------------------------------------------------------------------

    private SceneObject Create(UiNodeData node, SceneObject? parent)
    {
        // The object has no name to report, so the error points at its parent, which is null for
        // the root.
        if (string.IsNullOrWhiteSpace(node.Name)) throw Error(parent, "an object has no Name");
        var obj = parent == null ? new SceneObject(node.Name) : parent.AddChild(node.Name);
        _nodes.Add((obj, node));
        var rt = obj.Add<RectTransform>();
        ApplyRect(obj, rt, node.Rect, isRoot: parent == null);
        if (parent == null) obj.Add<UiCanvas>();

        var animator = AnimatorOf(obj, node);
        CanvasGroup? group = null;
        // An animator needs a group to fade even when the data gives none; the group then keeps
        // its own defaults. This is also why group is not null when AddAnimator is called below.
        if (node.Group != null || animator != null)
        {
            group = obj.Add<CanvasGroup>();
            if (node.Group != null)
            {
                group.Alpha = node.Group.Alpha;
                group.BlocksRaycasts = node.Group.BlocksRaycasts;
            }
        }
        if (node.Image != null && node.Text != null) throw Error(obj, "an object draws either an Image or a Text, not both");
        if (node.Image != null) AddImage(obj, node.Image);
        if (node.Text != null) AddText(obj, node.Text);
        if (node.Button != null)
        {
            var button = obj.Add<UiButton>();
            button.PressedScale = node.Button.PressedScale;
        }
        // Only the trigger is added here; its handlers wait for Wire, because the components they
        // name do not exist yet.
        if (node.Trigger != null) obj.Add<PointerEventTrigger>();
        if (node.Vibrate) obj.Add<UIButtonVibration>();
        if (node.Pop)
        {
            if (node.Text == null) throw Error(obj, "Pop needs a Text");
            obj.Add<UiPopOnTextChange>();
        }

        foreach (var child in node.Children) Create(child, obj);

        // The animator goes last: its clips bind to the target's rect as the data placed it.
        if (animator != null) AddAnimator(obj, animator, group!);
        return obj;
    }

    /// <summary>
    /// A missing Rect stretches the object, while an empty one on a child means the "center" preset
    /// with zero position and size. Values given explicitly replace the preset's one by one: "top"
    /// with its own Pivot keeps the anchors of "top".
    /// </summary>
    private void ApplyRect(SceneObject obj, RectTransform rt, UiRectData? r, bool isRoot)
    {
        if (r == null)
        {
            rt.Stretch();
            return;
        }
        var preset = r.Anchor ?? (isRoot ? "stretch" : "center");
        if (!UiAnchorPresets.TryGet(preset, out var min, out var max, out var pivot))
            throw Error(obj, $"Rect.Anchor '{preset}' is not an anchor preset");
        rt.AnchorMin = Vec(obj, "Rect.AnchorMin", r.AnchorMin) ?? min;
        rt.AnchorMax = Vec(obj, "Rect.AnchorMax", r.AnchorMax) ?? max;
        rt.Pivot = Vec(obj, "Rect.Pivot", r.Pivot) ?? pivot;
        rt.AnchoredPosition = Vec(obj, "Rect.Pos", r.Pos) ?? Vector2.Zero;
        rt.SizeDelta = Vec(obj, "Rect.Size", r.Size) ?? Vector2.Zero;
    }

    /// <summary>
    /// Null means the field was left out, and the caller falls back to its default; an array of one
    /// or three numbers is an error.
    /// </summary>
    private Vector2? Vec(SceneObject obj, string field, float[]? v)
    {
        if (v == null) return null;
        if (v.Length != 2) throw Error(obj, $"{field} needs two numbers");
        return new Vector2(v[0], v[1]);
    }

    private void AddImage(SceneObject obj, UiImageData d)
    {
        var img = obj.Add<UiImage>();
        img.Color = Colour(obj, "Image.Color", d.Color);
        img.CornerRadius = d.Radius;
        img.RaycastTarget = d.Raycast;
        img.FillMethod = Enum<ImageFillMethod>(obj, "Image.Fill", d.Fill);
        img.FillOrigin = d.FillOrigin;
        img.FillAmount = d.FillAmount;
        img.FillClockwise = d.Clockwise;
        if (d.Outline != null) img.OutlineColor = Colour(obj, "Image.Outline", d.Outline);
        img.OutlineWidth = d.OutlineWidth;
        img.ShadowOffset = d.Shadow;
        if (d.ShadowColor != null) img.ShadowColor = Colour(obj, "Image.ShadowColor", d.ShadowColor);
        if (d.Sprite != null)
        {
            if (!ContentCache.Shared.HasTexture(d.Sprite)) throw Error(obj, $"Image.Sprite '{d.Sprite}' is no UI art");
            var size = UiArt.SizeOf(d.Sprite);
            // Covers the whole texture: UiArt draws its icons as 128 by 128 squares, and SizeOf
            // returns that side.
            img.Sprite = new Sprite(d.Sprite, 0, 0, size, size, size);
        }
    }

    private void AddText(SceneObject obj, UiTextData d)
    {
        var t = obj.Add<UiText>();
        t.Text = d.Value;
        t.FontSize = d.Size;
        t.MinFontSize = d.MinSize;
        t.Color = Colour(obj, "Text.Color", d.Color);
        t.Weight = Enum<FontWeight>(obj, "Text.Weight", d.Weight);
        t.Align = Enum<TextAlign>(obj, "Text.Align", d.Align);
        t.VAlign = Enum<TextVAlign>(obj, "Text.VAlign", d.VAlign);
        t.Wrap = d.Wrap;
        t.LineSpacing = d.LineSpacing;
        t.ShadowOffset = d.Shadow;
        if (d.ShadowColor != null) t.ShadowColor = Colour(obj, "Text.ShadowColor", d.ShadowColor);
        else if (d.Shadow > 0) t.ShadowColor = new Color(0, 0, 0, 0.35f);
        if (d.Translate) obj.Add<TranslateItem>().PrepareKey();
    }

    /// <summary>
    /// Gives null when the node has neither kind. Objects that share an entry share only its data:
    /// AddAnimator builds a controller for each, with that object's own group and target.
    /// </summary>
    private UiAnimatorData? AnimatorOf(SceneObject obj, UiNodeData node)
    {
        if (node.UseAnimator == null) return node.Animator;
        if (node.Animator != null) throw Error(obj, "an object takes either an Animator or UseAnimator, not both");
        return _data.Animators.TryGetValue(node.UseAnimator, out var shared)
            ? shared
            : throw Error(obj, $"UseAnimator: no animator named '{node.UseAnimator}' in Animators");
    }

    private void AddAnimator(SceneObject obj, UiAnimatorData d, CanvasGroup group)
    {
        var target = obj.Get<RectTransform>()!;
        // Create has already built the children, so Target can name one of them.
        if (!string.IsNullOrEmpty(d.Target))
            target = SceneWiring.FindObject(obj, d.Target, "Animator.Target").GetRequired<RectTransform>();
        var anim = obj.Add<Animator>();
        try
        {
            // Preset names are case-sensitive. The FormatException for an unknown one is caught
            // below, which adds the object's path.
            anim.Controller = d.Preset switch
            {
                "Screen" => UiAnimations.Screen(d, group, target),
                "Darker" => UiAnimations.Darker(d, group),
                "Pulse" => UiAnimations.Pulse(d, group, target),
                _ => throw new FormatException($"Preset '{d.Preset}' is none of Screen, Darker, Pulse"),
            };
        }
        catch (FormatException e) { throw Error(obj, "Animator: " + e.Message); }
    }

    // ---- game components --------------------------------------------------------------------

    private void AddComponents()
    {
        foreach (var (obj, node) in _nodes)
        {
            foreach (var c in node.Components)
            {
                var comp = _wiring.AddBehaviour(obj, c.Type);
                comp.Enabled = c.Enabled;
                _components.Add((obj, comp, c));
            }
        }
    }

    /// <summary>
    /// Fields are set first, then handlers. The UiButton and PointerEventTrigger lookups cannot
    /// give null, because Create added them under the same conditions.
    /// </summary>
    private void Wire()
    {
        foreach (var (obj, comp, data) in _components)
            foreach (var (name, value) in data.Fields)
                _wiring.SetField(obj, comp, name, value);
        foreach (var (obj, node) in _nodes)
        {
            if (node.Button?.OnClick is { } click) obj.Get<UiButton>()!.OnClick.AddListener(_wiring.Handler(obj, "Button.OnClick", click));
            if (node.Trigger is { } tr)
            {
                var trigger = obj.Get<PointerEventTrigger>()!;
                if (tr.Down != null) trigger.Add(EventTriggerType.PointerDown, _wiring.Handler(obj, "Trigger.Down", tr.Down));
                if (tr.Up != null) trigger.Add(EventTriggerType.PointerUp, _wiring.Handler(obj, "Trigger.Up", tr.Up));
                if (tr.Click != null) trigger.Add(EventTriggerType.PointerClick, _wiring.Handler(obj, "Trigger.Click", tr.Click));
            }
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    private Color Colour(SceneObject obj, string field, string value)
    {
        try { return UiColors.Parse(value, _data.Palette); }
        catch (FormatException e) { throw Error(obj, $"{field}: {e.Message}"); }
    }

    /// <summary>
    /// Case matters, so "center" does not match Center. TryParse also accepts numbers, so IsDefined
    /// is needed to refuse one such as "99" that matches no member.
    /// </summary>
    private T Enum<T>(SceneObject obj, string field, string value) where T : struct, Enum =>
        System.Enum.TryParse<T>(value, ignoreCase: false, out var r) && System.Enum.IsDefined(r)
            ? r
            : throw Error(obj, $"{field} '{value}' is none of {string.Join(", ", System.Enum.GetNames<T>())}");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// expressions; UiChecks reports through it too.
    /// </summary>
    internal static SceneDataException Error(SceneObject? obj, string message) =>
        new($"{File}: {SceneWiring.PathOf(obj)}: {message}");
}
