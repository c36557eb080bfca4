using BayRush.Platform.Core;

namespace BayRush.Platform.Ui;

/// <summary>
/// The engine's screen-space UI: the shown canvases in sort order, and the frame stage that lays them
/// out and hands them the frame's pointer and keys.
/// </summary>
/// <remarks>
/// The dispatch runs once a frame at one known point, after input and the pending set-ups and before
/// the fixed steps, so click handlers and the touch pads' axes are the same whichever component reads
/// them first and whatever order the canvases were created in.
/// </remarks>
public sealed class UiSystem
{
    private readonly EngineCore engine;
    private readonly List<Canvas> canvases = new();

    internal UiSystem(EngineCore engine) => this.engine = engine;

    /// <summary>Shown canvases, lowest sort order first (drawn and hit-tested in this order).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal UiEvents Events { get; } = new();

    /// <summary>Lays out every canvas and delivers this frame's clicks, drags, touches and keys; once per frame.</summary>
    public void Dispatch() => Events.Process(engine);

    internal void Add(Canvas c)
    {
        // Kept sorted by sort order so the backend draws and hit tests in one pass.
        int i = canvases.Count;
        while (i > 0 && canvases[i - 1].sortOrder > c.sortOrder)
            i--;
        canvases.Insert(i, c);
    }

    internal void Remove(Canvas c) => canvases.Remove(c);
}
