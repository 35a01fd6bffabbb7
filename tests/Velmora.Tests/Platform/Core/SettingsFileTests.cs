/*
 * Checks how player settings survive being saved, loaded, edited by hand and damaged. Several
 * tests write a JSON text into a temporary folder through Load, which returns the resulting
 * SettingsFile with the error lines logged meanwhile. They then compare whole settings by their
 * saved form, taken from Text. A wrong value costs only that value and a damaged file gives the
 * defaults throughout, while AssertNoClash checks that the bindings still give no key to two
 * actions.
 */
using System.Text;
using System.Text.Json;
using Velmora.Platform;
using Velmora.Tests.Platform.Rendering;

namespace Velmora.Tests.Platform.Core;

/// <summary>
/// Classes in one xUnit collection do not run at the same time. SettingsFile.Load is given no log
/// to write to, so LogLines has to gather errors from state that other tests share.
/// </summary>
[Collection(ProcessWide.Name)]
public class SettingsFileTests
{
    /// <summary>
    /// Settings count as equal when their saved bytes are, so a field is compared only if
    /// PlayerFiles.Text writes it.
    /// </summary>
    private static string Text(PlayerSettings settings) => Encoding.UTF8.GetString(PlayerFiles.Text(settings));

    /// <summary>Loads the file with the given text, with the error lines that came of it.</summary>
    private static (SettingsFile File, string[] Errors) Load(TempFolder data, string text)
    {
        string path = data[SettingsFile.FileName];
        File.WriteAllText(path, text);
        // Opened just before the load so that only its errors are gathered. They are copied to an
        // array because the log is disposed when the method returns.
        using var log = new LogLines();
        var file = SettingsFile.Load(path);
        return (file, log.Errors.ToArray());
    }

    /// <summary>Every key and pad button serves one action at most.</summary>
    private static void AssertNoClash(InputBindings bindings)
    {
        // One set holds the keys and pad buttons of all actions, so Add returns false at the
        // second use of either. Key.None is let through, since several actions may be left
        // unbound.
        var taken = new HashSet<Key>();
        foreach (InputAction action in InputBindings.Actions)
        {
            foreach (Key k in new[] { bindings[action].Key, bindings[action].Pad })
            {
                Assert.True(k == Key.None || taken.Add(k), $"{k} serves two actions");
            }
        }
    }

    [Fact]
    public void ARunThatNamesNoDataFolderPlaysInATemporaryOneInTests() =>
        Assert.StartsWith(TestDataFolder.Path, DataFolders.PlatformDefault(), StringComparison.Ordinal);

