/*
 * Gives gameplay one movement vector and button edges, whichever input variant is registered.
 */
namespace CodeBase.Infrastructure.Services.Input;

public interface IInputService : IService
{
    Vec2 Axis { get; }
    bool IsAttackButtonDown();
    bool IsGrenadeButtonUp();
    bool IsAttackButtonUp();
}
