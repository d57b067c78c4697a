using System.Reflection;
using System.Runtime.CompilerServices;

namespace Bulwark.Engine;

/// <summary>
/// Compiles the methods of the given assemblies ahead of their first call, on a background thread. Without it
/// the first blast, the first rag-doll or the first popup of a session compiles its code in the frame it
/// happens, and that frame takes several times the budget. Methods of open generic types and generic methods
/// are left to compile on first use (their instances are not known yet).
/// </summary>
public static class CodeWarmup
{
    /// <summary>Starts compiling on a low-priority background thread; the thread ends when every method is done.</summary>
    public static Thread Start(IReadOnlyList<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var thread = new Thread(() =>
        {
            foreach (var a in assemblies) Prepare(a);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every method of the assembly that can be compiled before its first call; returns how many were.</summary>
    public static int Prepare(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        int prepared = 0;
        foreach (var type in types)
        {
            if (type == null || type.ContainsGenericParameters) continue;
            MethodBase[] methods;
            try
            {
                methods = [.. type.GetMethods(all), .. type.GetConstructors(all)];
            }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or NotSupportedException)
            {
                continue;
            }
            foreach (var m in methods)
            {
                if (!Compilable(m)) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    prepared++;
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException
                                              or BadImageFormatException or InvalidProgramException or NotSupportedException or MissingMethodException)
                {
                    // a method the runtime will not compile on its own (a missing optional dependency, say) is compiled, or refused, when called
                }
            }
        }
        return prepared;
    }

    private static bool Compilable(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return false;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        var impl = m.MethodImplementationFlags;
        return (impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;
    }
}
