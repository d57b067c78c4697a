/*
 * Lets the state machine leave any state without knowing how it was entered.
 */
namespace CodeBase.Infrastructure.States;

public interface IExitableState
{
    void Exit();
}
