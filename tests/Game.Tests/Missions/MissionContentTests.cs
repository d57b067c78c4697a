/*
 * Runs the content validator over small scene and level files written to a temporary folder and
 * compares the problems it reports. Validate wraps a list of node snippets in one scene and
 * applies the mission check alone; the level test writes its own folder and applies the whole
 * catalogue of checks. Snippets are combined so that a case differs from a valid scene in one
 * respect. A null problem in the test data means that the content must pass without a report.
 */
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Logic.Missions;

namespace Bulwark.Tests.Missions;

public class MissionContentTests
{
    private static IReadOnlyList<ContentProblem> Validate(string nodes)
    {
        // A new GUID per call keeps runs apart, so parallel tests do not share a folder or delete
        // each other's files.
        var root = Path.Combine(Path.GetTempPath(), "bulwark-mission-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            Directory.CreateDirectory(Path.Combine(root, "Resources", "Settings"));
            // A layer's number is its index in this list, which makes Ground 8, Obstacle 9 and
            // Position 13. The empty names hold the places between them, so removing one would
            // shift the later layers.
            File.WriteAllText(Path.Combine(root, "Resources", "Settings", "PhysicsSettings.json"),
                """{ "type": "PhysicsSettings", "Layers": ["Default", "", "", "", "", "", "", "", "Ground", "Obstacle", "", "", "", "Position"] }""");
            File.WriteAllText(Path.Combine(root, "Scenes", "Arena.scene.json"), "{ \"nodes\": [\n" + nodes + "\n] }");
            return ContentValidator.Validate(root, GameContentCatalog.Types(), new IContentCheck[] { new MissionContentCheck() });
        }
        finally
        {
            // Runs after a failed validation too, so no folder is left behind. The problems are
            // already in memory by then.
            Directory.Delete(root, recursive: true);
        }
    }

    private const string GoodPosition =
        """{ "id": "p", "layer": "Position", "components": [ { "type": "TacticalPosition", "_point": "@p/pt" }, { "type": "BoxCollider", "isTrigger": true } ], "children": [ { "id": "pt" } ] }""";

    /// <summary>
    /// Refers to the position "p", so it has to be joined with a snippet that defines that node.
    /// </summary>
    private const string Wave =
        """{ "id": "w", "components": [ { "type": "EnemyWave", "_units": ["ENEMY_1", "ENEMY_2"], "_oneTimeAmount": 2, "_positions": ["@p"] } ] }""";

    // somewhere to stand, and someone to stand there
    private const string Ground =
        """{ "id": "g", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [10, 1, 10] } ] }, { "id": "soldier", "position": [0, 0, -3], "components": [ { "type": "Player" } ] }""";

    /// <summary>
    /// Refers to both "w" and "p". Once a phase sends the soldier somewhere, the scene also needs
    /// ground and a player, which is why the valid case adds Ground as well.
    /// </summary>
    private const string Phase =
        """{ "id": "ph", "components": [ { "type": "ClassicSubMissionPhase", "_enemyWaves": ["@w"], "_playerPosition": "@p" } ] }""";

    /// <summary>
    /// The cases start with a lone position, then add waves and phases. In the case of the point
    /// outside its collider, the box is 1.6 m deep and so reaches 0.8 m from its centre; a point at
    /// z 2 lies 2 - 0.8 = 1.2 m beyond it. A disabled collider counts the same as a missing one.
    /// </summary>
    [Theory]
    [InlineData(GoodPosition, null)]
    [InlineData("""{ "id": "p", "components": [ { "type": "Cover", "_point": "@p/pt" } ], "children": [ { "id": "pt" } ] }""", "Scenes/Arena.scene.json:2: the position \"p\" has no enabled collider")]
    [InlineData("""{ "id": "p", "components": [ { "type": "TacticalPosition", "_point": "@p/pt" }, { "type": "BoxCollider", "enabled": false } ], "children": [ { "id": "pt" } ] }""", "has no enabled collider")]
    [InlineData("""{ "id": "p", "components": [ { "type": "TacticalPosition" }, { "type": "SphereCollider" } ] }""", "(TacticalPosition._point): the position \"p\" needs the point")]
    [InlineData("""{ "id": "p", "components": [ { "type": "TacticalPosition", "_point": "@p/pt" }, { "type": "BoxCollider", "isTrigger": true, "size": [1.6, 1.2, 1.6] } ], "children": [ { "id": "pt", "position": [0, 0, 2] } ] }""",
        "(TacticalPosition._point): the point of the position \"p\" lies 1.2 m outside its collider")]
    [InlineData(GoodPosition + ",\n" + Wave + ",\n" + Phase + ",\n" + Ground, null)]
    [InlineData(GoodPosition + ",\n" + Wave + ",\n" + """{ "id": "ph", "components": [ { "type": "ClassicSubMissionPhase", "_playerPosition": "@p" } ] }""",
        "(ClassicSubMissionPhase._enemyWaves): a phase needs at least one enemy wave")]
    [InlineData(GoodPosition + ",\n" + """{ "id": "w", "components": [ { "type": "EnemyWave", "_units": [], "_oneTimeAmount": 1, "_positions": ["@p"] } ] }""",
        "(EnemyWave._units): a wave needs at least one enemy")]
    [InlineData(GoodPosition + ",\n" + """{ "id": "w", "components": [ { "type": "EnemyWave", "_units": ["ENEMY_1"], "_oneTimeAmount": 0, "_positions": ["@p"] } ] }""",
        "(EnemyWave._oneTimeAmount): a wave must keep at least one enemy alive at once")]
    public void Phases_need_waves_waves_need_enemies_and_positions_need_the_collider_their_detectors_touch(string node, string? problem)
    {
        var problems = Validate(node);
        // One match is enough, because an incomplete snippet may raise further problems, such as a
        // scene without ground. A failure prints all the problems found.
        if (problem == null) Assert.Empty(problems);
        else Assert.True(problems.Any(p => p.ToString().Contains(problem)), string.Join("\n", problems));
    }

