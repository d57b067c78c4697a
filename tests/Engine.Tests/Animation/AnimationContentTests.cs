/*
 * Checks that animation files and the rig using them load together, and that mistakes in them are
 * reported at the right spot. Three JSON constants form a valid set: a rig, a clip and a graph.
 * The first test writes them to a temporary content folder, validates them and plays the result.
 * The second swaps in one broken file per case from Mistakes, expects the validator to name its
 * file, line and field, and then expects the ordinary loader to throw.
 */
using Bulwark.Tests.Content;

namespace Bulwark.Tests.Animation;

public class AnimationContentTests
{
    /// <summary>
    /// The clip's track path and its event function are checked against this rig: Hips/Spine must
    /// exist below the root, and a component on the root must accept FootStep.
    /// </summary>
    private const string Rig = """
        { "root": { "id": "soldier", "components": [ { "type": "StepCounter" }, { "type": "AnimationDriver", "graph": "anim:Soldier/Graph" } ],
          "children": [ { "name": "Hips", "children": [ { "name": "Spine" } ] } ] } }
        """;

    private const string GoodClip = """
        { "clip": { "length": 1, "loop": true,
            "tracks": [ { "path": "Hips/Spine", "rotation": [ [0, [0, 0, 0]], [1, [0, 0, 0]] ] } ],
            "events": [ { "time": 0.5, "function": "FootStep" } ] } }
        """;

    private const string GoodGraph = """
        { "graph": { "parameters": { "Speed": 0, "IsAiming": false, "Shoot": "trigger" },
          "layers": [ { "states": [
            { "name": "Idle", "clip": "Soldier/Idle", "transitions": [ { "to": "Aim", "when": ["IsAiming", "Speed < 0.5"] } ] },
            { "name": "Aim", "clip": "Soldier/Idle", "transitions": [ { "to": "Idle", "when": ["!IsAiming"] }, { "to": "Idle", "when": ["Shoot"], "duration": 0 } ] } ] } ] } }
        """;

    [Fact]
    public void A_rig_with_its_clips_and_graph_loads_and_plays()
    {
        using var folder = new ContentFolder()
            .With("Animations/Soldier/Idle.json", GoodClip)
            .With("Animations/Soldier/Graph.json", GoodGraph)
            .With("Resources/Soldier.json", Rig);
        // The unbroken set must give no problems at all, or the failures below would prove little.
        Assert.Empty(ContentValidator.Validate(folder.Root, ContentFolder.Types));

        using var w = new TestWorld();
        var template = (Template)folder.Loader().Load("Soldier")!;
        var soldier = w.Runtime.Instantiate(template.Root, null, Vec3.Zero, Quat.Identity);
        var driver = soldier.GetComponent<AnimationDriver>()!;
        // Speed keeps its default of 0, so this flag alone completes both conditions for leaving
        // Idle. Aim then holds, since the flag stays set and Shoot is never triggered.
        driver.SetBool("IsAiming", true);
        w.Tick(60);
        Assert.Equal("Aim", driver.GetCurrentStateName());
        // One second of play passes the event at 0.5 once; the change between two states that
        // share the clip must not count it again.
        Assert.Equal(1, soldier.GetComponent<StepCounter>()!.Steps);
    }

    // each case: the file to replace, its new text, and where the problem must be reported
    public static TheoryData<string, string, string, int, string> Mistakes => new()
    {
        {
            "Animations/Soldier/Graph.json",
            GoodGraph.Replace("\"Speed < 0.5\"", "\n\"Sped < 0.5\""),
            "Animations/Soldier/Graph.json", 4, "layers[0].states[0].transitions[0].when[1]"
        },
        {
            "Animations/Soldier/Graph.json",
            GoodGraph.Replace("\"to\": \"Aim\"", "\n\"to\": \"Aiming\""),
            "Animations/Soldier/Graph.json", 4, "layers[0].states[0].transitions[0].to"
        },
        {
            "Animations/Soldier/Graph.json",
            GoodGraph.Replace("[\"!IsAiming\"]", "\n[\"!Shoot\"]"),
            "Animations/Soldier/Graph.json", 5, "layers[0].states[1].transitions[0].when[0]"
        },
        {
            "Animations/Soldier/Graph.json",
            GoodGraph.Replace("\"layers\": [ { \"states\"", "\"layers\": [ {\n\"additive\": true, \"states\""),
            "Animations/Soldier/Graph.json", 3, "layers[0].additive"
        },
        {
            "Animations/Soldier/Idle.json",
            GoodClip.Replace("\"path\": \"Hips/Spine\"", "\"path\": \"Hips/Chest\""),
            "Animations/Soldier/Idle.json", 2, "tracks[0].path"
        },
        {
            "Animations/Soldier/Idle.json",
            GoodClip.Replace("\"rotation\": [ [0, [0, 0, 0]], [1, [0, 0, 0]] ]", "\"component\": \"UiImage\", \"property\": \"sprite\", \"keys\": [ [0, 1] ]"),
            "Animations/Soldier/Idle.json", 2, "tracks[0].property"
        },
        {
            "Animations/Soldier/Idle.json",
            GoodClip.Replace("\"FootStep\"", "\"NotMarked\""),
            "Animations/Soldier/Idle.json", 3, "events[0].function"
        },
        {
            "Animations/Soldier/Idle.json",
            GoodClip.Replace("[1, [0, 0, 0]]", "[0.5, [0, 0, 0]], [0.25, [0, 0, 0]]"),
            "Animations/Soldier/Idle.json", 2, "tracks[0].rotation[2]"
        },
        {
            "Resources/Soldier.json",
            Rig.Replace("anim:Soldier/Graph", "anim:Soldier/Idle"),
            "Resources/Soldier.json", 1, "AnimationDriver.graph"
        },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Content_mistakes_are_refused_with_file_line_and_field(string replace, string text, string file, int line, string field)
    {
        // The broken text is written last, under the path of one of the good files, and takes its
        // place.
        using var folder = new ContentFolder()
            .With("Animations/Soldier/Idle.json", GoodClip)
            .With("Animations/Soldier/Graph.json", GoodGraph)
            .With("Resources/Soldier.json", Rig)
            .With(replace, text);
        var problems = ContentValidator.Validate(folder.Root, ContentFolder.Types);
        // Other problems may be listed too, since one mistake can cause more; the expected one
        // must be among them with file, line and field all matching.
        Assert.Contains(problems, p => p.File == file && p.Line == line && p.Field == field);
        // loading outside the validator stops at the first one
        var loader = folder.Loader();
        // Both loads share one check because the mistakes surface at different points: a bad
        // condition belongs to the graph itself, while a wrong track path shows only against the
        // rig.
        Assert.Throws<ContentException>(() =>
        {
            loader.LoadAnimation("Soldier/Graph");
            loader.Load("Soldier");
        });
    }
}
