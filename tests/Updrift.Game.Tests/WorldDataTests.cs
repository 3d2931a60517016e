/*
 * Checks that the shipped world data loads and that broken values in it are refused with a useful
 * message. The second test edits the text of the shipped JSON, one value per case, and binds the
 * result through the same ContentAssets.Bind call as the first. Its search strings must therefore
 * match the shipped file to the letter, spaces included.
 */
namespace Updrift.Game.Tests;

public class WorldDataTests
{
    private static string Shipped => ContentAssets.Instance.ReadText("scene/world.json");

    [Fact]
    public void The_shipped_world_data_binds_and_keeps_every_rule()
    {
        // Bind itself throws on broken data, as the cases below show, so getting past this line is
        // already part of the check.
        var d = ContentAssets.Bind<WorldData>("scene/world.json", Shipped);
        Assert.Empty(d.Validate());
        Assert.Equal(4, d.Backdrop.Length);
    }

    /// <summary>
    /// The cases cover unknown fields, values out of range and rules between fields. For example,
    /// two ground tiles of width 8 span only 16 and no longer cover the view, while the shipped
    /// three span 24; a smallest window of 7 exceeds the largest of 6.
    /// </summary>
    [Theory]
    [InlineData("\"MaxScreenHeight\": 2400", "\"MaxScreenHeight\": 1920", "AutoResolution.MaxScreenHeight must differ from MinScreenHeight")]
    [InlineData("\"Speed\": 4,", "\"Speed\": 4, \"Zoom\": 2,", "Zoom")]
    [InlineData("\"Speed\": 4,", "\"Speed\": 0,", "field 'Camera.Speed' must be positive, got 0")]
    [InlineData("\"WinSizeYMax\": 6", "\"WinSizeYMax\": 20", "Walls.WinSizeYMax must be at most WinPosYMax - WinPosYMin")]
    [InlineData("\"WinSizeYMin\": 3", "\"WinSizeYMin\": 7", "Walls.WinSizeYMin must be at most WinSizeYMax")]
    [InlineData("\"Radius\": 0.55", "\"Radius\": -1", "field 'Hero.Radius' must be positive, got -1")]
    [InlineData("\"Art\": \"clouds\"", "\"Art\": \"rainbow\"", "field 'Backdrop[0].Art' must be one of clouds, hillsFar, hillsNear, ground, got 'rainbow'")]
    [InlineData("\"Width\": 8, \"Count\": 3", "\"Width\": 8, \"Count\": 2", "Backdrop[3] (Ground): Count x Width must cover the view")]
    [InlineData("\"VelToAnimStep\": 1.5", "\"VelToAnimStep\": 0", "field 'Hero.MoveAnimer.VelToAnimStep' must be positive")]
    [InlineData("\"WindowTriggerHeight\": 9", "\"WindowTriggerHeight\": 5", "Wall.WindowTriggerHeight must be at least the largest window")]
    [InlineData("\"Wall\": \"Wall\"", "\"Wall\": \"Window\"", "Tags.Window, Tags.Wall and Tags.Floor must differ")]
    [InlineData("\"SpawnPosY\": 1.68", "\"SpawnPosY\": 0.3", "Hero.SpawnPosY must keep the waiting hero above Floor.TopY")]
    [InlineData("\"ShotTime\": 1.55", "\"ShotTime\": 1.2", "Villain.ReadyToShootTime, ShotTime and EndTime must come in that order")]
    public void A_broken_value_is_refused_with_the_file_and_the_field(string find, string replace, string message)
    {
        // Replace returns the text unchanged when it finds nothing. Without this check, an edited
        // data file would show up as a missing exception instead of an outdated search string.
        Assert.Contains(find, Shipped);
        var text = Shipped.Replace(find, replace);
        var e = Assert.Throws<SceneDataException>(() => ContentAssets.Bind<WorldData>("scene/world.json", text));
        // The message must open with the file's path, and the rule or field may follow anywhere
        // after it.
        Assert.StartsWith("scene/world.json", e.Message);
        Assert.Contains(message, e.Message);
    }
}
