using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Builds the UI subtree (canvas, darker, screens, widgets, blocker) from the UI's scene data:
/// objects with rects, images, labels, buttons and pointer triggers, animators made from presets, and game components whose fields are set by name. References name
/// other UI objects and are looked up from the component's own object outwards. Every mistake in
/// the data is reported with the file, the object and the field.
/// </summary>
public sealed class UiBuilder
{
    private const string File = "scene/ui.json";
    private readonly UiData _data;
    private readonly List<(SceneObject Obj, UiNodeData Node)> _nodes = new();
    private readonly List<(SceneObject Obj, Behaviour Comp, UiComponentData Data)> _components = new();

    private UiBuilder(UiData data) => _data = data;

    /// <summary>Builds the tree, adds it to the scene as a root object and returns it.</summary>
    public static SceneObject Build(Scene scene, UiData data)
    {
        UiArt.Register(ContentCache.Shared);
        var b = new UiBuilder(data);
        var root = b.Create(data.Root, null);
        b.AddComponents();
        b.Wire();
        b.Check();
        foreach (var (obj, node) in b._nodes) obj.SetActive(node.Active);
        scene.AddRoot(root);
        return root;
    }

    // ---- objects ------------------------------------------------------------------------------

    private SceneObject Create(UiNodeData node, SceneObject? parent)
    {
        if (string.IsNullOrWhiteSpace(node.Name)) throw Error(parent, "an object has no Name");
        var obj = parent == null ? new SceneObject(node.Name) : parent.AddChild(node.Name);
        _nodes.Add((obj, node));
        var rt = obj.Add<RectTransform>();
        ApplyRect(obj, rt, node.Rect, isRoot: parent == null);
        if (parent == null) obj.Add<UiCanvas>();

        CanvasGroup? group = null;
        if (node.Group != null || node.Animator != null)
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
        if (node.Trigger != null) obj.Add<PointerEventTrigger>();
        if (node.Vibrate) obj.Add<UIButtonVibration>();
        if (node.Pop)
        {
            if (node.Text == null) throw Error(obj, "Pop needs a Text");
            obj.Add<UiPopOnTextChange>();
        }

        foreach (var child in node.Children) Create(child, obj);

        // The animator goes last: its clips bind to the target's rect as the data placed it.
        if (node.Animator != null) AddAnimator(obj, node.Animator, group!);
        return obj;
    }

