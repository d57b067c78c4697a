using System.Reflection;
using System.Runtime.CompilerServices;

namespace Bulwark.Engine;

/// <summary>
/// Compiles the methods of the given assemblies ahead of their first call, on a background thread. Without it
/// the first blast, the first rag-doll or the first popup of a session compiles its code in the frame it
/// happens, and that frame takes several times the budget. Generic types are compiled for the arguments the
/// code names them with; generic methods are left to compile on first use (their arguments are not known).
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

    /// <summary>
    /// Compiles every method of the assembly that can be compiled before its first call, and those of the
    /// generic types its code names with their arguments filled in (a dictionary keyed by one of its own
    /// structs, say: such instances have no precompiled code anywhere); returns how many were compiled.
    /// </summary>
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
        int prepared = 0;
        var constructed = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type == null || type.ContainsGenericParameters) continue;
            var methods = MethodsOf(type);
            foreach (var m in methods)
                if (Compilable(m) && PrepareOne(m, null)) prepared++;
            try
            {
                foreach (var f in type.GetFields(All)) Note(f.FieldType, constructed);
                foreach (var m in methods)
                {
                    if (m is MethodInfo mi) Note(mi.ReturnType, constructed);
                    foreach (var p in m.GetParameters()) Note(p.ParameterType, constructed);
                }
                if (type.BaseType != null) Note(type.BaseType, constructed);
            }
            catch (Exception e) when (Unloadable(e))
            {
            }
        }
        foreach (var generic in constructed)
        {
            var arguments = Array.ConvertAll(generic.GetGenericArguments(), a => a.TypeHandle);
            foreach (var m in MethodsOf(generic))
                if (Compilable(m) && PrepareOne(m, arguments)) prepared++;
        }
        return prepared;
    }

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static MethodBase[] MethodsOf(Type type)
    {
        try
        {
            return [.. type.GetMethods(All), .. type.GetConstructors(All)];
        }
        catch (Exception e) when (Unloadable(e))
        {
            return [];
        }
    }

    /// <summary>Notes a generic type with all its arguments given, and those among its arguments.</summary>
    private static void Note(Type t, HashSet<Type> constructed)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (!t.IsGenericType || t.ContainsGenericParameters || !constructed.Add(t)) return;
        foreach (var a in t.GetGenericArguments()) Note(a, constructed);
    }

    private static bool PrepareOne(MethodBase m, RuntimeTypeHandle[]? instantiation)
    {
        try
        {
            if (instantiation == null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
            return true;
        }
        catch (Exception e) when (Unloadable(e) || e is ArgumentException or BadImageFormatException or InvalidProgramException or MissingMethodException)
        {
            // a method the runtime will not compile on its own (a missing optional dependency, say) is compiled, or refused, when called
            return false;
        }
    }

    /// <summary>A type or member that needs an assembly or a platform this process does not have.</summary>
    private static bool Unloadable(Exception e) => e is TypeLoadException or FileNotFoundException or FileLoadException or NotSupportedException;

    private static bool Compilable(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return false;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        var impl = m.MethodImplementationFlags;
        return (impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;
    }
}
