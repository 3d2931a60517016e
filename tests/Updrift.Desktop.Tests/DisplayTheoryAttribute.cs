namespace Updrift.Desktop.Tests;

/// <summary>A table of cases that open the game's window: run only where there is a display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "the window tests run on Linux under xvfb-run";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run the tests under xvfb-run -a";
    }
}