    [Fact]
    public void WhatIsSavedReadsBackTheSameThroughATemporaryFile()
    {
        using var data = new TempFolder();
        using var log = new LogLines();
        // The folder is still empty: a missing file gives the defaults, logs nothing and is not
        // created by a save without changes.
        var first = SettingsFile.Load(data[SettingsFile.FileName]);
        Assert.Equal(Text(new PlayerSettings()), Text(first.Settings));
        Assert.False(first.SaveIfChanged());
        Assert.False(File.Exists(first.FilePath));

        PlayerSettings s = first.Settings;
        (s.MasterVolume, s.AmbienceVolume, s.Fullscreen, s.WindowWidth, s.FrameCap, s.ShowDebugNumbers, s.AimSensitivity) = (0.25f, 0f, true, 800, 0, true, 2.5f);
        // W is swimUp's default key and F is fire's, so this bind swaps them: fire takes W and
        // swimUp gets F, as the reload below shows.
        s.Bindings.Bind(InputAction.Fire, Key.W);
        s.Bindings.Bind(InputAction.Pause, Key.PadY);
        // Called after the edits. The first save writes them and uses up the change, so the second
        // has nothing to do and returns false.
        s.MarkChanged();
        Assert.True(first.SaveIfChanged());
        Assert.False(first.SaveIfChanged());

        string saved = File.ReadAllText(first.FilePath);
        // Pins the layout on disk: two-space indents, bare line feeds, and effectsVolume written
        // as 1 though this test does not set it.
        Assert.StartsWith("{\n  \"masterVolume\": 0.25,\n  \"effectsVolume\": 1,", saved, StringComparison.Ordinal);
        Assert.EndsWith("}\n", saved, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp", SearchOption.AllDirectories));

        var again = SettingsFile.Load(first.FilePath);
        Assert.Equal(Text(s), Text(again.Settings));
        Assert.Equal((Key.F, Key.W), (again.Settings.Bindings.SwimUp.Key, again.Settings.Bindings.Fire.Key));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each wrong text goes between two good values, and the fault is only the start of the
    /// expected message. The repeated effectsVolume shows that the first value, 0.5, stands and the
    /// second is reported. Escape, F5 and PadA are known key names that a keyboard binding does not
    /// accept, so their message differs from the one for Banana, which is no key at all.
    /// </summary>
    [Theory]
    [InlineData("\"masterVolume\": 3", "$.masterVolume: expected a volume from 0 to 1, found 3")]
    [InlineData("\"fullscreen\": \"yes\"", "$.fullscreen: expected ")]
    [InlineData("\"frameCap\": 30.5", "$.frameCap: expected an integer")]
    [InlineData("\"windowWidth\": null", "$.windowWidth: expected ")]
    [InlineData("\"effectsVolume\": 0.9", "$.effectsVolume: expected each key once, found a second \"effectsVolume\"")]
    [InlineData("\"bindings\": 5", "$.bindings: expected the key bindings (an object with swimUp, ")]
    [InlineData("\"bindings\": { \"fire\": { \"key\": \"Banana\" } }", "$.bindings.fire.key: expected a key name such as \"A\", \"Left\" or \"Space\", found \"Banana\"")]
    [InlineData("\"bindings\": { \"fire\": { \"key\": \"Escape\" } }", "$.bindings.fire.key: expected a keyboard key other than Escape, Pause and the function keys, or None, found \"Escape\"")]
    [InlineData("\"bindings\": { \"fire\": { \"key\": \"F5\" } }", "$.bindings.fire.key: expected a keyboard key other than")]
    [InlineData("\"bindings\": { \"fire\": { \"key\": \"PadA\" } }", "$.bindings.fire.key: expected a keyboard key other than")]
    [InlineData("\"bindings\": { \"fire\": { \"pad\": \"G\" } }", "$.bindings.fire.pad: expected a pad button or None, found \"G\"")]
    [InlineData("\"bindings\": { \"fire\": [\"G\"] }", "$.bindings.fire: expected a key binding (an object with key, pad), found an array")]
    [InlineData("\"bindings\": { \"fire\": { \"stick\": 1 } }", "$.bindings.fire.stick: expected a key of a key binding (key, pad), found \"stick\"")]
    public void AWrongValueIsOneLineAndTakesItsDefaultAndTheRestIsKept(string wrong, string fault)
    {
        using var data = new TempFolder();
        (SettingsFile file, string[] errors) = Load(data, "{ \"effectsVolume\": 0.5, " + wrong + ", \"vsync\": false }");

        var expected = new PlayerSettings { EffectsVolume = 0.5f, VSync = false };
        Assert.Equal(Text(expected), Text(file.Settings));
        string line = Assert.Single(errors);
        Assert.StartsWith(file.FilePath + ": " + fault, line, StringComparison.Ordinal);
        Assert.EndsWith("; that value takes its default", line, StringComparison.Ordinal);
    }

    [Fact]
    public void TheFilesKeysBindAsTheControlsScreenDoesAndAClashKeepsTheFirst()
    {
        using var data = new TempFolder();

        // A key that is another action's default moves that action to the key it gave up, without a word.
        (SettingsFile moved, string[] none) = Load(data, """{ "bindings": { "swimUp": { "key": "S", "pad": "None" } } }""");
        // swimDown has S by default, so it takes the W that swimUp gave up and keeps its own pad
        // button.
        Assert.Empty(none);
        InputBindings b = moved.Settings.Bindings;
        Assert.Equal((Key.S, Key.None, Key.W, Key.PadDown), (b.SwimUp.Key, b.SwimUp.Pad, b.SwimDown.Key, b.SwimDown.Pad));
        AssertNoClash(b);

        // Two actions the file gives one key: the first keeps it, the second is the wrong value.
        (SettingsFile clash, string[] errors) = Load(data, """{ "bindings": { "fire": { "key": "G" }, "aim": { "key": "G", "pad": "PadB" } } }""");
        // aim loses only its key: G is refused and the default Space stays, while PadB from the
        // same binding is still taken.
        Assert.StartsWith(
            clash.FilePath + ": $.bindings.aim.key: expected a key no other action has, found \"G\", which fire has; ",
            Assert.Single(errors),
            StringComparison.Ordinal);
        b = clash.Settings.Bindings;
        Assert.Equal((Key.G, Key.Space, Key.PadB), (b.Fire.Key, b.Aim.Key, b.Aim.Pad));
        AssertNoClash(b);

        // A binding's key and pad button are values of their own: a line each.
        (SettingsFile both, string[] two) = Load(data, """{ "bindings": { "fire": { "key": "Escape", "pad": "Q" }, "aim": { "key": "J" } } }""");
        // The + 2 skips the colon and space after the file path, and the cut at the next colon
        // leaves only the JSON path. Both of fire's values fall back to their defaults, and aim's
        // J after them is still read.
        Assert.Equal(["$.bindings.fire.key", "$.bindings.fire.pad"], two.Select(line => line[(both.FilePath.Length + 2)..].Split(':')[0]));
        Assert.Equal((Key.F, Key.PadRightShoulder, Key.J), (both.Settings.Bindings.Fire.Key, both.Settings.Bindings.Fire.Pad, both.Settings.Bindings.Aim.Key));
    }

    [Fact]
    public void KeysThisVersionDoesNotKnowAreWrittenBack()
    {
        using var data = new TempFolder();
        (SettingsFile file, string[] errors) = Load(
            data,
            """{ "colourBlind": { "mode": "deut", "levels": [1, 2] }, "bindings": { "dash": { "key": "Q" }, "fire": { "key": "G" } }, "masterVolume": 0.5 }""");
        // An unknown key at the top level or directly in bindings is no fault, unlike one inside a
        // single binding, such as the stick among the wrong values above.
        Assert.Empty(errors);

        file.Settings.MasterVolume = 0.75f;
        file.Settings.MarkChanged();
        Assert.True(file.SaveIfChanged());

        using var saved = JsonDocument.Parse(File.ReadAllText(file.FilePath));
        JsonElement root = saved.RootElement;
        Assert.Equal(0.75, root.GetProperty("masterVolume").GetDouble());
        // Serializing the element again drops the saved file's indentation, so it can be compared
        // in compact form.
        Assert.Equal("""{"mode":"deut","levels":[1,2]}""", JsonSerializer.Serialize(root.GetProperty("colourBlind")));
        Assert.Equal("Q", root.GetProperty("bindings").GetProperty("dash").GetProperty("key").GetString());
        Assert.Equal("G", root.GetProperty("bindings").GetProperty("fire").GetProperty("key").GetString());
        Assert.Equal(Text(file.Settings), Text(SettingsFile.Load(file.FilePath).Settings));
    }

    /// <summary>
    /// The first text is 21 characters long, so column 22 is just past its end, where the closing
    /// brace is missing. In the last one, column 25 is the brace that opens a second value. Valid
    /// JSON that is not an object, null included, is refused at the root.
    /// </summary>
    [Theory]
    [InlineData("{ \"masterVolume\": 0.5", "line 1, column 22: expected valid JSON")]
    [InlineData("[1, 2]", "$: expected the player's settings (an object with masterVolume, ")]
    [InlineData("null", "$: expected the player's settings")]
    [InlineData("\"loud\"", "$: expected the player's settings")]
    [InlineData("", "$: expected a file of JSON, found an empty file")]
    [InlineData("{ \"masterVolume\": 0.5 } {}", "line 1, column 25: expected valid JSON")]
    public void ADamagedFileIsOneLineAndTheDefaults(string damaged, string fault)
    {
        using var data = new TempFolder();
        (SettingsFile file, string[] errors) = Load(data, damaged);

        Assert.Equal(Text(new PlayerSettings()), Text(file.Settings));
        string line = Assert.Single(errors);
        Assert.StartsWith(file.FilePath + ": " + fault, line, StringComparison.Ordinal);
        Assert.EndsWith("; playing with the default settings", line, StringComparison.Ordinal);
        // Falling back to the defaults must not write them: the damaged text is still on disk
        // after the load.
        Assert.Equal(damaged, File.ReadAllText(file.FilePath));
    }

    [Fact]
    public void NoDamageToASavedFileCrashesTheGameOrLeavesSettingsOutOfRange()
    {
        var full = new PlayerSettings { MasterVolume = 0.5f, FrameCap = 144 };
        byte[] saved = PlayerFiles.Text(full);
        var damaged = new List<byte[]>();
        for (int n = 0; n < saved.Length; n += 3)
        {
            damaged.Add(saved[..n]);
        }

        // Bytes swapped for others, among them those that make a number, a key name or the structure wrong.
        var random = new Random(7);
        // The last character encodes to the two bytes C3 83, which are put in one at a time and so
        // can also make the text invalid UTF-8.
        byte[] swaps = "0123456789-.e\"{}[]:,xPnt \\\u00c3"u8.ToArray();
        for (int i = 0; i < 300; i++)
        {
            byte[] copy = (byte[])saved.Clone();
            // Next leaves out its upper bound, so each copy gets one to three swaps. Some copies
            // stay valid, which is why the checks below do not demand an error line.
            for (int k = random.Next(1, 4); k > 0; k--)
            {
                copy[random.Next(copy.Length)] = swaps[random.Next(swaps.Length)];
            }

            damaged.Add(copy);
        }

        using var data = new TempFolder();
        string path = data[SettingsFile.FileName];
        foreach (byte[] bytes in damaged)
        {
            File.WriteAllBytes(path, bytes);
            using var log = new LogLines();
            PlayerSettings s = SettingsFile.Load(path).Settings;

            string what = Encoding.UTF8.GetString(bytes);
            // A NaN fails these range patterns too. The damaged text is the message, so a failure
            // shows which input caused it.
            Assert.True(s.MasterVolume is >= 0 and <= 1 && s.WindowWidth is >= 320 and <= 16384 && s.FrameCap is >= 0 and <= 1000, what);
            AssertNoClash(s.Bindings);
            Assert.All(log.Errors, line => Assert.StartsWith(path + ": ", line, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AWriteThatFailsIsOneLineAndLeavesTheFileAsItWas()
    {
        using var data = new TempFolder();
        (SettingsFile file, _) = Load(data, "{ \"masterVolume\": 0.5 }");
        // The read-only mark is what makes the save fail. It is set after Load, which has to write
        // the file first.
        File.SetAttributes(file.FilePath, FileAttributes.ReadOnly);
        try
        {
            file.Settings.MasterVolume = 0.1f;
            file.Settings.MarkChanged();
            using var log = new LogLines();
            Assert.False(file.SaveIfChanged());

            Assert.StartsWith("Could not write " + file.FilePath + ": ", Assert.Single(log.Errors), StringComparison.Ordinal);
            Assert.Equal("{ \"masterVolume\": 0.5 }", File.ReadAllText(file.FilePath));
            Assert.Empty(Directory.GetFiles(data.Path, "*.tmp", SearchOption.AllDirectories));

            // Not tried again every frame: only a new change writes.
            Assert.False(file.SaveIfChanged());
            // Still the one line from the first attempt: the failed save used up the change, so
            // the second call logs nothing.
            Assert.Single(log.Errors);
        }
        finally
        {
            // Runs even when an assertion throws, and before data is disposed on leaving the
            // method, because Windows does not delete a read-only file.
            File.SetAttributes(file.FilePath, FileAttributes.Normal);
        }
    }
}
