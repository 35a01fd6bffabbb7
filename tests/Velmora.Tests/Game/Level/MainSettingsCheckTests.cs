/*
 * Checks the limits on the main settings by three routes: loading a JSON file, calling Check on an
 * asset made in code, and booting the game without a window. The load tests write a temporary
 * content folder holding only the settings file. A load gathers its faults and throws them
 * together in one ContentException, each with the JSON path of its field. The boot test overwrites
 * the settings in a copy of the shipped content and reads the exit code and error text.
 */
using System.Globalization;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Tests.Platform.Content;
using Velmora.Tests.Platform.Hosting;

namespace Velmora.Tests.Game.Level;

/// <summary>The main settings refuse, at load, what would overfill the tank or leave it without a size.</summary>
[Collection(ProcessWide.Name)]
public class MainSettingsCheckTests
{
    /// <summary>
    /// Used both as the path to write and load and as the start of the expected fault line, so the
    /// two cannot drift apart.
    /// </summary>
    private const string File = "assets/MainSettings.json";

    /// <summary>
    /// The invariant culture keeps the decimal point: under one that writes a comma, 0.001 would
    /// become 0,001 and break the JSON. In this raw string, doubled braces hold a value and single
    /// ones are plain text.
    /// </summary>
    private static string Settings(float rate, float capacity) => string.Create(
        CultureInfo.InvariantCulture,
        $$"""{ "type": "SOMainSettings", "_oxygenPerSecRate": {{rate}}, "_unitToMeter": 1, "_defaultOxygenTankCapacity": {{capacity}} }""");

    /// <summary>
    /// The JSON names its type by a bare string, so the loader is given the platform's and the
    /// game's assemblies to find it in.
    /// </summary>
    private static ContentLoader Loader(TempContent content) =>
        new(content.Root, [typeof(Engine).Assembly, typeof(Velmora.Game.GameAssembly).Assembly]);

    /// <summary>
    /// The two limits differ at zero: a rate of 0 is allowed, a capacity of 0 is not.
    /// </summary>
    [Theory]
    [InlineData(-1f, 300f, "$._oxygenPerSecRate: expected a finite number of 0 or more, found -1")]
    [InlineData(-0.001f, 300f, "$._oxygenPerSecRate: expected a finite number of 0 or more, found -0.001")]
    [InlineData(1f, 0f, "$._defaultOxygenTankCapacity: expected a finite number above 0, found 0")]
    [InlineData(1f, -50f, "$._defaultOxygenTankCapacity: expected a finite number above 0, found -50")]
    public void ARefusedValueIsOneFaultLineOfTheFile(float rate, float capacity, string fault)
    {
        using var content = new TempContent(new Dictionary<string, string> { [File] = Settings(rate, capacity) });

        ContentException e = Assert.Throws<ContentException>(() => Loader(content).LoadAsset<SOMainSettings>(File));

        // Single also proves that the sound field of each row adds no fault of its own.
        Assert.Equal(File + ": " + fault, Assert.Single(e.Errors).ToString());
    }

    [Fact]
    public void BothFaultsAreReportedTogether()
    {
        using var content = new TempContent(new Dictionary<string, string> { [File] = Settings(-2f, 0f) });

        ContentException e = Assert.Throws<ContentException>(() => Loader(content).LoadAsset<SOMainSettings>(File));

        // The order counts: the rate's fault comes first, and finding it must not stop the check
        // of the capacity.
        Assert.Equal(["$._oxygenPerSecRate", "$._defaultOxygenTankCapacity"], e.Errors.Select(f => f.JsonPath));
    }

    // A file cannot hold them (the reader refuses numbers out of range first); an asset made in code can.
    [Theory]
    [InlineData(float.NaN, 300f, "_oxygenPerSecRate")]
    [InlineData(float.PositiveInfinity, 300f, "_oxygenPerSecRate")]
    [InlineData(1f, float.NaN, "_defaultOxygenTankCapacity")]
    [InlineData(1f, float.PositiveInfinity, "_defaultOxygenTankCapacity")]
    public void NonFiniteValuesAreRefused(float rate, float capacity, string field)
    {
        SOMainSettings settings = new SOMainSettings().Set("_oxygenPerSecRate", rate).Set("_defaultOxygenTankCapacity", capacity);
        var paths = new List<string>();

        // The callback keeps only the path of each fault. Comparing the whole list shows that the
        // bad field is reported once and the sound one not at all.
        settings.Check(new AssetFaults((path, _, _) => paths.Add(path)));

        Assert.Equal(["$." + field], paths);
    }

    /// <summary>
    /// The first row sits at the edge of both limits: a rate of exactly 0, and a capacity just
    /// above 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.001f)]
    [InlineData(1f, 300f)]
    [InlineData(2.5f, 100f)]
    public void SoundValuesLoad(float rate, float capacity)
    {
        using var content = new TempContent(new Dictionary<string, string> { [File] = Settings(rate, capacity) });

        SOMainSettings settings = Loader(content).LoadAsset<SOMainSettings>(File);

        Assert.Equal((rate, capacity), (settings.OxygenPerSeconds, settings.DefaultOxygenTankCapacity));
    }

    [Fact]
    public void TheCommandLineExitsWithTwoAndTheFaultLine()
    {
        // With the rest of the shipped content present, the settings written over it are the only
        // cause for the boot to fail.
        using var content = TempContent.CopyOfShipped();
        content.Write(File, Settings(-1f, 300f));

        (int code, string errors) = HeadlessHostTests.Run(new BootOptions { ContentRoot = content.Root, Frames = 5 });

        Assert.Equal(GameBoot.ExitContentError, code);
        // Splitting at line ends leaves an empty piece after the last one, which is dropped. What
        // remains must be a single line, so any further error output would fail the test.
        Assert.Equal(
            "assets/MainSettings.json: $._oxygenPerSecRate: expected a finite number of 0 or more, found -1",
            Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
