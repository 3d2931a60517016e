using System.Text.Json;
using System.Text.Json.Serialization;

namespace Updrift.Game;

/// <summary>The UI's scene data: a palette of named colours, named animators that several objects share, and the tree of UI objects under the canvas.</summary>
public sealed class UiData : IValidatedData
{
    /// <summary>Named colours ("#RRGGBB" or "#RRGGBBAA"), used anywhere a colour is asked for.</summary>
    public Dictionary<string, string> Palette { get; init; } = new();
    /// <summary>Animators by name, for objects that animate alike (<see cref="UiNodeData.UseAnimator"/>).</summary>
    [SceneOptional] public Dictionary<string, UiAnimatorData> Animators { get; init; } = new();
    public UiNodeData Root { get; init; } = new();

    public IEnumerable<string> Validate()
    {
        foreach (var (name, value) in Palette)
            if (!UiColors.TryParseHex(value, out _)) yield return $"Palette.{name}: '{value}' is not a colour (#RRGGBB or #RRGGBBAA)";
        if (string.IsNullOrEmpty(Root.Name)) yield return "Root.Name must be set";
    }
}

/// <summary>One UI object: its rect, what it draws, how it reacts, its components and its children. Optional fields: each keeps the value given here when the file leaves it out.</summary>
[SceneOptional]
public sealed class UiNodeData
{
    [JsonRequired, NotBlank] public string Name { get; init; } = "";
    public bool Active { get; init; } = true;
    public UiRectData? Rect { get; init; }
    public UiGroupData? Group { get; init; }
    public UiImageData? Image { get; init; }
    public UiTextData? Text { get; init; }
    public UiButtonData? Button { get; init; }
    public UiTriggerData? Trigger { get; init; }
    public UiAnimatorData? Animator { get; init; }
    /// <summary>In place of Animator: the name of one of the file's shared Animators.</summary>
    public string? UseAnimator { get; init; }
    /// <summary>Adds a light buzz to the element's click (button) or press (trigger).</summary>
    public bool Vibrate { get; init; }
    /// <summary>The label bounces when its text changes.</summary>
    public bool Pop { get; init; }
    public List<UiComponentData> Components { get; init; } = new();
    public List<UiNodeData> Children { get; init; } = new();
}

/// <summary>Optional fields: each keeps the value given here when the file leaves it out.</summary>
[SceneOptional]
public sealed class UiRectData
{
    /// <summary>An anchor preset: center, top, bottom, left, right, top-left, top-right, bottom-left, bottom-right, stretch, stretch-top, stretch-bottom, stretch-middle.</summary>
    public string? Anchor { get; init; }
    public float[]? AnchorMin { get; init; }
    public float[]? AnchorMax { get; init; }
    public float[]? Pivot { get; init; }
    public float[]? Pos { get; init; }
    public float[]? Size { get; init; }
}

/// <summary>Optional fields: each keeps the value given here when the file leaves it out.</summary>
[SceneOptional]
public sealed class UiGroupData
{
    [Within(0, 1)] public float Alpha { get; init; } = 1;
    public bool BlocksRaycasts { get; init; } = true;
}

/// <summary>Optional fields: each keeps the value given here when the file leaves it out.</summary>
[SceneOptional]
public sealed class UiImageData
{
    public string Color { get; init; } = "#FFFFFF";
    [NotNegative] public float Radius { get; init; }
    /// <summary>A texture key of the UI art; the whole texture is drawn into the rect.</summary>
    public string? Sprite { get; init; }
    public string Fill { get; init; } = "None";
    public int FillOrigin { get; init; }
    [Within(0, 1)] public float FillAmount { get; init; } = 1;
    public bool Clockwise { get; init; } = true;
    public string? Outline { get; init; }
    [NotNegative] public float OutlineWidth { get; init; }
    public float Shadow { get; init; }
    public string? ShadowColor { get; init; }
    public bool Raycast { get; init; } = true;
}

/// <summary>Optional fields: each keeps the value given here when the file leaves it out.</summary>
[SceneOptional]
public sealed class UiTextData
{
    public string Value { get; init; } = "";
    [Positive] public float Size { get; init; } = 48;
    [NotNegative] public float MinSize { get; init; }
    public string Color { get; init; } = "#FFFFFF";
    public string Weight { get; init; } = "Regular";
    public string Align { get; init; } = "Center";
    public string VAlign { get; init; } = "Middle";
    public bool Wrap { get; init; } = true;
    [Positive] public float LineSpacing { get; init; } = 1;
    /// <summary>Fill the label from the string table, keyed by the object's name.</summary>
    public bool Translate { get; init; }
    public float Shadow { get; init; }
    public string? ShadowColor { get; init; }
}

/// <summary>Optional fields: each keeps the value given here when the file leaves it out.</summary>
[SceneOptional]
public sealed class UiButtonData
{
    /// <summary>"Type.Method" of a component up the hierarchy (or the only one of that type).</summary>
    public string? OnClick { get; init; }
    [Positive] public float PressedScale { get; init; } = 0.94f;
}

/// <summary>Optional fields: each keeps the value given here when the file leaves it out.</summary>
[SceneOptional]
public sealed class UiTriggerData
{
    public string? Down { get; init; }
    public string? Up { get; init; }
    public string? Click { get; init; }
}

/// <summary>Optional fields: each keeps the value given here when the file leaves it out.</summary>
[SceneOptional]
public sealed class UiAnimatorData
{
    /// <summary>Screen (show and close), Darker (darken and clear) or Pulse (a looping breath).</summary>
    public string Preset { get; init; } = "Screen";
    /// <summary>For screens: Slide, Fade or Scale.</summary>
    public string Style { get; init; } = "Fade";
    /// <summary>For slides: the side the screen comes in from (Bottom, Top, Left, Right).</summary>
    public string From { get; init; } = "Bottom";
    public float Distance { get; init; } = 240;
    [NotNegative] public float ShowSecs { get; init; } = 0.3f;
    [NotNegative] public float CloseSecs { get; init; } = 0.25f;
    /// <summary>The child that moves or scales; the object itself when empty. The fade is always the object's.</summary>
    public string? Target { get; init; }
    public string Bool { get; init; } = "IsShown";
    public string HiddenState { get; init; } = "Hidden";
    public string ShowState { get; init; } = "Show";
    public string ShownState { get; init; } = "Shown";
    public string CloseState { get; init; } = "Close";
    /// <summary>Darker: how dark it gets. Pulse: the lowest alpha.</summary>
    [Within(0, 1)] public float Alpha { get; init; } = 1;
    /// <summary>Pulse: seconds per breath.</summary>
    [Positive] public float Period { get; init; } = 1.4f;
}

/// <summary>A game component on a UI object, with its fields by name. Optional fields: each keeps the value given here when the file leaves it out.</summary>
[SceneOptional]
public sealed class UiComponentData
{
    [JsonRequired, NotBlank] public string Type { get; init; } = "";
    public bool Enabled { get; init; } = true;
    /// <summary>Field name to value; a reference field takes the name of a UI object.</summary>
    public Dictionary<string, JsonElement> Fields { get; init; } = new();
}
