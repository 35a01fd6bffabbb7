/*
 * Writes two log calls to an open log file while a LogLines listener is attached, then checks that
 * both got the same formatted text in call order. The file puts a lower-case level tag before each
 * line.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Platform.Core;

[Collection(ProcessWide.Name)]
public class LogTests
{
    [Fact]
    public void LinesArePositionallyFormattedAndGoToTheFileWithTheirLevel()
    {
        string path = Path.Combine(Path.GetTempPath(), "velmora-log-" + Guid.NewGuid().ToString("N") + ".log");
        using var heard = new LogLines();

        Log.OpenFile(path);
        Log.Error("Fire Me: {0}; Frame: {1}, {2}", new Vector3(0f, 180f, 30f), 42, new Vector3(0f, -0.5f, 1f));
        Log.Info("Collided with {0}", "Fish_Red");
        // Closed before the read below, which opens the path itself and needs both lines complete.
        Log.CloseFile();

        Assert.Equal(
            [(LogLevel.Error, "Fire Me: (0.00, 180.00, 30.00); Frame: 42, (0.00, -0.50, 1.00)"), (LogLevel.Info, "Collided with Fish_Red")],
            heard.Entries);
        Assert.Equal(
            ["[error] Fire Me: (0.00, 180.00, 30.00); Frame: 42, (0.00, -0.50, 1.00)", "[info] Collided with Fish_Red"],
            File.ReadAllLines(path));
    }
}
