/*
 * Plays the shipped level in a real window and works its pause menu through key events from the X
 * server. A test hands Play an iterator of steps, and HandsOnTheKeys runs them alongside the game,
 * which goes on between one yielded wait or key press and the next. Steps assert on the live game;
 * files and captured values are checked once Play has returned. Runs within one test share a data
 * folder, so settings saved by the first are there for the second.
 */
using System.Collections;
using System.Text.Json;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Game.Pause;
using Velmora.Platform;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;
using Velmora.Tests.Platform.Core;
using static Velmora.Tests.Desktop.HandsOnTheKeys;

namespace Velmora.Tests.Desktop;

/// <summary>The shipped level in a real window, paused, set up and left as a player does it: real key presses and a real loss of focus.</summary>
[Collection(ProcessWide.Name)]
public sealed class PauseWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so one case does not see settings saved by
    /// another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-pause-window").FullName;

    /// <summary>
    /// This is just a path: a test that puts a file there before the game runs has to create the
    /// directory first.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");

    private string SettingsPath => Path.Combine(Data, SettingsFile.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void EscapeOpensTheMenuOverThePausedGameAndEscapeAgainResumes()
    {
        Play(h => Steps(h));

        static IEnumerable Steps(HandsOnTheKeys h)
        {
            yield return Started(h);
            yield return h.Tap(KeyboardKey.Escape);
            // The menu's state, its visible object and the engine's pause flag must agree, so a
            // menu that opens over a running game does not satisfy the wait.
            yield return Until(() => h.Menu is { IsOpen: true, View.GameObject.ActiveSelf: true } && h.Engine!.Context.Paused, "the pause menu");
            Assert.Equal(PauseScreen.Main, h.Menu!.Screen);
            yield return h.Tap(KeyboardKey.Escape);
            yield return Until(() => h.Menu is { IsOpen: false, View.GameObject.ActiveSelf: false } && !h.Engine!.Context.Paused, "the game to resume");
        }
    }

    /// <summary>
    /// Takes two runs over one data folder: the first binds SwimUp to K and quits through the menu,
    /// the second measures how far W and then K lift the diver.
    /// </summary>
    [DisplayFact]
    public void AKeyRebindingMadeInTheControlsScreenIsSavedAtQuitAndSwimsAfterARestart()
    {
        Play(h => Rebind(h));

        using (var saved = JsonDocument.Parse(File.ReadAllText(SettingsPath)))
        {
            JsonElement bindings = saved.RootElement.GetProperty("bindings");
            Assert.Equal("K", bindings.GetProperty("swimUp").GetProperty("key").GetString());

            // K was free, so nothing took W in a swap.
            foreach (JsonProperty binding in bindings.EnumerateObject())
            {
                Assert.NotEqual("W", binding.Value.GetProperty("key").GetString());
            }
        }

        // Swim assigns these during the second run. They are captured locals, which is why Swim is
        // not static while Rebind is.
        float byW = 0f;
        float byK = 0f;
        Play(h => Swim(h));
        // The limit is a little above zero to leave room for drift, while K must lift the diver
        // more than ten times as far in the same 60 frames.
        Assert.True(byW < 0.05f, $"W still swims: the diver rose {byW}");
        Assert.True(byK > 0.5f, $"K does not swim: the diver rose {byK}");

        static IEnumerable Rebind(HandsOnTheKeys h)
        {
            yield return Started(h);
            yield return h.Tap(KeyboardKey.Escape);
            yield return Until(() => h.Menu is { IsOpen: true }, "the pause menu");
            // The focus starts at the top, so an item's index is also the number of Down presses
            // that reach it: index 2 takes two.
            yield return h.Tap(KeyboardKey.Down, Index(h.Menu!.Items, MenuItem.Controls));
            yield return h.Tap(KeyboardKey.Enter);
            yield return Until(() => h.Menu!.Screen == PauseScreen.Controls, "the controls screen");
            yield return h.Tap(KeyboardKey.Down, Index(InputBindings.Actions, InputAction.SwimUp));
            yield return h.Tap(KeyboardKey.Enter);
            // K must not be sent before the row is capturing, or the menu would get it as an
            // ordinary key.
            yield return Until(() => h.Menu!.IsCapturing, "the row to wait for a key");
            yield return h.Tap(KeyboardKey.K);
            yield return Until(() => !h.Menu!.IsCapturing, "the key to be taken");
            Assert.Equal(Key.K, h.Engine!.Context.Settings.Bindings[InputAction.SwimUp].Key);

            // Back to the main screen, where Controls keeps the focus, and on to Quit.
            yield return h.Tap(KeyboardKey.Escape);
            yield return Until(() => h.Menu!.Screen == PauseScreen.Main, "the main screen");
            // Counts from the current focus, not from the top: with Controls at 2 and Quit at 4,
            // two presses are needed. This relies on Quit standing below Controls.
            yield return h.Tap(KeyboardKey.Down, Index(h.Menu!.Items, MenuItem.Quit) - h.Menu.Focus);
            yield return h.Press(KeyboardKey.Enter);
            // This condition cannot come true. The run ends through Quit while the steps still
            // wait here, and Play accepts that because QuitRequested is set.
            yield return Until(() => false, "Quit to end the run");
        }

        IEnumerable Swim(HandsOnTheKeys h)
        {
            yield return Started(h);

            // The welcome message goes first, as a player closes it.
            yield return h.Tap(KeyboardKey.Enter);
            // Gives the message time to close before the starting height is read.
            yield return Frames(10);
            float start = h.DiverHeight;
            yield return h.Press(KeyboardKey.W);
            yield return Frames(60);
            yield return h.Release(KeyboardKey.W);
            byW = h.DiverHeight - start;

            // Read afresh, so what the diver moved during the W part does not count for K.
            start = h.DiverHeight;
            yield return h.Press(KeyboardKey.K);
            yield return Frames(60);
            yield return h.Release(KeyboardKey.K);
            byK = h.DiverHeight - start;
        }
    }

    [DisplayTheory]
    [InlineData(MenuItem.Settings)]
    [InlineData(MenuItem.Controls)]
    public void TheAimAndFireKeysDoNotClickTheMenuUnderTheirFingers(MenuItem screen)
    {
        Play(h => Steps(h));

        IEnumerable Steps(HandsOnTheKeys h)
        {
            yield return Started(h);
            yield return h.Tap(KeyboardKey.Escape);
            yield return Until(() => h.Menu is { IsOpen: true }, "the pause menu");
            yield return h.Tap(KeyboardKey.Down, Index(h.Menu!.Items, screen));
            yield return h.Tap(KeyboardKey.Enter);
            yield return Until(() => h.Menu!.Screen != PauseScreen.Main, "the screen");
            // Taken before the aim and fire keys are sent, so a setting changed by a stray click
            // shows up as a different number.
            int revision = h.Engine!.Context.Settings.Revision;

            // The aim finger stands in the right half, over the rows; a held aim and a straight shot both let it go.
            yield return h.Tap(KeyboardKey.F);
            yield return h.Press(KeyboardKey.Space);
            yield return Frames(10);
            yield return h.Release(KeyboardKey.Space);
            yield return Frames(5);
            // Focus still on row 0, no capture begun and the same revision together mean that no
            // row reacted to the keys.
            Assert.Equal((0, false, revision), (h.Menu!.Focus, h.Menu.IsCapturing, h.Engine.Context.Settings.Revision));
        }
    }

    [DisplayFact]
    public void ADamagedSettingsFilePlaysTheDefaultsWithOneLineAndStaysUntilAChangeIsSaved()
    {
        // Broken in two ways: the object is cut off after the comma, and the volume is a word
        // where a number belongs.
        const string Damaged = """{"masterVolume": "loud", """;
        Directory.CreateDirectory(Data);
        File.WriteAllText(SettingsPath, Damaged);
        var defaults = new PlayerSettings();

        // Created before Play so that an error logged while the game starts is caught too.
        using var log = new LogLines();
        Play(h => Steps(h));

        string error = Assert.Single(log.Errors);
        Assert.Contains(SettingsFile.FileName, error, StringComparison.Ordinal);
        using var saved = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        // Parsing succeeds only if the save replaced the damaged text with a whole document.
        Assert.True(saved.RootElement.GetProperty("masterVolume").GetSingle() < defaults.MasterVolume);

        IEnumerable Steps(HandsOnTheKeys h)
        {
            yield return Started(h);
            yield return Frames(30);
            // The same reference is read again after the Left key, so the check relies on the menu
            // changing this object in place.
            PlayerSettings live = h.Engine!.Context.Settings;
            Assert.Equal(defaults.MasterVolume, live.MasterVolume);
            Assert.Equal(defaults.Bindings[InputAction.SwimUp].Key, live.Bindings[InputAction.SwimUp].Key);
            Assert.Equal(Damaged, File.ReadAllText(SettingsPath));

            // One step down on the master volume, written once the menu closes.
            yield return h.Tap(KeyboardKey.Escape);
            yield return Until(() => h.Menu is { IsOpen: true }, "the pause menu");
            yield return h.Tap(KeyboardKey.Down, Index(h.Menu!.Items, MenuItem.Settings));
            yield return h.Tap(KeyboardKey.Enter);
            yield return Until(() => h.Menu!.Screen == PauseScreen.Settings, "the settings screen");
            Assert.Equal(MenuItem.MasterVolume, h.Menu!.Items[h.Menu.Focus]);
            yield return h.Tap(KeyboardKey.Left);
            Assert.True(live.MasterVolume < defaults.MasterVolume);
            yield return Frames(5);
            // The new volume is already in effect, but the file must stay untouched while the menu
            // is open.
            Assert.Equal(Damaged, File.ReadAllText(SettingsPath));
            // The first Escape leads back to the main screen and the second closes the menu, which
            // brings on the save.
            yield return h.Tap(KeyboardKey.Escape, 2);
            yield return Until(() => File.ReadAllText(SettingsPath) != Damaged, "the settings to be saved");
        }
    }

    [DisplayFact]
    public void LosingFocusPausesAndIsRecordedAsAPausePressAndComingBackDoesNotResume()
    {
        string recording = Path.Combine(_folder, "session.json");
        Play(h => Steps(h), recording);

        // The steps press no key at all, so a frame with Pause as its one key down can come only
        // from the loss of focus.
        Assert.Contains(File.ReadLines(recording), line => line.Contains("\"keysDown\":[\"Pause\"]", StringComparison.Ordinal));

        static IEnumerable Steps(HandsOnTheKeys h)
        {
            yield return Started(h);
            yield return Frames(10);
            // Rules out a game that was paused from the start, which would make the later wait
            // pass without the focus loss.
            Assert.False(h.Engine!.Context.Paused);
            ulong window = InstantKeys.FocusNowhere();
            yield return Until(() => !Raylib.IsWindowFocused(), "the window to lose the focus");
            yield return Until(() => h.Menu is { IsOpen: true } && h.Engine.Context.Paused, "the focus loss to pause");

            InstantKeys.Focus(window);
            yield return Until(() => Raylib.IsWindowFocused(), "the window to get the focus back");
            // A wrong resume might come some frames after the focus returns, so the check waits
            // before looking.
            yield return Frames(20);
            Assert.True(h.Menu!.IsOpen && h.Engine.Context.Paused, "coming back to the window resumed the game");
        }
    }

    /// <summary>Plays the shipped level in a small window with this test's data folder until the steps end or Quit is chosen.</summary>
    private void Play(Func<HandsOnTheKeys, IEnumerable> steps, string? record = null)
    {
        // Runs share one test process and its static state, so this comes before each boot.
        GameStatics.Reset();
        var errors = new StringWriter();
        var hand = new HandsOnTheKeys(new DesktopHost(new DesktopOptions { Width = 640, Height = 360 }), steps);
        int code = GameBoot.Run(
            hand,
            new BootOptions { GameAssemblies = Velmora.Program.GameAssemblies, ContentRoot = RepoContent.Root, Seed = 1, DataFolder = Data, RecordPath = record },
            errors);

        // Checked ahead of the exit code, so that a failed step is reported with its own message
        // and the game's error text.
        Assert.True(hand.Failure == null, $"{hand.Failure}\n{errors}");
        // A run may end in two ways: the steps run out, or Quit stops the game before they do.
        Assert.True(hand.Done || hand.Engine?.Context.QuitRequested == true, "the steps did not end");
        Assert.Equal(0, code);
    }

    /// <summary>The level shown and the window focused, so keys reach it.</summary>
    private static IEnumerable Started(HandsOnTheKeys h) => Until(() => h.Engine != null && Raylib.IsWindowFocused(), "the window to show the level with the focus");

    /// <summary>
    /// Throws when the item is missing, since callers use the result as a count of key presses and
    /// -1 would make no sense there.
    /// </summary>
    private static int Index<T>(IReadOnlyList<T> items, T item)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(items[i], item))
            {
                return i;
            }
        }

        throw new InvalidOperationException($"{item} is not in the list");
    }
}
