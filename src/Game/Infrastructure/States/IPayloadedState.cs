/*
 * Describes a state that needs a value on entry, such as a scene name.
 */
namespace CodeBase.Infrastructure.States;

public interface IPayloadedState<TPayload> : IExitableState
{
    void Enter(TPayload payload);
}
