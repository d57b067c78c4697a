/*
 * Supplies LevelsService with the level list, the loop rule, and the save keys and starting values
 * for progress. OnLoaded checks the content up front, so the service can index the list and take a
 * remainder by its non-tutorial count.
 */
namespace CodeBase.Infrastructure.Services.Levels;

/// <summary>The authored list of levels and how ids are chosen once the player has played them all.</summary>
public class LevelsSettings : DataAsset
{
    /// <summary>
    /// With five levels, the first a tutorial, CIRCLE maps number 7 to candidate 7 % 4 = 3, which
    /// is list index 4.
    /// </summary>
    [Export] private LevelsLoopMode _loopMode = LevelsLoopMode.CIRCLE;
    [Export] private List<LevelData> _levels = new();

    [Heading("Save settings")]
    [Export] private string _levelNumberSaveKey = "LevelNumber";
    [Export] private int _defaultLevelNumber;
    [Export] private string _levelIdSaveKey = "LevelId";
    [Export] private int _defaultLevelId;

    public LevelsLoopMode LoopMode => _loopMode;
    /// <summary>
    /// Level ids are indexes into this list and are saved, so reordering it changes which level an
    /// existing save points to.
    /// </summary>
    public List<LevelData> Levels => _levels;
    public string LevelNumberSaveKey => _levelNumberSaveKey;
    public int DefaultLevelNumber => _defaultLevelNumber;
    public string LevelIdSaveKey => _levelIdSaveKey;
    public int DefaultLevelId => _defaultLevelId;

    public static LevelsSettings Create(LevelsLoopMode mode, params LevelData[] levels) =>
        new() { _loopMode = mode, _levels = levels.ToList() };

    protected override void OnLoaded()
    {
        if (_levels.Count == 0)
            throw new ContentException("the level list is empty", ResourcePath, field: "_levels");
        // Must come before the tutorial check, which reads each entry's type.
        if (_levels.Any(l => l == null))
            throw new ContentException("the level list has an empty entry", ResourcePath, field: "_levels");
        if (_levels.All(l => l.LevelType == LevelType.TUTOR))
            throw new ContentException("the level list needs at least one level that is not a tutorial: levels beyond the end of the list are picked among those", ResourcePath, field: "_levels");
        if (_defaultLevelId < 0 || _defaultLevelId >= _levels.Count)
            throw new ContentException($"default level id {_defaultLevelId} is not an index of the level list", ResourcePath, field: "_defaultLevelId");
        if (_defaultLevelNumber < 0)
            throw new ContentException("the default level number is negative", ResourcePath, field: "_defaultLevelNumber");
        // With one shared key, saving the id would overwrite the number.
        if (string.IsNullOrEmpty(_levelNumberSaveKey) || string.IsNullOrEmpty(_levelIdSaveKey) || _levelNumberSaveKey == _levelIdSaveKey)
            throw new ContentException("the level number and level id need two different save keys", ResourcePath, field: "_levelIdSaveKey");
    }
}
