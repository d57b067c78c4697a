using System.Globalization;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.Services.SaveLoad;

namespace CodeBase.Infrastructure.DebugTools;

/// <summary>
/// Developer hot keys (only with --dev): wipe the save, add coins, skip a level, force a win or a loss. The win
/// key stays clear of the stick's W/A/S/D and arrows, so walking never ends a level.
/// </summary>
public class DebugHotKeysController : SceneComponent
{
    public const Key CleanAllDataKey = Key.C;
    public const Key AddCoinsKey = Key.M;
    public const Key NextLevelKey = Key.N;
    public const Key WinKey = Key.V;
    public const Key LoseKey = Key.L;

    private ISaveLoadService? _saveLoadService;
    private IGameVariables? _gameVariables;
    private ILevelsService? _levelsService;
    private IGameFlow? _gameFlow;

    protected override void OnCreate()
    {
        if (!DevTools.IsOn(this)) return;
        Time.TargetFrameRate = -1;
        var services = AllServices.Container;
        _saveLoadService = services.Single<ISaveLoadService>();
        _gameVariables = services.Single<IGameVariables>();
        _levelsService = services.Single<ILevelsService>();
        _gameFlow = services.Single<IGameFlow>();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(CleanAllDataKey)) _saveLoadService!.CleanAllData();
        if (Input.GetKeyDown(AddCoinsKey)) _gameVariables!.AddCoins(10000);
        if (Input.GetKeyDown(NextLevelKey)) IterateLevelNumber();
        if (Input.GetKeyDown(WinKey)) _gameFlow!.GameOver(true);
        if (Input.GetKeyDown(LoseKey)) _gameFlow!.GameOver(false);
    }

    private void IterateLevelNumber()
    {
        _levelsService!.LevelNumber += 1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "IterateLevelNumber. CurrentLevelNumber = {0} CurrentLevelId = {1}",
            _levelsService.LevelNumber, _levelsService.LevelId));
    }
}
