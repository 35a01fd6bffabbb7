using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Platform.Core;

public class LogTests
{
    [Fact]
    public void LinesArePositionallyFormattedAndGoToTheFileWithTheirLevel()
    {
        string path = Path.Combine(Path.GetTempPath(), "velmora-log-" + Guid.NewGuid().ToString("N") + ".log");
        var heard = new List<(LogLevel, string)>();
        void Listen(LogLevel level, string text) => heard.Add((level, text));
        Log.LineWritten += Listen;
        try
        {
            Log.OpenFile(path);
            Log.Error("Fire Me: {0}; Frame: {1}, {2}", new Vector3(0f, 180f, 30f), 42, new Vector3(0f, -0.5f, 1f));
            Log.Info("Collided with {0}", "Fish_Red");
            Log.CloseFile();
        }
        finally
        {
            Log.LineWritten -= Listen;
        }

        Assert.Equal(
            [(LogLevel.Error, "Fire Me: (0.00, 180.00, 30.00); Frame: 42, (0.00, -0.50, 1.00)"), (LogLevel.Info, "Collided with Fish_Red")],
            heard);
        Assert.Equal(
            ["[error] Fire Me: (0.00, 180.00, 30.00); Frame: 42, (0.00, -0.50, 1.00)", "[info] Collided with Fish_Red"],
            File.ReadAllLines(path));
    }
}
