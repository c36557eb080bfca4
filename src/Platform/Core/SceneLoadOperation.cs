namespace BayRush.Platform.Core;

/// <summary>A scene loading in the background; a sequence may wait for it.</summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal SceneLoadOperation(string name, int buildIndex)
    {
        SceneName = name;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }
    internal long RequestedFrame { get; set; }

    /// <summary>0 while reading, 0.9 when read and waiting to switch, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }
}
