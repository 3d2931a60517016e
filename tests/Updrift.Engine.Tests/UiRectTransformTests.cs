/*
 * Checks how RectTransform turns anchors, pivot, position, size and scale into rectangles on the
 * canvas, and how UiImage limits its fill amount. Most tests start from Root(), which resets the
 * static canvas size to 1080 x 1920 and stretches a root over it, so expected numbers can be
 * worked out by hand. A test that changes the canvas size has to reset it afterwards.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Engine.Tests;

public class UiRectTransformTests
{
    private static (SceneObject Root, RectTransform Rt) Root()
    {
        CanvasSize.Reset();
        var root = new SceneObject("UI");
        var rt = root.Add<RectTransform>();
        rt.Stretch();
        return (root, rt);
    }

    /// <summary>
    /// On each axis the size is the anchor span times the parent size plus SizeDelta, and the pivot
    /// point sits at the anchor plus the position. First row: x = 540 - 0.5 * 200 = 440. Fourth
    /// row, stretched: width = 1080 - 40 = 1040 and x = 540 - 520 = 20.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, pos, size -> expected canvas rect x, y, w, h (canvas 1080 x 1920)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 80f, 960f, 450f, 60f, 80f, 960f, 450f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, -250f, -90f, 460f, 160f, 60f, 1670f, 460f, 160f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1040f, 1900f)]
    [InlineData(1f, 0.5f, 1f, 0.5f, 1f, 0.5f, -36f, 0f, 180f, 100f, 864f, 910f, 180f, 100f)]
    public void Anchors_pivot_and_position_place_the_rect(float aminX, float aminY, float amaxX, float amaxY,
        float pivX, float pivY, float posX, float posY, float w, float h, float ex, float ey, float ew, float eh)
    {
        var (root, _) = Root();
        var child = root.AddChild("c").Add<RectTransform>();
        child.AnchorMin = new(aminX, aminY);
        child.AnchorMax = new(amaxX, amaxY);
        child.Pivot = new(pivX, pivY);
        child.AnchoredPosition = new(posX, posY);
        child.SizeDelta = new(w, h);
        var r = child.CanvasRect;
        Assert.Equal(new UiRect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void A_stretched_root_follows_the_canvas_height()
    {
        var (_, rt) = Root();
        Assert.Equal(new Vector2(1080, 1920), rt.Size);
        // The size is read again with no call on the transform in between, so it must follow the
        // canvas and not a value kept from before.
        CanvasSize.SetForView(1080, 2400);
        Assert.Equal(new Vector2(1080, 2400), rt.Size);
        CanvasSize.SetForView(1920, 1080);
        Assert.Equal(1920, rt.Size.Y);
        CanvasSize.Reset();
    }

    [Fact]
    public void Scale_works_about_the_pivot_and_carries_to_children()
    {
        var (root, _) = Root();
        var card = root.AddChild("card").Add<RectTransform>();
        card.SizeDelta = new(400, 200);
        var inner = card.Object.AddChild("inner").Add<RectTransform>();
        inner.AnchorMin = inner.AnchorMax = inner.Pivot = Vector2.Zero;
        inner.SizeDelta = new(100, 50);
        // Unscaled, the card spans x 340 to 740 around its centre at 540; at half scale it spans
        // 440 to 640. The inner box shrinks with it to 50 x 25 and ends at x 490, so 460 is inside
        // and 500 is not.
        card.Scale = new(0.5f, 0.5f);
        Assert.Equal(new UiRect(440, 910, 200, 100), card.CanvasRect);
        Assert.Equal(new UiRect(440, 910, 50, 25), inner.CanvasRect);
        Assert.True(inner.ContainsCanvasPoint(new(460, 920)));
        Assert.False(inner.ContainsCanvasPoint(new(500, 920)));
    }

    [Fact]
    public void Rect_is_relative_to_the_pivot()
    {
        var (root, _) = Root();
        var rt = root.AddChild("c").Add<RectTransform>();
        rt.SizeDelta = new(300, 100);
        // The pivot is the origin of Rect, so its corner is minus pivot times size: (0, -1 * 100).
        rt.Pivot = new(0, 1);
        Assert.Equal(new UiRect(0, -100, 300, 100), rt.Rect);
    }

    /// <summary>
    /// NaN has its own row because Math.Clamp would hand it back unchanged, while the property must
    /// read 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_amount_is_clamped(float written, float read)
    {
        var img = new SceneObject("i").Add<UiImage>();
        img.FillAmount = written;
        Assert.Equal(read, img.FillAmount);
    }
}
