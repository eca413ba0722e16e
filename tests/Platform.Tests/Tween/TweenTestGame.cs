/*
 * Builds a one-scene game around the caller's build action and adds a TweenSystem to the engine,
 * so tweens started in a test have a system to advance them.
 */
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;
using RampRush.Platform.Tween;

namespace RampRush.Platform.Tests.Tween;

/// <summary>A one-scene game with the tween system registered.</summary>
internal sealed class TweenTestGame(Action<Scene> build) : IGame
{
    public string Title => "tween tests";

    public void ResetStatics() { }

    public void Configure(Engine engine)
    {
        engine.Scenes.SetBuildOrder([new SceneDefinition("Tweens", build)]);
        engine.AddSystem(new TweenSystem());
    }
}
