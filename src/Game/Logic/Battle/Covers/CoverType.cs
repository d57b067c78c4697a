/*
 * Labels a Cover with its kind, using explicitly assigned integer values.
 */
namespace CodeBase.Logic.Battle.Covers;

public enum CoverType
{
    SIT_RIGHT = 0,
    STAND_LEFT = 1,
}
