/*
 * Starts the desktop program on a content folder whose scene/consts.json lacks one required field,
 * and checks how it gives up. The broken file is made from the shipped one by cutting the field
 * out. The console must then show a single short message, while the exception details go to the
 * log in the data folder.
 */
using Xunit.Abstractions;

namespace Updrift.Desktop.Tests;

public class ContentFaultTests(ITestOutputHelper output)
{
    private static string ShippedContent(string name)
    {
        // Finds the repository root by its Updrift.slnx, so the test follows the shipped file as
        // it is edited.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Updrift.slnx"))) root = root.Parent;
        return File.ReadAllText(Path.Combine(root!.FullName, "src", "Updrift.Game", "Content", name));
    }

    [DisplayFact]
    public void A_content_fault_ends_the_program_with_one_line_naming_the_file_and_the_field_and_exit_code_1()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updrift-desktop-tests", Guid.NewGuid().ToString("N"));
        var content = Path.Combine(dir, "content", "scene");
        Directory.CreateDirectory(content);
        // consts.json without DiffDynamic's ATTEMPTS_THRESHOLD (its first one).
        var consts = ShippedContent("scene/consts.json");
        // The text must match the shipped file exactly, spacing and value included; after a change
        // there, update it here too. Its comma is cut as well, which keeps the JSON well formed,
        // so the fault is a missing field and not a syntax error.
        const string threshold = "\"ATTEMPTS_THRESHOLD\": 5,";
        int at = consts.IndexOf(threshold, StringComparison.Ordinal);
        Assert.True(at > 0);
        File.WriteAllText(Path.Combine(content, "consts.json"), consts.Remove(at, threshold.Length));
        string data = Path.Combine(dir, "data");

        var run = DesktopRun.Run(
            ["--frames", "600", "--fixed-dt", "--no-audio", "--data-dir", data],
            new Dictionary<string, string?> { ["UPDRIFT_CONTENT_DIR"] = Path.Combine(dir, "content") },
            TimeSpan.FromMinutes(2));
        output.WriteLine(run.Output);

        Assert.Equal(1, run.ExitCode);
        var lines = run.Output.Split('\n');
        // Assert.Single fails on no match as well as on several, and returns the matching line.
        var fault = Assert.Single(lines, l => l.Contains("content fault"));
        Assert.Contains("scene/consts.json", fault);
        Assert.Contains("field 'DiffDynamic.ATTEMPTS_THRESHOLD' is missing", fault);
        // No stack trace on the console; the whole of it in the log file.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        var log = File.ReadAllText(Path.Combine(data, "updrift.log"));
        Assert.Contains("SceneDataException", log);
        Assert.Contains("JsonException", log);
        Assert.Contains(" at ", log);
    }
}
