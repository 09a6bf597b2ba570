using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rokabi.Desktop;

/// <summary>
/// Compiles the game's own methods on a pool thread while the first scene runs, so a scene's first frame does
/// not stop to compile the code it calls for the first time (its updates, the match's stages, the renderer).
/// </summary>
public static class CodeWarmup
{
    public static Task Start(params Assembly[] assemblies) => Task.Run(() =>
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all))
                    Prepare(method);
                foreach (var constructor in type.GetConstructors(all))
                    Prepare(constructor);
            }
        }
    });

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            // Some methods cannot be compiled ahead of their first call; they are simply left to it.
        }
    }
}
