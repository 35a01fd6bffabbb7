/*
 * Checks that DeferredConsoleWriter calls its opening delegate once, at the first written text,
 * and sends each kind of write to the writer it returned.
 */
using Velmora;

namespace Velmora.Tests.App;

public class DeferredConsoleWriterTests
{
    [Fact]
    public void TheConsoleOpensOnTheFirstWriteOnly()
    {
        int opened = 0;
        var target = new StringWriter();
        using var writer = new DeferredConsoleWriter(() =>
        {
            opened++;
            return target;
        });

        // A run that says nothing never opens it, flushing at the end included.
        writer.Flush();
        Assert.Equal(0, opened);

        writer.WriteLine("velmora: one line");
        writer.Write('x');
        writer.Write("yz".AsSpan());
        // Offset 0 and count 1 pass on '!' alone.
        writer.Write(new[] { '!', '?' }, 0, 1);
        Assert.Equal(1, opened);
        Assert.Equal("velmora: one line" + Environment.NewLine + "xyz!", target.ToString());
    }
}
