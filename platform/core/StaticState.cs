using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rushline.Platform;

/// <summary>
/// Resets the class-level (static) fields of the game's assemblies to 0, false or null, as a fresh start of
/// the application would find them. Process-wide: tests that use it must not run in parallel.
/// </summary>
public static class StaticState
{
    public static void Reset(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
            }
        }
    }
}
