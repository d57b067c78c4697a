namespace Bulwark.Engine;

/// <summary>A call the engine makes into game code, by the name the log gives it.</summary>
internal enum Hook : byte
{
    OnCreate,
    OnEnable,
    OnStart,
    OnFixedUpdate,
    OnUpdate,
    OnLateUpdate,
    OnDisable,
    OnDestroy,
    OnTriggerEnter,
    OnTriggerLeave,
    OnCollision,
    Routine,
    RoutineCondition,
    RoutineCleanup,
    Tween,
    TweenCompletion,
    ClickEvent,
    ClickBinding,
    ValueChangedEvent,
    Press,
    SceneBuild,
    SceneActivated,
    FrameEnded,
}

/// <summary>
/// The one way the engine calls into game code. An exception is logged once, naming the hook, the component and
/// its node (and the handler, for signals), and the caller goes on with the frame and with the other callbacks.
/// </summary>
internal static class GameCode
{
    private static readonly string[] HookNames =
    {
        "OnCreate", "OnEnable", "OnStart", "OnFixedUpdate", "OnUpdate", "OnLateUpdate", "OnDisable", "OnDestroy",
        "OnTriggerEnter", "OnTriggerLeave", "OnCollision", "routine", "routine wait condition", "routine cleanup",
        "tween", "tween completion", "ClickEvent", "click binding", "ValueChangedEvent", "pointer press",
        "scene build", "SceneActivated", "FrameEnded",
    };

    public static string NameOf(Hook hook) => HookNames[(int)hook];

    /// <summary>Logs an exception thrown by game code called for <paramref name="hook"/>.</summary>
    public static void Failed(EngineRuntime runtime, Exception e, SceneComponent? component, Hook hook, Delegate? handler = null) =>
        Failed(runtime, e, component, NameOf(hook), handler);

    /// <summary>The same, for calls named in their own words (animation events, rigs).</summary>
    public static void Failed(EngineRuntime runtime, Exception e, SceneComponent? component, string hook, Delegate? handler = null)
    {
        var where = hook;
        if (handler != null) where += $" handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name}";
        if (component != null) where += $" of {component.GetType().Name} on '{component.NodeRef?.Path}'";
        runtime.Log.Exception(e, where);
    }

    /// <summary>Raises a signal handler by handler, so that one that throws does not keep the others from running.</summary>
    public static void Raise(EngineRuntime runtime, Action? handlers, SceneComponent? source, Hook hook)
    {
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                Failed(runtime, e, source, hook, h);
            }
        }
    }

    public static void Raise<T>(EngineRuntime runtime, Action<T>? handlers, T value, SceneComponent? source, Hook hook)
    {
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                h(value);
            }
            catch (Exception e)
            {
                Failed(runtime, e, source, hook, h);
            }
        }
    }
}
