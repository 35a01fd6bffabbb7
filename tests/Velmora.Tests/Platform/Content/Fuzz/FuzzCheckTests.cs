namespace Velmora.Tests.Platform.Content.Fuzz;

public sealed class FuzzCheckTests
{
    [Fact]
    public void WorkPastTheLimitIsReportedSlowAndHasEndedBeforeTheNextBegins()
    {
        // Boots share the engine's current instance: one left running would show up as the next mutant's crash.
        bool ended = false;
        Outcome slow = FuzzCheck.Run(() =>
        {
            Thread.Sleep(FuzzCheck.Limit + TimeSpan.FromMilliseconds(300));
            ended = true;
            return null;
        });

        Assert.True(slow.TimedOut);
        Assert.False(slow.StillRunning);
        Assert.True(Volatile.Read(ref ended));
        Assert.Equal("no end within 2 s", FuzzCheck.Judge(slow, _ => true, null, mustRefuse: false));
    }
}