    private void ApplyRect(SceneObject obj, RectTransform rt, UiRectData? r, bool isRoot)
    {
        if (r == null)
        {
            rt.Stretch();
            return;
        }
        var preset = r.Anchor ?? (isRoot ? "stretch" : "center");
        (Vector2 min, Vector2 max, Vector2 pivot) = preset switch
        {
            "center" => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            "top" => (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            "bottom" => (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            "left" => (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            "right" => (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            "top-left" => (Vector2.Zero, Vector2.Zero, Vector2.Zero),
            "top-right" => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)),
            "bottom-left" => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)),
            "bottom-right" => (Vector2.One, Vector2.One, Vector2.One),
            "stretch" => (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f)),
            "stretch-top" => (Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0)),
            "stretch-bottom" => (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1)),
            "stretch-middle" => (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f)),
            _ => throw Error(obj, $"Rect.Anchor '{preset}' is not an anchor preset"),
        };
        rt.AnchorMin = Vec(obj, "Rect.AnchorMin", r.AnchorMin) ?? min;
        rt.AnchorMax = Vec(obj, "Rect.AnchorMax", r.AnchorMax) ?? max;
        rt.Pivot = Vec(obj, "Rect.Pivot", r.Pivot) ?? pivot;
        rt.AnchoredPosition = Vec(obj, "Rect.Pos", r.Pos) ?? Vector2.Zero;
        rt.SizeDelta = Vec(obj, "Rect.Size", r.Size) ?? Vector2.Zero;
    }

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
        if (d.Translate) obj.Add<TranslateItem>();
    }

    private void AddAnimator(SceneObject obj, UiAnimatorData d, CanvasGroup group)
    {
        var target = obj.Get<RectTransform>()!;
        if (!string.IsNullOrEmpty(d.Target))
            target = (FindObject(obj, d.Target, "Animator.Target")).GetRequired<RectTransform>();
        var anim = obj.Add<Animator>();
        try
        {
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
                var type = ComponentType(c.Type);
                if (type == null) throw Error(obj, $"component type '{c.Type}' does not exist");
                var comp = (Behaviour)Activator.CreateInstance(type, nonPublic: true)!;
                obj.Add(comp);
                comp.Enabled = c.Enabled;
                _components.Add((obj, comp, c));
            }
        }
    }

    private static Type? ComponentType(string name)
    {
        foreach (var asm in new[] { typeof(UI).Assembly, typeof(Behaviour).Assembly })
        {
            var ns = asm == typeof(UI).Assembly ? "Updrift.Game." : "Updrift.Engine.";
            var t = asm.GetType(ns + name);
            if (t != null && typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract) return t;
        }
        return null;
    }

    private void Wire()
    {
        foreach (var (obj, comp, data) in _components)
            foreach (var (name, value) in data.Fields)
                SetField(obj, comp, name, value);
        foreach (var (obj, node) in _nodes)
        {
            if (node.Button?.OnClick is { } click) obj.Get<UiButton>()!.OnClick.AddListener(Handler(obj, "Button.OnClick", click));
            if (node.Trigger is { } tr)
            {
                var trigger = obj.Get<PointerEventTrigger>()!;
                if (tr.Down != null) trigger.Add(EventTriggerType.PointerDown, Handler(obj, "Trigger.Down", tr.Down));
                if (tr.Up != null) trigger.Add(EventTriggerType.PointerUp, Handler(obj, "Trigger.Up", tr.Up));
                if (tr.Click != null) trigger.Add(EventTriggerType.PointerClick, Handler(obj, "Trigger.Click", tr.Click));
            }
        }
    }

    private void SetField(SceneObject obj, Behaviour comp, string name, JsonElement value)
    {
        var field = FindField(comp.GetType(), name)
                    ?? throw Error(obj, $"{comp.GetType().Name} has no field '{name}'");
        var ft = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
        object? v;
        string where = $"{comp.GetType().Name}.{name}";
        if (IsReference(ft))
        {
            if (value.ValueKind != JsonValueKind.String) throw Error(obj, $"{where} takes the name of a UI object");
            var target = FindObject(obj, value.GetString()!, where);
            if (ft == typeof(SceneObject)) v = target;
            else if (ft == typeof(UiRaycaster))
                v = (target.Get<UiCanvas>() ?? throw Error(obj, $"{where}: '{target.Name}' is no canvas")).Raycaster;
            else v = FindBehaviour(target, ft) ?? throw Error(obj, $"{where}: '{target.Name}' has no {ft.Name}");
        }
        else
        {
            try { v = value.Deserialize(field.FieldType, ContentAssets.JsonOptions); }
            catch (JsonException e) { throw Error(obj, $"{where}: {e.Message}"); }
        }
        field.SetValue(comp, v);
    }

    /// <summary>A field that the data fills with the name of a UI object.</summary>
    private static bool IsReference(Type t) =>
        t == typeof(SceneObject) || typeof(Behaviour).IsAssignableFrom(t) || t == typeof(UiRaycaster);

    private static FieldInfo? FindField(Type? t, string name)
    {
        for (; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    }

    private static Behaviour? FindBehaviour(SceneObject o, Type t)
    {
        foreach (var b in o.Behaviours)
            if (t.IsInstanceOfType(b)) return b;
        return null;
    }

    /// <summary>"Type.Method" bound to the nearest component of that type up the hierarchy, or the only one in the UI.</summary>
    private Action Handler(SceneObject obj, string where, string binding)
    {
        int dot = binding.LastIndexOf('.');
        if (dot <= 0 || dot == binding.Length - 1) throw Error(obj, $"{where} '{binding}' is not 'Type.Method'");
        var typeName = binding[..dot];
        var method = binding[(dot + 1)..];
        var type = ComponentType(typeName) ?? throw Error(obj, $"{where}: component type '{typeName}' does not exist");
        Behaviour? target = null;
        for (var o = obj; o != null && target == null; o = o.Parent) target = FindBehaviour(o, type);
        if (target == null)
        {
            var all = _components.Where(c => type.IsInstanceOfType(c.Comp)).Select(c => c.Comp).ToList();
            if (all.Count != 1) throw Error(obj, $"{where}: {(all.Count == 0 ? "no" : "more than one")} {typeName} to call");
            target = all[0];
        }
        var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
                 ?? throw Error(obj, $"{where}: {typeName} has no public method {method}()");
        return (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
    }

    /// <summary>The object of that name nearest to the asking object: its own subtree first, then its parent's, and so on.</summary>
    private SceneObject FindObject(SceneObject from, string name, string where)
    {
        for (var scope = from; scope != null; scope = scope.Parent)
        {
            SceneObject? found = null;
            int count = 0;
            FindAll(scope, name, ref found, ref count);
            if (count > 1) throw Error(from, $"{where}: more than one object named '{name}' under '{scope.Name}'");
            if (found != null) return found;
        }
        throw Error(from, $"{where}: no UI object named '{name}'");
    }

    private static void FindAll(SceneObject o, string name, ref SceneObject? found, ref int count)
    {
        if (o.Name == name) { found ??= o; count++; }
        foreach (var c in o.Children) FindAll(c, name, ref found, ref count);
    }

    // ---- checks -------------------------------------------------------------------------------

    private void Check()
    {
        foreach (var (obj, comp, _) in _components)
        {
            for (var t = comp.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.Name.StartsWith('_') || f.IsDefined(typeof(OptionalRefAttribute))) continue;
                    if (IsReference(f.FieldType) && f.GetValue(comp) == null) throw Error(obj, $"{comp.GetType().Name}.{f.Name} is not set");
                }
            }
            if (comp is AScreen s)
                CheckAnimator(obj, s.Anim, s.AnimShowBool, s.AnimShowState, s.AnimCloseState);
            if (comp is UIDarker d)
                CheckAnimator(obj, d.Anim, d.AnimOnBool, d.AnimStateOn, d.AnimStateOff);
            if (comp is StoryNextTapper tapper)
                CheckAnimator(obj, tapper.Anim ?? throw Error(obj, "StoryNextTapper._anim is not set"), tapper.AnimShowBool);
        }
    }

    /// <summary>A name that the controller lacks would leave a transition waiting for ever: refuse it here.</summary>
    private void CheckAnimator(SceneObject obj, Animator anim, string boolName, params string[] states)
    {
        var c = anim.Controller ?? throw Error(obj, "its animator has no controller");
        if (!c.Parameters.TryGetValue(boolName, out var p) || p.Type != AnimatorParameterType.Bool)
            throw Error(obj, $"its animator has no bool parameter '{boolName}'");
        foreach (var s in states)
            if (!c.States.Any(x => x.Name == s || $"{c.LayerName}.{x.Name}" == s))
                throw Error(obj, $"its animator has no state '{s}'");
    }

    // ---- helpers ------------------------------------------------------------------------------

    private Color Colour(SceneObject obj, string field, string value)
    {
        try { return UiColors.Parse(value, _data.Palette); }
        catch (FormatException e) { throw Error(obj, $"{field}: {e.Message}"); }
    }

    private T Enum<T>(SceneObject obj, string field, string value) where T : struct, System.Enum =>
        System.Enum.TryParse<T>(value, ignoreCase: false, out var r) && System.Enum.IsDefined(r)
            ? r
            : throw Error(obj, $"{field} '{value}' is none of {string.Join(", ", System.Enum.GetNames<T>())}");

    private static SceneDataException Error(SceneObject? obj, string message) =>
        new($"{File}: {PathOf(obj)}: {message}");

    private static string PathOf(SceneObject? o)
    {
        if (o == null) return "(root)";
        var parts = new List<string>();
        for (; o != null; o = o.Parent) parts.Add(o.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
