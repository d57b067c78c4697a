/*
 * Describes a state that is entered without any argument.
 */
namespace CodeBase.Infrastructure.States;

public interface IState : IExitableState
{
    void Enter();
}
