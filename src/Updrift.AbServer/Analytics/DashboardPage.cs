/*
 * Turns a computed Readout into a complete HTML page of tables and inline SVG charts. Render fixes
 * the order of the page: a header line, the per-mode table and figures, then the between-mode part
 * if there are pairs. Each chart method builds an OxyPlot model, and Figure exports it, makes its
 * ids unique through a counter shared by reference, and appends it to the same StringBuilder.
 * Estimates may hold NaN for missing data, which the text helpers show as a dash and the bar
 * charts draw as zero. Text goes through Enc, while numbers are formatted with the invariant
 * culture in the tables.
 */
using System.Globalization;
using System.Net;
using System.Text;
using OxyPlot;
using OxyPlot.Axes;
using OxyPlot.Legends;
using OxyPlot.Series;

namespace Updrift.AbServer.Analytics;

/// <summary>
/// The readout as one self-contained HTML page: every plot is SVG drawn here on the server, so the
/// page needs no script and nothing from the network.
/// </summary>
public static class DashboardPage
{
    /// <summary>
    /// Width sets the SVG size, the caption's maximum width in the style sheet and, with Height,
    /// the page size of the text measurer, so a change here moves all of them together.
    /// </summary>
    public const int Width = 560;
    public const int Height = 320;

    /// <summary>The colour of each mode's series, by mode id (others take the last).</summary>
    public static readonly string[] ModeColours = ["#1f77b4", "#e8710a", "#2ca02c", "#9467bd"];

    // OxyPlot measures "Arial" with Helvetica's metrics; where Arial is missing, fontconfig gives Liberation Sans, which shares them.
    private const string Font = "Arial";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Clamping keeps the index inside the array: id 7 becomes 3 and takes the last colour, and a
    /// negative id takes the first.
    /// </summary>
    public static OxyColor ColourOf(int mode) => OxyColor.Parse(ModeColours[Math.Clamp(mode, 0, ModeColours.Length - 1)]);

    public static string Render(Readout r, DateTimeOffset now)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Updrift: difficulty experiment</title>\n<style>")
            .Append("body{font-family:\"Liberation Sans\",Arial,Helvetica,sans-serif;margin:16px 24px;color:#222;background:#fff}h1{font-size:22px}h2{font-size:17px;margin-top:28px}")
            .Append("figure{display:inline-block;margin:8px 16px 8px 0;vertical-align:top}figcaption{font-size:13px;color:#444;max-width:")
            .Append(Width).Append("px}table{border-collapse:collapse;font-size:13px}td,th{border:1px solid #ccc;padding:3px 8px;text-align:right}")
            .Append("th{background:#f3f3f3}td:first-child,th:first-child{text-align:left}.note{font-size:13px;color:#555;max-width:900px}")
            .Append("</style></head><body>\n");
        html.Append("<h1>Difficulty experiment</h1>\n<p class=\"note\">")
            .Append(Enc($"{r.Events:N0} events from {r.Modes.Sum(m => m.Installations):N0} installations"))
            .Append(r.Unassigned > 0 ? Enc($" (and {r.Unassigned} without a mode this server offers, left out)") : "")
            .Append(Enc($"; read {now.UtcDateTime:yyyy-MM-dd HH:mm} UTC. Intervals are 95 %."))
            .Append("</p>\n");

        // Without modes the page is closed and returned here, so everything below can rely on at
        // least one mode being present.
        if (r.Modes.Count == 0)
        {
            html.Append("<p id=\"empty\">No events have been collected yet.</p></body></html>\n");
            return html.ToString();
        }

        html.Append("<h2>Per mode</h2>\n");
        ModeTable(html, r);
        // Counts the figures on this page. It is passed by reference so that each Figure call gets
        // a new number for its SVG ids.
        int n = 0;
        Figure(html, ref n, "installations", "Installations per mode.", Installations(r));
        Figure(html, ref n, "attempts", "Ended attempts per installation: mean and its 95 % interval.",
            Bars(r, "attempts per installation", m => m.AttemptsPerInstallation));
        Figure(html, ref n, "scores", "Score distribution: the share of ended attempts at each score (the last point holds that score and above).", Scores(r));
        // Stages are indexed from 0 in the readout arrays but shown from 1, so index 0 gives the
        // id "stage-1" and the caption "stage 1".
        for (int s = 0; s < Readout.Stages; s++)
            Figure(html, ref n, $"stage-{s + 1}", $"Share of installations that finished stage {s + 1}, by attempts played.", StageCurve(r, s));
        Figure(html, ref n, "rates", "Recoveries and rewarded videos per ended attempt (mean of the installations' rates, 95 % interval).", Rates(r));

