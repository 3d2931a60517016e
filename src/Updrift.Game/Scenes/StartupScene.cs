using System.Collections;
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Builds the start-up scene (build index 0): the A/B exchange, then the game scene. While it waits,
/// the game's name (drawn by the desktop program for a scene without a camera) sits over three
/// softly pulsing dots.
/// </summary>
public static class StartupScene
{
    public const int BuildIndex = 0;

    private const int DotCount = 3;
    private const float DotSize = 22f, DotGap = 26f, DotsTop = 0.42f, DotsBelowTitle = 180f;
    private const float PulseSecs = 1.2f, DimAlpha = 0.25f;
    private static readonly Color DotColor = Palette.LoadingDot;

    public static Scene Build(Action<StartupSceneData>? tune = null)
    {
        var data = new StartupSceneData();
        tune?.Invoke(data);

        var scene = new Scene("Startup", BuildIndex);
        scene.CreateRoot("ABTestStarter").Add<ABTestStarter>().Configure(data);

        var ui = scene.CreateRoot("UI");
        ui.Add<RectTransform>().Stretch();
        ui.Add<UiCanvas>();
        var row = ui.AddChild("LoadingDots");
        var rowRect = row.Add<RectTransform>();
        rowRect.AnchorMin = rowRect.AnchorMax = new Vector2(0.5f, DotsTop);
        rowRect.Pivot = new Vector2(0.5f, 0f);
        rowRect.AnchoredPosition = new Vector2(0, DotsBelowTitle);
        rowRect.SizeDelta = new Vector2(DotCount * DotSize + (DotCount - 1) * DotGap, DotSize);
        var dots = new UiImage[DotCount];
        for (int i = 0; i < DotCount; i++)
        {
            var dot = row.AddChild("Dot" + i);
            var r = dot.Add<RectTransform>();
            r.AnchorMin = r.AnchorMax = new Vector2(0f, 0.5f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.AnchoredPosition = new Vector2(i * (DotSize + DotGap), 0);
            r.SizeDelta = new Vector2(DotSize, DotSize);
            var img = dot.Add<UiImage>();
            img.CornerRadius = DotSize;
            img.RaycastTarget = false;
            img.Color = DotColor with { A = DimAlpha };
            dots[i] = img;
        }
        row.StartRoutine(CrPulse(dots));
        return scene;
    }

    // A wave runs along the dots, one after another.
    private static IEnumerator CrPulse(UiImage[] dots)
    {
        while (true)
        {
            for (int i = 0; i < dots.Length; i++)
            {
                // The first dot is brightest at the start, the next a third of a period later.
                float phase = (Time.GameTime / PulseSecs - i / (float)dots.Length + 0.25f) * MathF.Tau;
                float lit = MathF.Max(0f, MathF.Sin(phase));
                dots[i].Color = DotColor with { A = DimAlpha + (1f - DimAlpha) * lit };
            }
            yield return Wait.Frame;
        }
    }
}
