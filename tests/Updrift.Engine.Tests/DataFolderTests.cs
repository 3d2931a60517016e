namespace Updrift.Engine.Tests;

public class DataFolderTests
{
    [Fact]
    public void The_data_folder_is_under_the_users_data_home_even_before_that_folder_exists()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var home = Path.Combine(Path.GetTempPath(), "updrift-tests", Guid.NewGuid().ToString("N"), "no-such-share");
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
            // A fresh machine: the data home is not there yet, and the saves must still go there.
            Assert.False(Directory.Exists(home));
            Assert.Equal(Path.Combine(home, "Updrift"), Platform.DefaultDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
