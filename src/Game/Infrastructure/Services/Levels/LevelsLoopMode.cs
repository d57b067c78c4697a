/*
 * Selects how a level number past the end of the list is turned into a level.
 */
namespace CodeBase.Infrastructure.Services.Levels;

public enum LevelsLoopMode
{
    CIRCLE = 0,
    RANDOM = 1,
}
