namespace RampRush.Platform.Scenes;

/// <summary>A named scene of the build order and the code that builds its contents, like a scene file.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    internal int FramesLeft { get; set; } = 2;
}
