using BayRush.Platform.Storage;

namespace BayRush.Platform.Tests.Storage;

public sealed class SaveNoticeTests
{
    [Fact]
    public void Notice_StaysQuietForQuickSaves_SaysSavingWhenSlow_AndGivesTheReasonWhileFailing()
    {
        var notice = new SaveNotice();
        (int Pending, string? Failure, double Seconds, string? Shown)[] frames =
        [
            (1, null, 0.3, null),                     // a normal commit never flashes the notice
            (0, null, 0.3, null),
            (1, null, 0.3, null),                     // the wait starts again with each save
            (1, null, 0.3, "Saving…"),
            (2, "the disk is full", 0.1, "Could not save: the disk is full"),
            (2, "another program has the store locked", 0.1, "Could not save: another program has the store locked"),
            (1, null, 0.1, "Saving…"),                // the failing save went through; the next is still slow
            (0, null, 0.1, null),
        ];
        foreach (var (pending, failure, seconds, shown) in frames)
        {
            notice.Update(new SaveStatus(pending, failure), seconds);
            Assert.Equal(shown, notice.Text);
        }
    }
}
