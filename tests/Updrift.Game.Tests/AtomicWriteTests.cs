using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>The game's small files are written whole even while another writer of the same file is part-way through.</summary>
public class AtomicWriteTests
{
    public static TheoryData<string> Writers => new() { "settings", "outbox", "installation id" };

    /// <summary>Writes the file the way the game does; gives its path and what it must then hold.</summary>
    private static (string Path, string Expected) WriteThrough(string writer, string folder)
    {
        switch (writer)
        {
            case "settings":
                new PlayerSettings { WindowWidth = 900 }.Save(folder);
                return (PlayerSettings.PathIn(folder), "\"WindowWidth\": 900");
            case "outbox":
                var outbox = new AppEventsOutbox(folder, 10);
                outbox.Append(["{\"id\":\"a\"}", "{\"id\":\"b\"}"]);
                outbox.RemoveFirst(1);
                return (outbox.FilePath, "{\"id\":\"b\"}\n");
            default:
                using (var c = new AppEventsClient(folder, null))
                {
                    c.Init(null);
                    Assert.True(SpinWait.SpinUntil(() => c.IsInitialized, TimeSpan.FromSeconds(30)));
                    return (Path.Combine(folder, AppEventsClient.InstallationFileName), c.InstallationId.ToString("D"));
                }
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_write_goes_through_while_another_process_holds_the_plain_temporary_name(string writer)
    {
        string folder = TempDir.Make();
        string target = writer switch
        {
            "settings" => PlayerSettings.PathIn(folder),
            "outbox" => Path.Combine(folder, AppEventsOutbox.FileName),
            _ => Path.Combine(folder, AppEventsClient.InstallationFileName),
        };
        // Another window on the same data folder, part-way through its own write of that file.
        using var other = new FileStream(target + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None);

        var (path, expected) = WriteThrough(writer, folder);

        Assert.Contains(expected, File.ReadAllText(path));
        Assert.Equal(target, path);
        // The other writer's file is not touched, and no temporary file of ours is left.
        Assert.Equal([target + ".tmp"], Directory.GetFiles(folder, "*.tmp"));
    }
}
