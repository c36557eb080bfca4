namespace BayRush.Platform.Core;

/// <summary>
/// What components ask of scenes: which one is active, and loading another at the end of the frame.
/// The scene manager implements it; the engine hands the whole manager to code that builds scenes.
/// </summary>
public interface ISceneLoader
{
    Scene ActiveScene { get; }

    string ActiveSceneName { get; }

    /// <summary>The active scene's place in the build order; -1 for a scene loaded from a file outside it.</summary>
    int ActiveSceneBuildIndex { get; }

    /// <summary>Loads a scene of the build order at the end of this frame.</summary>
    void LoadScene(string name);

    void LoadScene(int buildIndex);

    /// <summary>Starts reading a scene in the background; it becomes active at the end of the next frame.</summary>
    SceneLoadOperation LoadSceneAsync(string name);

    SceneLoadOperation LoadSceneAsync(int buildIndex);
}
