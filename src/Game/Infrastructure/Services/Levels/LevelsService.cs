using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.SaveLoad;

namespace CodeBase.Infrastructure.Services.Levels;

/// <summary>
/// Keeps the level number (how far the player has come, without end) apart from the level id (which
/// authored level is played for it). The id is chosen when the number changes and saved with it.
/// </summary>
public class LevelsService : ILevelsService
{
    private readonly ISaveLoadService _saveLoadService;
    private readonly IAssetProvider _assetProvider;
    private readonly LevelsSettings _settings;
    private int _levelNumber;
    private int _levelId;
    private readonly int[] _pinned;
    private int _pinnedIndex;

    /// <summary>
    /// A level scene to play in every run of this process instead of the one the save points to: its levels in
    /// list order, the next one after each win (a level designer's playtest, started with --scene). Progress is
    /// still counted and saved as in normal play. Null plays the saved level.
    /// </summary>
    public static string? PinnedSceneName { get; set; }

    public event Action<int>? ChangeLevelNumberEvent;
    public event Action<int>? ChangeLevelIdEvent;

    public LevelsService(IAssetProvider assetProvider, ISaveLoadService saveLoadService)
    {
        _assetProvider = assetProvider;
        _saveLoadService = saveLoadService;
        _settings = _assetProvider.LoadObject<LevelsSettings>(AssetPath.LevelsSettingsPath)!;
        _levelNumber = _saveLoadService.LoadInt(_settings.LevelNumberSaveKey, _settings.DefaultLevelNumber);
        _levelId = _saveLoadService.LoadInt(_settings.LevelIdSaveKey, _settings.DefaultLevelId);
        RepairSavedState();
        _pinned = PinnedLevels();
    }

    private int[] PinnedLevels()
    {
        if (PinnedSceneName == null) return Array.Empty<int>();
        var ids = new List<int>();
        for (int i = 0; i < _settings.Levels.Count; i++)
            if (_settings.Levels[i].SceneNameName == PinnedSceneName)
                ids.Add(i);
        if (ids.Count == 0) throw new ArgumentException($"no level plays in scene \"{PinnedSceneName}\"", nameof(PinnedSceneName));
        Log.Info($"every run plays scene \"{PinnedSceneName}\": level id(s) {string.Join(", ", ids)}");
        return ids.ToArray();
    }

    /// <summary>Whether some level of the list plays in <paramref name="sceneName"/>.</summary>
    public static bool IsLevelScene(LevelsSettings settings, string sceneName) =>
        settings.Levels.Exists(l => l.SceneNameName == sceneName);

    public int LevelNumber
    {
        get => _levelNumber;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "the level number cannot be negative");
            if (value == _levelNumber) return;
            if (_pinned.Length > 0 && value > _levelNumber) _pinnedIndex = (_pinnedIndex + 1) % _pinned.Length;
            _levelNumber = value;
            _saveLoadService.SaveInt(_settings.LevelNumberSaveKey, value);
            RecalculateLevelId();
            ChangeLevelNumberEvent?.Invoke(value);
        }
    }

    public int LevelId => _pinned.Length > 0 ? _pinned[_pinnedIndex] : _levelId;

    public LevelData LevelData => _settings.Levels[LevelId];

    private void SetLevelId(int value)
    {
        if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "the level id cannot be negative");
        if (value == _levelId) return;
        _levelId = value;
        _saveLoadService.SaveInt(_settings.LevelIdSaveKey, value);
        ChangeLevelIdEvent?.Invoke(value);
    }

    private void RecalculateLevelId() => SetLevelId(CalculateLevelId(_levelNumber));

    private int CalculateLevelId(int number)
    {
        var levels = _settings.Levels;
        if (number < levels.Count) return number;
        switch (_settings.LoopMode)
        {
            case LevelsLoopMode.CIRCLE:
            {
                var candidates = Candidates();
                return levels.IndexOf(candidates[number % candidates.Count]);
            }
            case LevelsLoopMode.RANDOM:
            {
                var candidates = Candidates();
                return levels.IndexOf(candidates[Rng.Range(0, candidates.Count)]);
            }
            default:
                throw new ArgumentOutOfRangeException();
        }
    }

    private List<LevelData> Candidates()
    {
        var list = new List<LevelData>();
        foreach (var level in _settings.Levels)
            if (level.LevelType != LevelType.TUTOR)
                list.Add(level);
        if (list.Count == 0) throw new IndexOutOfRangeException("the level list holds no level that is not a tutorial");
        return list;
    }

    // Saves from an older content version may name a level that no longer exists: choose again from the number.
    private void RepairSavedState()
    {
        if (_levelNumber < 0)
        {
            Log.Warning($"saved level number {_levelNumber} is negative; starting again from level number {_settings.DefaultLevelNumber}");
            _levelNumber = Math.Max(0, _settings.DefaultLevelNumber);
            _saveLoadService.SaveInt(_settings.LevelNumberSaveKey, _levelNumber);
        }
        if (_levelId >= 0 && _levelId < _settings.Levels.Count) return;
        int repaired = CalculateLevelId(_levelNumber);
        Log.Warning($"saved level id {_levelId} is not in the level list of {_settings.Levels.Count} levels; chose level id {repaired} for level number {_levelNumber}");
        _levelId = repaired;
        _saveLoadService.SaveInt(_settings.LevelIdSaveKey, repaired);
    }
}
