namespace Bulwark.Sandbox;

/// <summary>What the sandbox scene and its UI template may name: the engine's types and the sandbox's show components.</summary>
public static class SandboxTypes
{
    public static ContentTypes Create() => new ContentTypes().Register(typeof(SandboxTypes).Assembly);
}
