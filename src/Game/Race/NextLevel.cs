using BayRush.Platform.Core;
using BayRush.Platform.Ui;

namespace BayRush.Game.Race;

/// <summary>
/// A loading screen: the dots of its label grow once a second, and after four seconds the main menu is
/// loaded in the background. It advances on physics steps only, so it stands still at time scale 0.
/// </summary>
public sealed class NextLevel : Component
{
    public float timer;
    public Label? loadingText;

    protected override void Start() => StartSequence(LoadMainMenu());

    public IEnumerator<Wait> LoadMainMenu()
    {
        while (true)
        {
            timer += Time.DeltaTime;
            string text = "Loading";
            if (timer >= 1f)
                text = "Loading.";
            if (timer >= 2f)
                text = "Loading..";
            if (timer >= 3f)
                text = "Loading...";
            if (loadingText != null && loadingText.Text != text)
                loadingText.Text = text;

            if (timer >= 4f)
            {
                timer = 0f;
                yield return Wait.FixedStep;
                Scenes.LoadSceneAsync("MainMenu");
                yield break;
            }
            yield return Wait.FixedStep;
        }
    }
}
