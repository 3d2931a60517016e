/*
 * Checks AtomicFile.Write on the real file system, once where it replaces a file and once where
 * the target cannot be replaced. Each test works in a folder named by a fresh GUID, which Dispose
 * deletes afterwards.
 */
namespace Updrift.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "updrift-atomic-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The delete is recursive, and an IOException is swallowed so that a failed clean-up does
        // not fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_write_replaces_the_file_and_sweeps_a_crashed_writers_temporary_file_of_that_name_only()
    {
        string path = Path.Combine(_folder, "settings.json");
        // The folder does not exist yet, so this first write also has to create it.
        AtomicFile.Write(path, "old"u8);
        File.WriteAllText(path + ".0badf00d.tmp", "half");
        File.WriteAllText(Path.Combine(_folder, "other.json.0badf00d.tmp"), "someone else's");

        AtomicFile.Write(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        // The comparison covers the whole folder, so a leftover from either write would fail it.
        Assert.Equal(["other.json.0badf00d.tmp", "settings.json"], Directory.GetFiles(_folder).Select(f => Path.GetFileName(f)).Order().ToArray());
    }

    [Fact]
    public void A_write_that_cannot_replace_the_target_throws_and_leaves_no_temporary_file()
    {
        string path = Path.Combine(_folder, "settings.json");
        // A folder with a file in it stands where the file belongs: the rename cannot go over it.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep"), "x");

        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, "new"u8));

        Assert.Equal([path], Directory.GetFileSystemEntries(_folder));
        Assert.Equal("x", File.ReadAllText(Path.Combine(path, "keep")));
    }
}
