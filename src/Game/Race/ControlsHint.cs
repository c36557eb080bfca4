using BayRush.Platform.Core;
using BayRush.Platform.Ui;

namespace BayRush.Game.Race;

/// <summary>
/// Driving help for the player at hand: the on-screen pads only once a finger has touched the screen
/// (or when the settings ask for them); at a keyboard, a small hint of the keys instead, from the level's
/// start until a few seconds after "GO!", fading out. It sits on the hint's panel, whose group it fades.
/// </summary>
public sealed class ControlsHint : Component
{
    public List<SceneObject> touchPads = new();
    /// <summary>Seconds of racing after "GO!" that the hint stays, the last of them fading.</summary>
    public float secondsAfterGo = 5f;
    public float fadeSeconds = 1f;

    [NonSceneField] private Group? hint;
    [NonSceneField] private GameController? gameController;
    [NonSceneField] private UIManager? display;
    [NonSceneField] private float afterGo;
    [NonSceneField] private TouchInput? touch;

    /// <summary>Adds a key to the hint's line ("G ghost"), once, for a level that has more to offer.</summary>
    public void Mention(string keys)
    {
        var label = GetComponentInChildren<Label>(includeHidden: true);
        if (label != null && !label.Text.Contains(keys, StringComparison.Ordinal))
            label.Text = label.Text + ", " + keys;
    }

    protected override void Start()
    {
        hint = GetComponent<Group>();
        gameController = FindObjectOfType<GameController>();
        display = FindObjectOfType<UIManager>();
        Refresh();
    }

    protected override void Update()
    {
        if (display != null && display.raceStarted)
            afterGo += Time.DeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        // The engine's touch reader is its own for good: looked up once.
        touch ??= Engine.TouchInput;
        bool pads = touch.ControlsWanted;
        for (int i = 0; i < touchPads.Count; i++)
        {
            var pad = touchPads[i];
            if (pad != null && pad.ActiveSelf != pads)
                pad.SetActive(pads);
        }
        if (hint == null)
            return;
        // Off while paused, so it never sits over the pause menu.
        bool paused = gameController != null && gameController.pause;
        float left = secondsAfterGo - afterGo;
        float fade = fadeSeconds > 0f ? left / fadeSeconds : (left > 0f ? 1f : 0f);
        hint.Alpha = pads || paused ? 0f : Math.Clamp(fade, 0f, 1f);
    }
}
