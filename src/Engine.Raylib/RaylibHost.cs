namespace Bulwark.Engine.Raylib;

/// <summary>The window backend's entry point.</summary>
public static class RaylibHost
{
}
