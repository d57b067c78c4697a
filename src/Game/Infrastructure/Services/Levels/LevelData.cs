/*
 * Holds what a designer enters for a level, read-only to callers, and rejects unusable content on
 * load. The scene name drives level loading and the pinned-scene lookup; the type decides whether
 * the level can be picked for numbers past the end of the list.
 */
namespace CodeBase.Infrastructure.Services.Levels;

/// <summary>One authored level: the scene that holds it and which mission phases it plays.</summary>
public class LevelData : DataAsset
{
    [Export] private string _name = "";
    [Export] private LevelType _levelType;
    [Export] private string _sceneName = "";
    [Export] private int[] _submissionPhaseNumbers = Array.Empty<int>();

    public string Name => _name;
    public LevelType LevelType => _levelType;
    public string SceneNameName => _sceneName;
    /// <summary>
    /// Hands out the array itself, so writing to an element changes the asset.
    /// </summary>
    public int[] SubmissionPhaseNumbers => _submissionPhaseNumbers;

    /// <summary>Builds a level in code (tests and tools).</summary>
    public static LevelData Create(string name, LevelType type, string sceneName, params int[] phases) =>
        new() { _name = name, _levelType = type, _sceneName = sceneName, _submissionPhaseNumbers = phases };

    protected override void OnLoaded()
    {
        if (string.IsNullOrWhiteSpace(_sceneName))
            throw new ContentException("a level needs the name of its scene", ResourcePath, field: "_sceneName");
        // Zero and an empty list both pass.
        foreach (var n in _submissionPhaseNumbers)
            if (n < 0)
                throw new ContentException($"phase number {n} is negative", ResourcePath, field: "_submissionPhaseNumbers");
    }
}
