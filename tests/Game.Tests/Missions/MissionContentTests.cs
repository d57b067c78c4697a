using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Logic.Missions;

namespace Bulwark.Tests.Missions;

public class MissionContentTests
{
    private static IReadOnlyList<ContentProblem> Validate(string nodes)
    {
        var root = Path.Combine(Path.GetTempPath(), "bulwark-mission-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            Directory.CreateDirectory(Path.Combine(root, "Resources", "Settings"));
            File.WriteAllText(Path.Combine(root, "Resources", "Settings", "PhysicsSettings.json"),
                """{ "type": "PhysicsSettings", "Layers": ["Default", "", "", "", "", "", "", "", "Ground", "Obstacle", "", "", "", "Position"] }""");
            File.WriteAllText(Path.Combine(root, "Scenes", "Arena.scene.json"), "{ \"nodes\": [\n" + nodes + "\n] }");
            return ContentValidator.Validate(root, GameContentCatalog.Types(), new IContentCheck[] { new MissionContentCheck() });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private const string GoodPosition =
        """{ "id": "p", "layer": "Position", "components": [ { "type": "TacticalPosition", "_point": "@p/pt" }, { "type": "BoxCollider", "isTrigger": true } ], "children": [ { "id": "pt" } ] }""";

    private const string Wave =
        """{ "id": "w", "components": [ { "type": "EnemyWave", "_units": ["ENEMY_1", "ENEMY_2"], "_oneTimeAmount": 2, "_positions": ["@p"] } ] }""";

    private const string Phase =
        """{ "id": "ph", "components": [ { "type": "ClassicSubMissionPhase", "_enemyWaves": ["@w"], "_playerPosition": "@p" } ] }""";

    [Theory]
    [InlineData(GoodPosition, null)]
    [InlineData("""{ "id": "p", "components": [ { "type": "Cover", "_point": "@p/pt" } ], "children": [ { "id": "pt" } ] }""", "Scenes/Arena.scene.json:2: the position \"p\" has no enabled collider")]
    [InlineData("""{ "id": "p", "components": [ { "type": "TacticalPosition", "_point": "@p/pt" }, { "type": "BoxCollider", "enabled": false } ], "children": [ { "id": "pt" } ] }""", "has no enabled collider")]
    [InlineData("""{ "id": "p", "components": [ { "type": "TacticalPosition" }, { "type": "SphereCollider" } ] }""", "(TacticalPosition._point): the position \"p\" needs the point")]
    [InlineData(GoodPosition + ",\n" + Wave + ",\n" + Phase, null)]
    [InlineData(GoodPosition + ",\n" + Wave + ",\n" + """{ "id": "ph", "components": [ { "type": "ClassicSubMissionPhase", "_playerPosition": "@p" } ] }""",
        "(ClassicSubMissionPhase._enemyWaves): a phase needs at least one enemy wave")]
    [InlineData(GoodPosition + ",\n" + """{ "id": "w", "components": [ { "type": "EnemyWave", "_units": [], "_oneTimeAmount": 1, "_positions": ["@p"] } ] }""",
        "(EnemyWave._units): a wave needs at least one enemy")]
    [InlineData(GoodPosition + ",\n" + """{ "id": "w", "components": [ { "type": "EnemyWave", "_units": ["ENEMY_1"], "_oneTimeAmount": 0, "_positions": ["@p"] } ] }""",
        "(EnemyWave._oneTimeAmount): a wave must keep at least one enemy alive at once")]
    public void Phases_need_waves_waves_need_enemies_and_positions_need_the_collider_their_detectors_touch(string node, string? problem)
    {
        var problems = Validate(node);
        if (problem == null) Assert.Empty(problems);
        else Assert.True(problems.Any(p => p.ToString().Contains(problem)), string.Join("\n", problems));
    }
}
