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

    [Theory]
    [InlineData(GoodPosition, null)]
    [InlineData("""{ "id": "p", "components": [ { "type": "Cover", "_point": "@p/pt" } ], "children": [ { "id": "pt" } ] }""", "Scenes/Arena.scene.json:2: the position \"p\" has no enabled collider")]
    [InlineData("""{ "id": "p", "components": [ { "type": "TacticalPosition", "_point": "@p/pt" }, { "type": "BoxCollider", "enabled": false } ], "children": [ { "id": "pt" } ] }""", "has no enabled collider")]
    [InlineData("""{ "id": "p", "components": [ { "type": "TacticalPosition" }, { "type": "SphereCollider" } ] }""", "(TacticalPosition._point): the position \"p\" needs the point")]
    public void Positions_must_carry_the_collider_their_detectors_touch_and_a_point(string node, string? problem)
    {
        var problems = Validate(node);
        if (problem == null) Assert.Empty(problems);
        else Assert.True(problems.Any(p => p.ToString().Contains(problem)), string.Join("\n", problems));
    }
}
