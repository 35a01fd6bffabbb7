using System.Diagnostics;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>
/// Edit mode and play mode. Stopped, the engine holds the document: the authored scene, built but never woken,
/// which the commands edit and saves write. Play writes the document out in its authored form and builds a copy
/// from those bytes through the loader (the path a scene file takes, checked the same way), so the copy shares
/// nothing mutable with the document; the document waits aside untouched until Stop drops the copy.
/// </summary>
public sealed partial class EditorSession
{
    private readonly List<FieldEdit> _playChanges = new();
    private Scene? _document;
    private int _seedAtPlay;
    private float _timeScaleAtPlay = 1f;

    /// <summary>Whether a copy of the authored scene is playing (F5); false while the authored scene is shown stopped.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Fields edited in the played copy since Play, in order: shown as such, dropped at Stop unless kept.</summary>
    public IReadOnlyList<FieldEdit> PlayChanges => _playChanges;

    /// <summary>How long the last Play took to copy the document, in milliseconds.</summary>
    public double LastCopyMilliseconds { get; private set; }

    /// <summary>
    /// Plays a copy of the authored scene as it is now, edits included, from the level's start-up on; false, with
    /// the faults in the status, when the document as edited does not load.
    /// </summary>
    public bool Play()
    {
        if (IsPlaying)
        {
            return true;
        }

        Engine.Enter();
        long began = Stopwatch.GetTimestamp();
        Scene document = Engine.Scene;
        SceneAsset copy;
        using (var bytes = new MemoryStream())
        {
            SceneWriter.Write(document, bytes, SceneWriteMode.Authored);
            try
            {
                copy = Loader.ReadScene(Scene.Source, bytes.ToArray());
            }
            catch (ContentException e)
            {
                Report("Not played, the scene as edited does not load: " + e.Message.ReplaceLineEndings("; "));
                return false;
            }
        }

        LastCopyMilliseconds = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        string? selected = Selection?.Transform.GetPath();
        EngineContext context = Engine.Context;
        _seedAtPlay = context.Random.CurrentSeed;
        _timeScaleAtPlay = context.Time.TimeScale;

        // Every play begins alike: the run's seed, unpaused.
        context.Random.Seed(_seedAtPlay);
        context.Paused = false;
        _document = Engine.SetSceneAside();
        _reloader.Aside = _document;
        Engine.Editing = false;
        IsPlaying = true;
        Engine.LoadScene(copy.Name, copy.Build);
        Selection = selected == null ? null : Engine.Scene.Find(selected);
        Report("Playing a copy of " + Scene.Source);
        return true;
    }

    /// <summary>Drops the played copy and shows the authored scene as it was before Play.</summary>
    public void Stop()
    {
        if (!IsPlaying || _document is not { } document)
        {
            return;
        }

        string? selected = Selection?.Transform.GetPath();
        Engine.Editing = true;
        Engine.TakeSceneBack(document);
        _document = null;
        _reloader.Aside = null;
        IsPlaying = false;
        EngineContext context = Engine.Context;
        context.Paused = false;
        context.Time.TimeScale = _timeScaleAtPlay;
        context.Random.Seed(_seedAtPlay);
        context.Gizmos.Clear();
        _stepOnce = false;
        int dropped = _playChanges.Count;
        _playChanges.Clear();
        Selection = selected == null ? null : Engine.Scene.Find(selected);
        Report(dropped == 0 ? "Stopped" : $"Stopped: {dropped} change(s) made while playing dropped");
    }

    /// <summary>
    /// Copies a field's value in the played copy to the same component of the document (by object path and
    /// component type), as an ordinary edit there. Null, or why not.
    /// </summary>
    public string? KeepValue(Component playComponent, string field)
    {
        if (!IsPlaying || _document is not { } document || playComponent.GameObject.Scene != Engine.Scene)
        {
            return "only a value of the playing copy can be kept";
        }

        string path = playComponent.GameObject.Transform.GetPath();
        string type = playComponent.GetType().Name;
        if (FieldOf(playComponent, field) is not { Editable: true } inspected)
        {
            return $"{type} has no authored field {field}";
        }

        Component? target = document.Find(path) is { } go ? ComponentOf(go, type) : null;
        if (target == null)
        {
            return $"{path} has no {type} in the authored scene";
        }

        return Edit(target, inspected, Inspector.TextOf(inspected.ValueOf(playComponent), inspected.Type));
    }

    /// <summary>Whether a field of the playing copy was changed while playing: marked, and dropped at Stop unless kept.</summary>
    public bool IsPlayChange(Component component, string field) => _playChanges.Contains(new FieldEdit(component, field));

    /// <summary>Whether an edit of this component is a change to the played copy rather than to the document.</summary>
    private bool InPlayedCopy(Component component) => IsPlaying && component.GameObject.Scene == Engine.Scene;

    private static Component? ComponentOf(GameObject go, string type)
    {
        foreach (Component c in go.Components)
        {
            if (c.GetType().Name == type)
            {
                return c;
            }
        }

        return null;
    }
}
