using RampRush.Platform;

namespace RampRush.Game.Tests;

/// <summary>
/// Finds a scene's objects by name, as a QA script does. Only tests look things up this way: the
/// builders hand their controllers the parts they make.
/// </summary>
internal static class SceneLookup
{
    /// <summary>The component of the type on the named descendant.</summary>
    public static T Part<T>(this GameObject root, string name) where T : class =>
        FindDeep(root, name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}' under '{root.Name}'");

    /// <summary>The named descendant (depth first, inactive included).</summary>
    public static GameObject Child(this GameObject root, string name) =>
        FindDeep(root, name) ?? throw new InvalidOperationException($"no object '{name}' under '{root.Name}'");

    private static GameObject? FindDeep(GameObject go, string name)
    {
        if (go.Name == name)
        {
            return go;
        }
        foreach (var c in go.Children)
        {
            var f = FindDeep(c, name);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }
}
