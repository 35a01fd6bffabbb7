using System.Numerics;
using Velmora.Game.Input;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Game.UI;

/// <summary>
/// A developer's block of live numbers on one label, rebuilt every frame once the level has started: frame rate,
/// level time, both sticks with their deltas and the diver's velocity, five lines each ending in a line break.
/// The frame rate and level time use the current culture's separator; the vectors always a point.
/// </summary>
[RequiresInScene(typeof(LevelWrapper))]
public class DebugPanel : Component
{
    [Authored(Required = true)]
    private Text _mainText = null!;

    private float _timeLevelStart;

    // Worst case: five vectors of three longest floats plus the labels; the block becomes a string only when it changes.
    private readonly char[] _buffer = new char[(6 * NumberText.MaxVectorLength) + 128];
    private int _length;

    protected override void Start() => LevelWrapper.CurrentLevel!.OnLevelLoaded += CurrentLevel_OnLevelLoaded;

    protected override void Update()
    {
        // No diver before the level start: the label keeps what it had.
        if (LevelWrapper.CurrentLevel?.Player is not { } player)
        {
            return;
        }

        float levelTime = Time.TimeSinceLevelLoad - _timeLevelStart;
        float frameRate = 1f / Time.DeltaTime;

        _length = 0;
        Put("FPS: ");
        _length += NumberText.WriteGeneral(frameRate, Rest);
        Put("\n LevelTime:");
        _length += NumberText.WriteFixed(levelTime, 2, Rest);
        Put(";\n MoveStick: ");
        PutVector(InputManager.MoveStick);
        Put("; MoveDt: ");
        PutVector(InputManager.MoveStickDt);
        Put(";\n");
        Put("FireStick: ");
        PutVector(InputManager.FireStick);
        Put("; FireDt: ");
        PutVector(InputManager.FireStickDt);
        Put("\n");
        Put("Velocity: ");
        PutVector(player.Velocity);
        Put("\n");

        LabelText.Show(_mainText, _buffer.AsSpan(0, _length));
    }

    private void CurrentLevel_OnLevelLoaded() => _timeLevelStart = Time.TimeSinceLevelLoad;

    private Span<char> Rest => _buffer.AsSpan(_length);

    private void Put(string text)
    {
        text.AsSpan().CopyTo(Rest);
        _length += text.Length;
    }

    private void PutVector(Vector3 v) => _length += NumberText.WriteVector(v, Rest);
}
