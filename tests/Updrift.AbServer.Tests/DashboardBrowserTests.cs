/*
 * Runs the server on SQLite test storage, opens its dashboard in headless Chromium and checks what
 * the browser made of it. The filled case posts a simulated experiment first, then judges the page
 * twice: by the text of the dumped DOM, and by counting mode-coloured pixels in a screenshot. The
 * empty case posts nothing and expects a message in place of figures. Colours are taken from
 * DashboardPage, so the expectations follow its palette.
 */
using System.Text.RegularExpressions;
using StbImageSharp;
using Updrift.AbServer.Analytics;

namespace Updrift.AbServer.Tests;

/// <summary>The readout page as a person sees it: opened in a real headless browser.</summary>
public class DashboardBrowserTests
{
    /// <summary>
    /// Each entry must equal the id of a figure element on the page. The "-difference" ending also
    /// matters: it picks the grey check over the three mode colours.
    /// </summary>
    private static readonly string[] Figures =
    [
        "installations", "attempts", "scores", "stage-1", "stage-2", "stage-3", "rates", "stage-1-difference", "attempts-difference",
    ];

    [ChromiumFact]
    public async Task The_dashboard_loads_in_a_browser_and_every_plot_draws_each_mode()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);
        await server.PostAllAsync(EventBatches.Experiment(perMode: 60));
        string url = new Uri(server.BaseUri, "dashboard").ToString();

        string dom = await HeadlessChromium.RunAsync(url, "--dump-dom");

        Assert.Contains("<h1>Difficulty experiment</h1>", dom);
        foreach (var id in Figures)
        {
            // Singleline lets the dot cross line breaks, and the lazy group stops at the first
            // closing tag, so one figure's colours cannot satisfy another's check.
            var m = Regex.Match(dom, $"<figure id=\"{id}\">(.*?)</figure>", RegexOptions.Singleline);
            Assert.True(m.Success, $"figure {id} is missing");
            string fig = m.Groups[1].Value;
            Assert.Contains("<svg", fig);
            Assert.DoesNotContain("OxyPlot exception", fig);
            // Per-mode plots draw each mode in its colour; the differences are one grey series.
            if (id.EndsWith("-difference", StringComparison.Ordinal))
                Assert.Contains("rgb(127,127,127)", fig);
            else
                for (int mode = 0; mode < 3; mode++)
                    Assert.Contains(Rgb(mode), fig);
        }
        foreach (var name in new[] { "standard", "dynamic", "tricky", "standard − tricky" })
            Assert.Contains(name, dom);

        // The GUID keeps runs that overlap from writing to the same file.
        string png = Path.Combine(Path.GetTempPath(), $"updrift-dashboard-{Guid.NewGuid():N}.png");
        try
        {
            await HeadlessChromium.RunAsync(url, $"--screenshot={png}", "--window-size=1280,3000");
            var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(png), ColorComponents.RedGreenBlue);
            var counts = new int[3];
            // Three bytes make a pixel, so i stands on a red byte at each step.
            for (int i = 0; i < image.Data.Length; i += 3)
                for (int mode = 0; mode < 3; mode++)
                    if (Near(image.Data, i, DashboardPage.ModeColours[mode])) counts[mode]++;
            // Each mode's bars and lines cover thousands of pixels on the page.
            Assert.All(counts, c => Assert.True(c > 5000, $"mode pixels on the page: {string.Join(", ", counts)}"));
        }
        finally
        {
            File.Delete(png);
        }
    }

    [ChromiumFact]
    public async Task An_empty_dashboard_says_so()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);

        string dom = await HeadlessChromium.RunAsync(new Uri(server.BaseUri, "dashboard").ToString(), "--dump-dom");

        Assert.Contains("No events have been collected yet.", dom);
        Assert.DoesNotContain("<figure", dom);
    }

    private static string Rgb(int mode)
    {
        var c = DashboardPage.ColourOf(mode);
        return $"rgb({c.R},{c.G},{c.B})";
    }

    private static bool Near(byte[] d, int i, string hex)
    {
        // Expects the form "#RRGGBB", skipping the hash: "#1f77b4" gives 31, 119 and 180. Each
        // channel may be off by up to 6, so slightly blended pixels still count.
        int r = Convert.ToInt32(hex[1..3], 16), g = Convert.ToInt32(hex[3..5], 16), b = Convert.ToInt32(hex[5..7], 16);
        return Math.Abs(d[i] - r) <= 6 && Math.Abs(d[i + 1] - g) <= 6 && Math.Abs(d[i + 2] - b) <= 6;
    }
}
