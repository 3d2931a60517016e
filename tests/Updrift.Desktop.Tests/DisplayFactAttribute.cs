using System.Runtime.CompilerServices;

namespace Updrift.Desktop.Tests;

/// <summary>A test that opens the game's window: it runs only where there is a display (CI runs under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute([CallerFilePath] string? file = null, [CallerLineNumber] int line = 0)
    {
        if (!OperatingSystem.IsLinux())
            Skip = "the window tests run on Linux under xvfb-run";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run the tests under xvfb-run -a";
    }
}