        // With no pairs the heading, table and both difference charts are left out together, as
        // they would have no rows or categories.
        if (r.Pairs.Count > 0)
        {
            html.Append("<h2>Between modes</h2>\n");
            PairTable(html, r);
            Figure(html, ref n, "stage-1-difference", "Difference in the share that finished stage 1 (first minus second), 95 % interval (Newcombe).",
                Differences(r, "difference in stage-1 share", p => p.Stage1Difference, percent: true));
            Figure(html, ref n, "attempts-difference", "Difference in ended attempts per installation (first minus second), 95 % interval (Welch).",
                Differences(r, "difference in attempts", p => p.AttemptsDifference, percent: false));
        }
        html.Append("<p class=\"note\">Stage-1 completion per pair: two-sided z-test of two shares (pooled); p (Holm) is adjusted for the number of pairs. ")
            .Append("Means are compared over installations, so players who play more do not weigh more. ")
            .Append("Stage 1 is the first stage played (reported as stage index 1; index 0 is the opening story).</p>\n</body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// The header and the rows are built separately, so a column added to one must be added to the
    /// other at the same place. Both loop over Readout.Stages, which keeps the stage columns in
    /// step.
    /// </summary>
    private static void ModeTable(StringBuilder html, Readout r)
    {
        html.Append("<table id=\"modes\"><tr><th>mode</th><th>installations</th><th>attempts</th><th>attempts per installation</th><th>mean score</th>");
        for (int s = 1; s <= Readout.Stages; s++) html.Append("<th>finished stage ").Append(s).Append("</th>");
        html.Append("<th>recoveries per attempt</th><th>videos per attempt</th></tr>\n");
        foreach (var m in r.Modes)
        {
            html.Append("<tr data-mode=\"").Append(m.Mode).Append("\"><td>").Append(Enc($"{m.Mode} {m.Name}")).Append("</td><td>")
                .Append(m.Installations.ToString(Inv)).Append("</td><td>").Append(m.Attempts.ToString(Inv)).Append("</td><td>")
                .Append(Enc(Format(m.AttemptsPerInstallation, "0.0"))).Append("</td><td>").Append(Enc(Format(m.Score, "0.00"))).Append("</td>");
            // Shows the share with its interval, then the raw count in brackets, so that a share
            // resting on few installations can be recognised.
            for (int s = 0; s < Readout.Stages; s++)
                html.Append("<td>").Append(Enc(Percent(m.StageDone[s]) + $" ({m.StageDoneCount[s]})")).Append("</td>");
            html.Append("<td>").Append(Enc(Format(m.RecoversPerAttempt, "0.000"))).Append("</td><td>")
                .Append(Enc(Format(m.VideosPerAttempt, "0.000"))).Append("</td></tr>\n");
        }
        html.Append("</table>\n");
    }

    /// <summary>
    /// One row per pair, with differences taken in the direction given by the pair's label. The
    /// PValue cells are appended without Enc because PValue already returns HTML; encoding it again
    /// would show the entity as literal text.
    /// </summary>
    private static void PairTable(StringBuilder html, Readout r)
    {
        html.Append("<table id=\"pairs\"><tr><th>pair</th><th>stage-1 share difference</th><th>z</th><th>p</th><th>p (Holm)</th>")
            .Append("<th>attempts per installation difference</th><th>mean score difference</th></tr>\n");
        foreach (var p in r.Pairs)
            html.Append("<tr><td>").Append(Enc(p.Label)).Append("</td><td>").Append(Enc(PercentPoints(p.Stage1Difference))).Append("</td><td>")
                .Append(p.Stage1Z.ToString("0.00", Inv)).Append("</td><td>").Append(PValue(p.Stage1P)).Append("</td><td>")
                .Append(PValue(p.Stage1PHolm)).Append("</td><td>").Append(Enc(Format(p.AttemptsDifference, "0.0"))).Append("</td><td>")
                .Append(Enc(Format(p.ScoreDifference, "0.00"))).Append("</td></tr>\n");
        html.Append("</table>\n");
    }

    /// <summary>
    /// Exports the model and appends it as one figure. The caption is encoded here, but the id is
    /// written as it is, so callers must pass an id that is valid inside an attribute.
    /// </summary>
    private static void Figure(StringBuilder html, ref int n, string id, string caption, PlotModel model)
    {
        // Incremented before use, so the first figure's clip paths start with "f1", the second's
        // with "f2". Both the definitions and the url references are renamed below; changing only
        // one would break the clipping.
        n++;
        // A little room between the tick labels and the axis titles.
        foreach (var a in model.Axes) a.AxisTitleDistance = 6;
        string svg = SvgExporter.ExportToString(model, Width, Height, false, new PixelMeasurer());
        // Several drawings share one document: their clip-path ids must not collide.
        svg = svg.Replace("id=\"clipPath", $"id=\"f{n}clipPath").Replace("url(#clipPath", $"url(#f{n}clipPath");
        // Anything ahead of the svg element, such as an XML declaration, is cut off because it may
        // not appear inside an HTML body. If no svg tag is found, the text is used whole.
        int start = svg.IndexOf("<svg", StringComparison.Ordinal);
        html.Append("<figure id=\"").Append(id).Append("\">").Append(start >= 0 ? svg[start..] : svg)
            .Append("<figcaption>").Append(Enc(caption)).Append("</figcaption></figure>\n");
    }

    /// <summary>
    /// Common look of all charts. Setting the font here makes the measured text and the drawn text
    /// use the same face.
    /// </summary>
    private static PlotModel NewModel(string title)
    {
        var m = new PlotModel { Title = title, TitleFontSize = 14, DefaultFont = Font, Background = OxyColors.White, PlotAreaBorderColor = OxyColor.Parse("#999999") };
        return m;
    }

    /// <summary>
    /// The background has alpha 220 of 255, so curves running under the legend still show faintly.
    /// </summary>
    private static void AddLegend(PlotModel m) =>
        m.Legends.Add(new Legend { LegendPosition = LegendPosition.TopRight, LegendPlacement = LegendPlacement.Inside, LegendBackground = OxyColor.FromAColor(220, OxyColors.White) });

    // Vertical bars: the category axis runs along the bottom and is the series' Y axis.
    private static (CategoryAxis Cat, LinearAxis Val) ColumnAxes(PlotModel m, IEnumerable<string> labels, string valueTitle)
    {
        // The keys "cat" and "val" are what the bar series name in YAxisKey and XAxisKey; the
        // strings must match for the series to find their axes.
        var cat = new CategoryAxis { Position = AxisPosition.Bottom, Key = "cat" };
        cat.Labels.AddRange(labels);
        // The lower padding is zero for bars that start at 0, and the upper leaves a tenth of the
        // range free above the tallest. Callers adjust the returned axis where this does not suit.
        var val = new LinearAxis { Position = AxisPosition.Left, Key = "val", Title = valueTitle, MinimumPadding = 0, MaximumPadding = 0.1, MajorGridlineStyle = LineStyle.Dot };
        m.Axes.Add(cat);
        m.Axes.Add(val);
        return (cat, val);
    }

    /// <summary>
    /// Items are added in the order of r.Modes, the same order as the category labels, since a bar
    /// is matched to its label by position.
    /// </summary>
    private static PlotModel Installations(Readout r)
    {
        var m = NewModel("Installations");
        ColumnAxes(m, r.Modes.Select(x => x.Name), "installations").Val.Minimum = 0;
        var s = new BarSeries { XAxisKey = "val", YAxisKey = "cat", LabelFormatString = "{0}", LabelPlacement = LabelPlacement.Inside };
        foreach (var x in r.Modes) s.Items.Add(new BarItem(x.Installations) { Color = ColourOf(x.Mode) });
        m.Series.Add(s);
        return m;
    }

    /// <summary>
    /// Draws one bar with a whisker per mode for whichever estimate the delegate picks. The title
    /// must not be empty, as its first letter is raised for the heading: "attempts per
    /// installation" becomes "Attempts per installation", while the axis keeps the text as given.
    /// </summary>
    private static PlotModel Bars(Readout r, string title, Func<ModeReadout, Estimate> of)
    {
        var m = NewModel(char.ToUpperInvariant(title[0]) + title[1..]);
        ColumnAxes(m, r.Modes.Select(x => x.Name), title).Val.Minimum = 0;
        var s = new ErrorBarSeries { XAxisKey = "val", YAxisKey = "cat", ErrorStrokeThickness = 1.5 };
        foreach (var x in r.Modes)
        {
            var e = of(x);
            // A missing value becomes a bar of height 0, and missing bounds give a whisker of
            // length 0, so the mode keeps its place on the axis.
            s.Items.Add(new ErrorBarItem(Safe(e.Value), HalfWidth(e)) { Color = ColourOf(x.Mode) });
        }
        m.Series.Add(s);
        return m;
    }

    private static PlotModel Scores(Readout r)
    {
        var m = NewModel("Score distribution");
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Title = "score of an ended attempt", Minimum = 0, Maximum = Readout.MaxScoreBin, MajorGridlineStyle = LineStyle.Dot });
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Left, Title = "share of attempts", Minimum = 0, MaximumPadding = 0.05, StringFormat = "0%", MajorGridlineStyle = LineStyle.Dot });
        foreach (var x in r.Modes)
        {
            var s = new LineSeries { Title = x.Name, Color = ColourOf(x.Mode), StrokeThickness = 2, MarkerType = MarkerType.Circle, MarkerSize = 2, MarkerFill = ColourOf(x.Mode) };
            // The array index is the score itself, so entry 3 is plotted at x = 3 with its share
            // as height.
            for (int i = 0; i < x.ScoreShares.Length; i++) s.Points.Add(new DataPoint(i, x.ScoreShares[i]));
            m.Series.Add(s);
        }
        AddLegend(m);
        return m;
    }

    /// <summary>
    /// Draws, for one zero-based stage, a step curve per mode, where index i of the curve is the
    /// number of attempts played. The vertical axis is fixed from 0 to 1, so the charts of
    /// different stages can be compared by eye.
    /// </summary>
    private static PlotModel StageCurve(Readout r, int stage)
    {
        var m = NewModel($"Finished stage {stage + 1}");
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Title = "attempts played", Minimum = 0, MajorGridlineStyle = LineStyle.Dot });
        m.Axes.Add(new LinearAxis { Position = AxisPosition.Left, Title = "share of installations", Minimum = 0, Maximum = 1, StringFormat = "0%", MajorGridlineStyle = LineStyle.Dot });
        foreach (var x in r.Modes)
        {
            // The legend carries the overall share as a whole percentage: 0.42 gives "42 %" after
            // the mode's name, and a missing share gives "- %".
            var s = new StairStepSeries { Title = $"{x.Name} {(double.IsNaN(x.StageDone[stage].Value) ? "-" : (x.StageDone[stage].Value * 100).ToString("0", Inv))} %", Color = ColourOf(x.Mode), StrokeThickness = 2, VerticalStrokeThickness = 2 };
            var curve = x.StageDoneByAttempts[stage];
            for (int i = 0; i < curve.Length; i++) s.Points.Add(new DataPoint(i, curve[i]));
            m.Series.Add(s);
        }
        var legend = new Legend { LegendPosition = LegendPosition.LeftTop, LegendPlacement = LegendPlacement.Inside, LegendBackground = OxyColor.FromAColor(220, OxyColors.White) };
        m.Legends.Add(legend);
        return m;
    }

    /// <summary>
    /// Both series use the same category axis, so each mode gets two neighbouring bars. They share
    /// the mode's colour and differ in opacity, which is why the subtitle, not a legend, tells them
    /// apart.
    /// </summary>
    private static PlotModel Rates(Readout r)
    {
        var m = NewModel("Recoveries and videos per attempt");
        ColumnAxes(m, r.Modes.Select(x => x.Name), "per ended attempt").Val.Minimum = 0;
        var rec = new ErrorBarSeries { Title = "recoveries", XAxisKey = "val", YAxisKey = "cat", ErrorStrokeThickness = 1.5 };
        var vid = new ErrorBarSeries { Title = "rewarded videos", XAxisKey = "val", YAxisKey = "cat", ErrorStrokeThickness = 1.5 };
        foreach (var x in r.Modes)
        {
            var c = ColourOf(x.Mode);
            rec.Items.Add(new ErrorBarItem(Safe(x.RecoversPerAttempt.Value), HalfWidth(x.RecoversPerAttempt)) { Color = c });
            vid.Items.Add(new ErrorBarItem(Safe(x.VideosPerAttempt.Value), HalfWidth(x.VideosPerAttempt)) { Color = OxyColor.FromAColor(130, c) });
        }
        m.Series.Add(rec);
        m.Series.Add(vid);
        m.Subtitle = "solid: recoveries; pale: rewarded videos";
        return m;
    }

    /// <summary>
    /// Draws one bar per pair. With percent set, value and whisker are both multiplied by 100, so a
    /// share difference of 0.125 is drawn as 12.5 percentage points; scaling only one of them would
    /// falsify the interval.
    /// </summary>
    private static PlotModel Differences(Readout r, string title, Func<PairReadout, Estimate> of, bool percent)
    {
        var m = NewModel(char.ToUpperInvariant(title[0]) + title[1..]);
        var (_, val) = ColumnAxes(m, r.Pairs.Select(p => p.Label), percent ? "difference (percentage points)" : title);
        // Differences can be negative, so no minimum of 0 is set here and the lower end gets the
        // same padding as the upper.
        val.MinimumPadding = 0.1;
        var s = new ErrorBarSeries { XAxisKey = "val", YAxisKey = "cat", ErrorStrokeThickness = 1.5, FillColor = OxyColor.Parse("#7f7f7f") };
        double scale = percent ? 100 : 1;
        foreach (var p in r.Pairs)
        {
            var e = of(p);
            s.Items.Add(new ErrorBarItem(Safe(e.Value) * scale, HalfWidth(e) * scale));
        }
        m.Series.Add(s);
        return m;
    }

    // The series draw symmetric whiskers; Newcombe's interval is not quite symmetric, so the wider side is drawn.
    private static double HalfWidth(Estimate e) =>
        double.IsNaN(e.Low) || double.IsNaN(e.High) ? 0 : Math.Max(e.Value - e.Low, e.High - e.Value);

    /// <summary>
    /// Replaces a missing value by 0 for drawing only; the tables test for NaN themselves and print
    /// a dash.
    /// </summary>
    private static double Safe(double v) => double.IsNaN(v) ? 0 : v;

    /// <summary>
    /// Three cases: no value gives "-", a value without an interval stands alone, and otherwise the
    /// bounds follow, as in "3.2 [2.1, 4.3]".
    /// </summary>
    private static string Format(Estimate e, string f) =>
        double.IsNaN(e.Value) ? "-" :
        double.IsNaN(e.Low) ? e.Value.ToString(f, Inv) :
        $"{e.Value.ToString(f, Inv)} [{e.Low.ToString(f, Inv)}, {e.High.ToString(f, Inv)}]";

    /// <summary>
    /// Takes shares from 0 to 1 and prints percentages, so 0.5 becomes "50.0 %". Only a missing
    /// value is tested, so an estimate passed here should have bounds whenever it has a value.
    /// </summary>
    private static string Percent(Estimate e) =>
        double.IsNaN(e.Value) ? "-" : $"{(e.Value * 100).ToString("0.0", Inv)} % [{(e.Low * 100).ToString("0.0", Inv)}, {(e.High * 100).ToString("0.0", Inv)}]";

    /// <summary>
    /// The three format sections are for positive, negative and zero values: 0.125 gives "+12.5
    /// pp", -0.031 gives "−3.1 pp", and a value that rounds to zero has no sign. The bounds use a
    /// plain format without a plus.
    /// </summary>
    private static string PercentPoints(Estimate e) =>
        double.IsNaN(e.Value) ? "-" : $"{(e.Value * 100).ToString("+0.0;−0.0;0.0", Inv)} pp [{(e.Low * 100).ToString("0.0", Inv)}, {(e.High * 100).ToString("0.0", Inv)}]";

    /// <summary>
    /// Returns HTML, not plain text: values under 0.0001 would round towards "0.0000", so they are
    /// shown as a bound with an escaped less-than sign. NaN fails the comparison and is printed as
    /// "NaN".
    /// </summary>
    private static string PValue(double p) => p < 0.0001 ? "&lt; 0.0001" : p.ToString("0.0000", Inv);

    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Measures text as a browser draws it: the PDF context measures in points, while the SVG's
    /// font sizes are read as pixels (96 to the inch, not 72). Without this, legends and axis titles
    /// are laid out too narrow and overlap their neighbours.
    /// </summary>
    private sealed class PixelMeasurer() : PdfRenderContext(Width, Height, OxyColors.White)
    {
        public override OxySize MeasureText(string text, string fontFamily = null!, double fontSize = 10, double fontWeight = 500)
        {
            var s = base.MeasureText(text, fontFamily, fontSize, fontWeight);
            // Only the width is converted: text measured 72 wide counts as 96, and the height is
            // passed on unchanged.
            return new OxySize(s.Width * 96 / 72, s.Height);
        }
    }
}
