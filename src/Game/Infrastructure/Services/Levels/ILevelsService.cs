/*
 * Exposes the progress number and the level it resolves to; callers can set only the number.
 */
namespace CodeBase.Infrastructure.Services.Levels;

public interface ILevelsService : IService
{
    event Action<int> ChangeLevelNumberEvent;
    event Action<int> ChangeLevelIdEvent;
    int LevelNumber { get; set; }
    int LevelId { get; }
    LevelData LevelData { get; }
}
