using System.Numerics;

namespace Updrift.Engine;

/// <summary>
/// Named anchor presets of a rect (anchors and pivot), in the UI's y-down canvas: "top" sits at the
/// top edge's middle, "stretch" fills the parent, "stretch-top" spans the top edge, and so on.
/// </summary>
public static class UiAnchorPresets
{
    public static bool TryGet(string name, out Vector2 anchorMin, out Vector2 anchorMax, out Vector2 pivot)
    {
        (Vector2 min, Vector2 max, Vector2 p)? preset = name switch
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
            _ => null,
        };
        (anchorMin, anchorMax, pivot) = preset ?? default;
        return preset != null;
    }
}
