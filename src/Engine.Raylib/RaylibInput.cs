namespace Bulwark.Engine.Raylib;

/// <summary>Reads mouse, touch, keyboard and gamepad into the runtime's input state.</summary>
internal static class RaylibInput
{
    public static void Poll(EngineRuntime runtime)
    {
    }
}
