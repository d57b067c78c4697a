namespace Bulwark.Engine.Raylib;

/// <summary>The sound device: plays the runtime's audio, or nothing where there is no device.</summary>
internal static class RaylibAudio
{
    public static void Init(EngineRuntime runtime)
    {
    }

    public static void Update(EngineRuntime runtime)
    {
    }

    public static void Shutdown()
    {
    }
}
