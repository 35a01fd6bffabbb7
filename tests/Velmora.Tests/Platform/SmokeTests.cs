/*
 * Steps an engine with no scene loaded, expecting one counted frame.
 */
using Velmora.Platform;

namespace Velmora.Tests.Platform;

public class SmokeTests
{
    [Fact]
    public void EngineRunsAnEmptyFrame()
    {
        var engine = new Engine();
        engine.Frame(0.02f);
        Assert.Equal(1, Time.FrameCount);
    }
}