    private static string Post(string id, float x, float z) =>
        $$"""{ "id": "{{id}}", "layer": "Position", "position": [{{x}}, 0, {{z}}], "components": [ { "type": "TacticalPosition", "_point": "@{{id}}/{{id}}_pt" }, { "type": "BoxCollider", "isTrigger": true, "size": [1.6, 1.2, 1.6] } ], "children": [ { "id": "{{id}}_pt" } ] }""";

    /// <summary>
    /// A yard of ground with the soldier at its near end and one wave at its far end, a closed pen at (10, 20) and
    /// posts: p0 and p1 in the open, "penned" inside the pen, "beyond" past the yard's end.
    /// </summary>
    private static string Yard(string playerPost = "@p0", string wavePosts = "\"@p1\"", string spawn = "[0, 0, 30]", string finish = "null", string soldier = "{ \"id\": \"soldier\", \"components\": [ { \"type\": \"Player\" } ] }") =>
        string.Join(",\n",
            """{ "id": "ground", "layer": "Ground", "position": [0, -0.5, 15], "components": [ { "type": "BoxCollider", "size": [30, 1, 40] } ] }""",
            """
            { "id": "pen", "layer": "Obstacle", "position": [10, 1, 20], "components": [
              { "type": "BoxCollider", "center": [0, 0, 2], "size": [5, 2, 0.5] }, { "type": "BoxCollider", "center": [0, 0, -2], "size": [5, 2, 0.5] },
              { "type": "BoxCollider", "center": [2, 0, 0], "size": [0.5, 2, 5] }, { "type": "BoxCollider", "center": [-2, 0, 0], "size": [0.5, 2, 5] } ] }
            """,
            soldier,
            Post("p0", 0, 5), Post("p1", -5, 15), Post("penned", 10, 20), Post("beyond", 0, 45),
            $$"""{ "id": "w", "position": {{spawn}}, "components": [ { "type": "EnemyWave", "_units": ["ENEMY_1"], "_oneTimeAmount": 1, "_positions": [{{wavePosts}}] } ] }""",
            $$"""{ "id": "ph", "components": [ { "type": "ClassicSubMissionPhase", "_enemyWaves": ["@w"], "_playerPosition": "{{playerPost}}" } ] }""",
            $$"""{ "id": "fin", "components": [ { "type": "MissionFinishCat", "_finishPosition": {{finish}} } ] }""");

