namespace CodeBase.Infrastructure.Services.Factory;

/// <summary>Enemy kinds; there is deliberately no member 0.</summary>
public enum UnitType
{
    ENEMY_1 = 1,
    ENEMY_2 = 2,
    ENEMY_3 = 3,
}
