using System.Reflection;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;

namespace RampRush;

/// <summary>The game as the host sees it: title, options, scenes in build order, subsystems.</summary>
public sealed class GameApp : IGame
{
    public string Title => "RampRush";

    public string OptionsHelp => string.Join('\n',
        "  --autopilot           the car drives itself along the level's centre line",
        "  --menu classic        use the classic menu flow instead of the garage menu",
        "  --scene NAME          start in a scene of the build order (e.g. Demo)");

    /// <summary>
    /// Every type of the game that keeps static state declares <c>static void ResetStatics()</c>;
    /// a new run calls them all (a test checks that no type with mutable statics lacks one).
    /// </summary>
    public void ResetStatics()
    {
        foreach (var t in typeof(GameApp).Assembly.GetTypes())
        {
            var m = t.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m != null && !t.IsGenericTypeDefinition)
            {
                m.Invoke(null, null);
            }
        }
    }

    public void Configure(Engine engine)
    {
        engine.Scenes.SetBuildOrder(BuildOrder(engine.Options));
        engine.AddSystem(new RampRush.Platform.Tween.TweenSystem());
    }

    public int FirstScene(Engine engine)
    {
        var name = engine.Options.Setting("scene");
        if (name != null)
        {
            int i = engine.Scenes.IndexOf(name);
            if (i >= 0)
            {
                return i;
            }
            engine.Log.Warning($"--scene {name}: no such scene; starting at the beginning");
        }
        return 0;
    }

    /// <summary>The scenes in build order.</summary>
    public static List<SceneDefinition> BuildOrder(EngineOptions options)
    {
        var scenes = new List<SceneDefinition>
        {
            Scenes.DemoScene.Definition,
        };
        return scenes;
    }
}
