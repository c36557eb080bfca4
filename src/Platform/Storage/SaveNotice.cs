namespace BayRush.Platform.Storage;

/// <summary>
/// What the player is told about saving: nothing while saves go through, "Saving…" when one takes a
/// while, "Could not save: REASON" while one keeps failing. The window draws <see cref="Text"/>.
/// </summary>
/// <remarks>Fed once a frame on the main thread; builds a string only when the reason changes.</remarks>
public sealed class SaveNotice
{
    public const string SavingText = "Saving…";
    public const string FailurePrefix = "Could not save: ";

    /// <summary>A save shorter than this never shows "Saving…", so a normal commit does not flash it.</summary>
    public const double SavingDelaySeconds = 0.5;

    private double waited;
    private string? reason;
    private string failureText = "";

    /// <summary>The notice to show, or null for none.</summary>
    public string? Text { get; private set; }

    /// <param name="status">The store's <see cref="SqlitePreferenceStore.Status"/> this frame.</param>
    /// <param name="seconds">Real seconds since the last call.</param>
    public void Update(SaveStatus status, double seconds)
    {
        if (status.AllSaved)
        {
            waited = 0;
            Text = null;
            return;
        }
        waited += seconds;
        if (status.Failure != null)
        {
            if (!string.Equals(status.Failure, reason, StringComparison.Ordinal))
            {
                reason = status.Failure;
                failureText = FailurePrefix + reason;
            }
            Text = failureText;
            return;
        }
        Text = waited >= SavingDelaySeconds ? SavingText : null;
    }
}
