/*
 * Runs `TempDir.Sweep` on a private root holding one aged and one new folder, so the shared root
 * is left alone.
 */
namespace Updrift.Game.Tests;

public class TempDirTests
{
    [Fact]
    public void A_sweep_deletes_the_folders_last_changed_before_its_time_with_what_they_hold_and_keeps_the_others()
    {
        var root = TempDir.Make();
        var old = Directory.CreateDirectory(Path.Combine(root, "old")).FullName;
        Directory.CreateDirectory(Path.Combine(old, "data", "cache"));
        File.WriteAllText(Path.Combine(old, "data", "cache", "menu.bin"), "x");
        // Set only after the contents exist, since creating an entry inside a folder renews its
        // write time; 31 minutes is just past the stale age.
        Directory.SetLastWriteTimeUtc(old, DateTime.UtcNow - TempDir.StaleAge - TimeSpan.FromMinutes(1));
        var fresh = Directory.CreateDirectory(Path.Combine(root, "fresh")).FullName;

        TempDir.Sweep(root, DateTime.UtcNow - TempDir.StaleAge);

        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(fresh));
        Assert.True(Directory.Exists(root));
    }
}