    /// <summary>
    /// Each entry changes one argument of a valid yard, or appends one node. The ground runs from z
    /// -5 to 35, so "beyond" at z 45 is 10 m past its end. The pen's walls stand at x 8 and 12 and
    /// at z 18 and 22, and being 5 m long they overlap at the corners, which leaves no gap around
    /// the post at (10, 20). A spawn at z 60 is 25 m from the ground's edge; the expected 25.4 m
    /// means that the walkable area stops 0.4 m short of that edge.
    /// </summary>
    public static TheoryData<string, string?> StalledYards => new()
    {
        { Yard(), null },
        { Yard(wavePosts: "\"@p1\", \"@penned\""), "(EnemyWave._positions): the position \"penned\" cannot be reached by the wave's enemies from \"w\"" },
        { Yard(playerPost: "@penned"), "(ClassicSubMissionPhase._playerPosition): the position \"penned\" cannot be reached by the soldier from \"soldier\"" },
        { Yard(finish: "\"@beyond\""), "(MissionFinishCat._finishPosition): the position \"beyond\" cannot be reached by the soldier" },
        { Yard(spawn: "[10, 0, 60]"), "(position): \"w\" stands off the walkable ground (25.4 m from it)" },
        { Yard(soldier: "{ \"id\": \"soldier\" }"), "(ClassicSubMissionPhase._playerPosition): scene \"Arena\" sends the soldier to positions but has no player" },
        { Yard() + ",\n" + """{ "id": "barrel", "components": [ { "type": "Hp", "_maxValue": 0, "_defaultValue": 0 } ] }""", "(Hp._maxValue): \"barrel\" needs a positive maximum of hit points" },
    };

    [Theory]
    [MemberData(nameof(StalledYards))]
    public void Positions_must_be_walkable_from_where_their_users_start_and_hit_points_need_room(string nodes, string? problem)
    {
        // The complete yard is passed as one node list, so all cross references resolve inside a
        // single scene.
        var problems = Validate(nodes);
        // Stricter than the test above: exactly one problem, in the scene file. A second report
        // would mean that one mistake is blamed twice or that the base yard is not valid itself.
        if (problem == null) Assert.Empty(problems);
        else Assert.True(problems.Count == 1 && problems[0].File == "Scenes/Arena.scene.json" && problems[0].ToString().Contains(problem), string.Join("\n", problems));
    }

    // the arena's mission offers phases 0 and 1
    [Theory]
    [InlineData("Arena", "[1, 0]", null)]
    [InlineData("Arena", "[0, 2]", "Resources/Levels/Raid.json:1 (_submissionPhaseNumbers): phase 2 is not in scene \"Arena\": its mission's phases are 0 to 1")]
    [InlineData("Empty", "[0]", "Resources/Levels/Raid.json:1 (_sceneName): scene \"Empty\" needs exactly one Mission to play the level's phases, not 0")]
    public void Every_phase_a_level_plays_is_in_its_scene(string scene, string phases, string? problem)
    {
        // This test has its own folder because it needs level files and settings next to two
        // scenes, which Validate does not write.
        var root = Path.Combine(Path.GetTempPath(), "bulwark-level-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            Directory.CreateDirectory(Path.Combine(root, "Resources", "Settings"));
            Directory.CreateDirectory(Path.Combine(root, "Resources", "Levels"));
            // The settings list the level as "res:Levels/Raid", which stands for
            // Resources/Levels/Raid.json, the file written next.
            File.WriteAllText(Path.Combine(root, "Resources", "Settings", "LevelsSettings.json"), """{ "type": "LevelsSettings", "_levels": ["res:Levels/Raid"] }""");
            File.WriteAllText(Path.Combine(root, "Resources", "Levels", "Raid.json"), $$"""{ "type": "LevelData", "_sceneName": "{{scene}}", "_submissionPhaseNumbers": {{phases}} }""");
            // A scene without nodes has no Mission, hence the "not 0" in the expected message.
            File.WriteAllText(Path.Combine(root, "Scenes", "Empty.scene.json"), """{ "nodes": [] }""");
            // The mission lists two phases, so the valid numbers are 0 and 1. The level may name
            // them in another order, as [1, 0] does, while 2 is one past the end.
            File.WriteAllText(Path.Combine(root, "Scenes", "Arena.scene.json"), """
                { "nodes": [
                  { "id": "a", "components": [ { "type": "ClassicSubMissionPhase" } ] },
                  { "id": "b", "components": [ { "type": "ClassicSubMissionPhase" } ] },
                  { "id": "m", "components": [ { "type": "Mission", "_phases": ["@a", "@b"] } ] } ] }
                """);
            // The phases here have no waves or position, so the full set of checks also has
            // complaints about the scene. Keeping the problems filed under Resources/Levels/
            // leaves those that the level itself causes.
            var levelProblems = ContentValidator.Validate(root, GameContentCatalog.Types(), GameContentCatalog.Checks())
                .Where(p => p.File.StartsWith("Resources/Levels/", StringComparison.Ordinal)).ToList();
            // The whole message is compared, including file, line and field, and it must be the
            // level's sole problem.
            if (problem == null) Assert.Empty(levelProblems);
            else Assert.Equal(problem, Assert.Single(levelProblems).ToString());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
