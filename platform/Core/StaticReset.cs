using System.Reflection;

namespace RampRush.Platform;

/// <summary>
/// The convention for static state: a type that keeps any declares <c>static void ResetStatics()</c>,
/// which puts it back as it was at process start. A new run calls them all.
/// </summary>
public static class StaticReset
{
    /// <summary>Calls every type's <c>ResetStatics()</c> in the assembly.</summary>
    public static void ResetAll(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            var m = t.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m != null && !t.IsGenericTypeDefinition)
            {
                m.Invoke(null, null);
            }
        }
    }
}
