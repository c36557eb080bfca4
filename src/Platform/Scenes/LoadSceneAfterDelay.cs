using BayRush.Platform.Core;

namespace BayRush.Platform.Scenes;

/// <summary>Loads a scene of the build order after a wait of scaled time; placeholder scenes use it to move on.</summary>
public sealed class LoadSceneAfterDelay : Component
{
    [SceneField] public string SceneName = "";
    [SceneField] public float DelaySeconds = 1f;

    protected internal override void Start() => StartSequence(LoadLater());

    private IEnumerator<Wait> LoadLater()
    {
        yield return Wait.Seconds(DelaySeconds);
        Scenes.LoadScene(SceneName);
    }
}
