/*
 * Sorts levels by kind; TUTOR levels are skipped when numbers run past the list.
 */
namespace CodeBase.Infrastructure.Services.Levels;

public enum LevelType
{
    DEFAULT = 0,
    BONUS = 1,
    TUTOR = 2,
}
