/*
 * Checks the two ways of writing a scene as JSON. The authored form is tested by a round trip:
 * Written loads a scene, writes it, and the result is loaded and written again to compare the
 * texts. The runtime form is tested on a scene built in code, against the full expected text.
 * FxRuntimeState and its base class exist for that dump and carry one field of each kind the
 * writer has to handle or leave out.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Platform.Content;

public class SceneWriterTests
{
    [Fact]
    public void AnAuthoredSaveLoadsBackToTheSameScene()
    {
        using var content = new TempContent();
        // Works on a copy, because the saved scene is written beside the fixtures and must find
        // the same templates and assets.
        CopyDirectory(ContentFixtures.FixtureRoot, content.Root);
        string first = Written(content.Loader(), "scenes/Basic.scene.json");
        content.Write("scenes/Saved.scene.json", first);

        string second = Written(content.Loader(), "scenes/Saved.scene.json");

        // The two texts may differ only in the scene's name. Matching the quotes as well keeps the
        // replacement to whole strings.
        Assert.Equal(first, second.Replace("\"Saved\"", "\"Basic\"", StringComparison.Ordinal));

        // Authored fields only, references by scene path, template instances written out in full.
        using var doc = JsonDocument.Parse(first);
        JsonElement mover = doc.RootElement.GetProperty("objects")[0].GetProperty("components")[0];
        Assert.False(mover.TryGetProperty("NotAuthored", out _));
        Assert.Equal(1.5f, mover.GetProperty("_baseSpeed").GetSingle());
        // A reference to an object holds only its path, while one to a component, as below, names
        // the component type too.
        Assert.Equal("""{"ref":"School/Fish A/Tail"}""", Compact(mover.GetProperty("Points")[1]));
        Assert.Equal("""{"ref":"Diver/Gun","component":"FxGun"}""", Compact(mover.GetProperty("GunComponent")));
        JsonElement fish = doc.RootElement.GetProperty("objects")[1].GetProperty("children")[0];
        // The fish comes from a template, so its reference to itself has to be written as the path
        // of this instance in the scene.
        Assert.Equal("""{"ref":"School/Fish A","component":"FxFish"}""", Compact(fish.GetProperty("components")[0].GetProperty("Self")));
    }

    /// <summary>
    /// The expected text is compared whole, so field order counts: the base class comes first, then
    /// the fields as declared. The delegate and the event do not appear.
    /// </summary>
    [Fact]
    public void ARuntimeDumpHoldsEveryPlainFieldPublicOrPrivate()
    {
        var root = new GameObject("Root");
        root.Layer = 8;
        root.Transform.LocalPosition = new Vector3(1, 0.1f, -2);
        root.Transform.LocalEulerAngles = new Vector3(0, 180, 30);
        var panel = GameObject.CreateUI("Panel");
        panel.SetActive(false);
        // Keeping local values means the parent's position and rotation do not alter the panel's,
        // which the dump shows as zeros.
        panel.Transform.SetParent(root.Transform, worldPositionStays: false);
        FxGun gun = panel.AddComponent<FxGun>();
        FxRuntimeState state = root.AddComponent<FxRuntimeState>();
        state.Prepare(gun, Template.FromFactory("Bubble", () => new GameObject("Bubble")));
        var engine = new Engine();
        engine.LoadScene("Dump", () => [root]);
        Scene scene = engine.Scene;

        string text = SceneWriter.WriteToString(scene, SceneWriteMode.Runtime);

        // The blank line before the closing quotes is part of the expected text: it stands for the
        // newline that ends the dump.
        Assert.Equal(
            """
            {
              "name": "Dump",
              "objects": [
                {
                  "name": "Root",
                  "active": true,
                  "layer": 8,
                  "position": [1, 0.1, -2],
                  "rotation": [0, 180, 30],
                  "scale": [1, 1, 1],
                  "components": [
                    {
                      "type": "FxRuntimeState",
                      "_baseHidden": 4,
                      "_hidden": "Angry",
                      "_counts": {
                        "a": 1
                      },
                      "Speed": 2.5,
                      "Turn": [0, 0, 0, 1],
                      "Broken": "NaN",
                      "Tint": [1, 0, 0, 1],
                      "Gun": {
                        "ref": "Root/Panel",
                        "component": "FxGun"
                      },
                      "Spawn": {
                        "template": "Bubble"
                      },
                      "Path": [[1, 2], [-0.5, 1E-07]],
                      "Nothing": null
                    }
                  ],
                  "children": [
                    {
                      "name": "Panel",
                      "active": false,
                      "layer": 0,
                      "position": [0, 0, 0],
                      "rotation": [0, 0, 0],
                      "scale": [1, 1, 1],
                      "rect": {
                        "anchorMin": [0.5, 0.5],
                        "anchorMax": [0.5, 0.5],
                        "pivot": [0.5, 0.5],
                        "anchoredPosition": [0, 0],
                        "sizeDelta": [100, 100]
                      },
                      "components": [
                        {
                          "type": "FxGun"
                        }
                      ]
                    }
                  ]
                }
              ]
            }

            """,
            text);
    }

    /// <summary>
    /// No frame is run between loading and writing, so the text shows the scene as it was built.
    /// </summary>
    private static string Written(ContentLoader loader, string path)
    {
        SceneAsset asset = loader.LoadScene(path);
        var engine = new Engine();
        engine.LoadScene(asset.Name, asset.Build);
        return SceneWriter.WriteToString(engine.Scene, SceneWriteMode.Authored);
    }

    /// <summary>
    /// Serialising again drops the indentation, so the expected strings can be written on one line.
    /// </summary>
    private static string Compact(JsonElement e) => JsonSerializer.Serialize(e);

    /// <summary>
    /// Folders are created as files need them, so empty ones are not copied. File.Copy throws if
    /// the target exists, so the destination must not hold these files yet.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

public class FxRuntimeBase : Component
{
    /// <summary>
    /// Reflection on a derived type does not return private fields of its base, so this one appears
    /// only if the base types are visited too.
    /// </summary>
    private readonly int _baseHidden = 4;

    protected int BaseHidden => _baseHidden;
}

/// <summary>Private, inherited, backing and non-plain fields, for the dump.</summary>
public class FxRuntimeState : FxRuntimeBase
{
    private readonly FxMood _hidden = FxMood.Angry;

    private readonly Dictionary<string, int> _counts = new() { ["a"] = 1 };

    private Action? _callback;

    public event Action? Changed;

    /// <summary>
    /// The value lives in a compiler-generated backing field, yet the dump must show it under the
    /// property's name.
    /// </summary>
    public float Speed { get; set; } = 2.5f;

    public Quaternion Turn = Quaternion.Identity;

    /// <summary>
    /// JSON has no number for NaN, so the dump holds it as a string.
    /// </summary>
    public float Broken = float.NaN;

    public Rgba Tint = new(1, 0, 0);

    public FxGun? Gun;

    public Template? Spawn;

    /// <summary>
    /// The tiny last value pins the exponent form, 1E-07, in the dump.
    /// </summary>
    public List<Vector2> Path = [new(1, 2), new(-0.5f, 1e-7f)];

    public GameObject? Nothing;

    /// <summary>
    /// Sets the two references and gives the delegate field a value, so its absence from the dump
    /// is not due to being null. The discards only read the private fields and change nothing.
    /// </summary>
    public void Prepare(FxGun gun, Template spawn)
    {
        Gun = gun;
        Spawn = spawn;
        _callback = () => Changed?.Invoke();
        _ = _hidden;
        _ = _counts;
        _ = _callback;
    }
}
