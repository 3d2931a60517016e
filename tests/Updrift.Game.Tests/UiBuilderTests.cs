/*
 * Checks that UiBuilder turns UI JSON into scene objects and refuses bad data with a message that
 * names the place. Most tests wrap a fragment in a small document, bind it with
 * ContentAssets.Bind, build it into a new Scene and look at the exception or the resulting tree.
 * The last test instead runs the full UiTestHost, because it concerns how a built object behaves
 * over frames.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class UiBuilderTests
{
    /// <summary>
    /// A hidden screen whose component points at its own animator by object name. The %CLOSE% mark
    /// is replaced by each test, so one template serves for both a state the preset has and one it
    /// lacks.
    /// </summary>
    private const string Screen = """
        { "Name": "S", "Active": false, "Animator": { "Preset": "Screen" },
          "Components": [ { "Type": "UITutorialScreen", "Fields": { "_anim": "S", "_animShowBool": "IsShown", "_animShowState": "Show", "_animCloseState": "%CLOSE%" } } ] }
        """;

    /// <summary>
    /// The palette holds navy alone, which is what makes 'teal' an unknown name in the cases below.
    /// The children text lands inside an array, so a case may pass several objects separated by
    /// commas.
    /// </summary>
    private static string Doc(string children) => $$"""{ "Palette": { "navy": "#1C2B55" }, "Root": { "Name": "UI", "Children": [ {{children}} ] } }""";

    /// <summary>
    /// Binding happens inside the lambda too, so a refusal counts whether it comes from reading the
    /// JSON or from building the tree. Assert.Throws accepts this exact exception type and no
    /// derived one.
    /// </summary>
    private static SceneDataException Fails(string json) =>
        Assert.Throws<SceneDataException>(() => UiBuilder.Build(new Scene("t"), ContentAssets.Bind<UiData>("scene/ui.json", json)));

    /// <summary>
    /// Each message is matched as a substring. Besides malformed values, the rows cover references
    /// that can't be resolved: a missing object, a handler on an absent screen, a required field
    /// left unset, a name that fits two objects and an unknown shared animator.
    /// </summary>
    [Theory]
    [InlineData("""{ "Name": "A", "Rect": { "Anchor": "middle" } }""", "scene/ui.json: UI/A: Rect.Anchor 'middle' is not an anchor preset")]
    [InlineData("""{ "Name": "A", "Image": { "Color": "teal" } }""", "scene/ui.json: UI/A: Image.Color: 'teal' is neither a colour nor a palette name")]
    [InlineData("""{ "Name": "A", "Text": { "Weight": "Heavy" } }""", "scene/ui.json: UI/A: Text.Weight 'Heavy' is none of Regular, Bold, ExtraBold")]
    [InlineData("""{ "Name": "A", "Components": [ { "Type": "UINothing" } ] }""", "scene/ui.json: UI/A: component type 'UINothing' does not exist")]
    [InlineData("""{ "Name": "A", "Components": [ { "Type": "UIBlocker", "Fields": { "_foo": 1 } } ] }""", "scene/ui.json: UI/A: UIBlocker has no field '_foo'")]
    [InlineData("""{ "Name": "A", "Components": [ { "Type": "UIRecoverScreen", "Fields": { "_counter": "Nobody" } } ] }""", "scene/ui.json: UI/A: UIRecoverScreen._counter: no UI object named 'Nobody'")]
    [InlineData("""{ "Name": "A", "Button": { "OnClick": "UIStartScreen.OnTutorialTap" } }""", "scene/ui.json: UI/A: Button.OnClick: no UIStartScreen to call")]
    [InlineData("""{ "Name": "A", "Components": [ { "Type": "UISmoothBar", "Fields": { "_duration": 1 } } ] }""", "scene/ui.json: UI/A: UISmoothBar._fillerImage is not set")]
    [InlineData("""{ "Name": "A" }, { "Name": "A" }, { "Name": "B", "Components": [ { "Type": "UIRecoverScreen", "Fields": { "_counter": "A" } } ] }""", "more than one object named 'A'")]
    [InlineData("""{ "Name": "A", "UseAnimator": "CardScreen" }""", "scene/ui.json: UI/A: UseAnimator: no animator named 'CardScreen' in Animators")]
    [InlineData("""{ "Name": "A", "UseAnimator": "CardScreen", "Animator": { "Preset": "Pulse" } }""", "scene/ui.json: UI/A: an object takes either an Animator or UseAnimator, not both")]
    public void Bad_data_is_refused_with_the_file_the_object_and_the_field(string children, string message)
    {
        var e = Fails(Doc(children));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_screen_whose_state_names_its_animator_lacks_is_refused_at_build()
    {
        var e = Fails(Doc(Screen.Replace("%CLOSE%", "Closing")));
        Assert.Contains("UI/S: its animator has no state 'Closing'", e.Message);
        // The same template builds once the state exists, which shows that the refusal above came
        // from the name alone. The layer-qualified form "Base Layer.Close" is accepted as well.
        var ok = UiBuilder.Build(new Scene("t"), ContentAssets.Bind<UiData>("scene/ui.json", Doc(Screen.Replace("%CLOSE%", "Base Layer.Close"))));
        Assert.False(ok.Find("S")!.ActiveSelf);
    }

    [Fact]
    public void Objects_that_share_a_named_animator_each_animate_their_own_target()
    {
        // Both screens have a child called Card, and the build accepts that, although a component
        // reference to a doubled name is refused. The animator's Target is therefore looked up
        // under the object that uses it, not across the whole tree.
        var doc = """
            { "Palette": {}, "Animators": { "Card": { "Preset": "Screen", "Style": "Scale", "Target": "Card" } },
              "Root": { "Name": "UI", "Children": [
                { "Name": "S1", "UseAnimator": "Card", "Children": [ { "Name": "Card" } ] },
                { "Name": "S2", "UseAnimator": "Card", "Children": [ { "Name": "Card" } ] } ] } }
            """;
        var ui = UiBuilder.Build(new Scene("t"), ContentAssets.Bind<UiData>("scene/ui.json", doc));
        Assert.NotNull(ui.Find("S1")!.Get<Animator>()!.Controller);
        Assert.NotNull(ui.Find("S2")!.Get<Animator>()!.Controller);
        // The data lists no CanvasGroup, so the build must have added it along with the animator.
        Assert.NotNull(ui.Find("S1")!.Get<CanvasGroup>());
        // A target that neither user has fails at build time, before anything is played.
        Assert.Throws<SceneDataException>(() => UiBuilder.Build(new Scene("t"),
            ContentAssets.Bind<UiData>("scene/ui.json", doc.Replace("\"Target\": \"Card\"", "\"Target\": \"Nobody\""))));
    }

    [Fact]
    public void An_unknown_member_in_the_data_names_its_path()
    {
        var e = Fails("""{ "Root": { "Name": "UI", "Colour": "#FFFFFF" } }""");
        Assert.Contains("scene/ui.json", e.Message);
        Assert.Contains("Colour", e.Message);
    }

    [Fact]
    public void Hiding_a_darker_that_is_already_put_away_does_nothing()
    {
        var t = new UiTestHost();
        Assert.False(UI.Darker.Object.ActiveSelf);
        UI.Darker.Hide(0);
        // Sixty frames leave time for a delayed effect of Hide to show up, such as the object
        // waking again or an error being logged.
        t.Step(60);
        Assert.False(UI.Darker.Object.ActiveSelf);
        Assert.DoesNotContain(t.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
