/*
 * Carries one fish kind's authored values, which other code reads through get-only properties.
 * Code here changes just one of them: a blank name is filled in when the asset is enabled.
 */
using Velmora.Platform;

namespace Velmora.Game.Level;

/// <summary>One kind of fish: its scene template and how it swims.</summary>
[CreateAssetMenu(FileName = "Fish", MenuName = "!Brinehold/Fishes", Order = 1)]
public class SOFish : SOSeaCreature
{
    [Authored]
    [TemplateOf(typeof(Fish.SingleFishAIBase))]
    private Template _template = null!;

    [Authored]
    private string? _name;

    [Authored]
    [Hint("Distance noticing player")]
    private float _playerLocationDistance;

    [Authored]
    [Hint("Minimal distance between spawned fishes")]
    private float _minSpawnDistance;

    /// <summary>
    /// Turntable swims its model at this speed whenever a kind is set, even at 0, ignoring its own.
    /// </summary>
    [Authored]
    private float _speed;

    [Authored]
    private float _acceleratedSpeed;

    [Authored]
    private float _accelerationTime;

    [Authored]
    private float _accelerationCooldown;

    public Template Template => _template;

    public string? Name => _name;

    public float PlayerLocationDistance => _playerLocationDistance;

    public float MinSpawnDistance => _minSpawnDistance;

    public float Speed => _speed;

    public float AcceleratedSpeed => _acceleratedSpeed;

    public float AccelerationTime => _accelerationTime;

    public float AccelerationCooldown => _accelerationCooldown;

    protected override void OnEnable()
    {
        // Authors often leave the display name blank; the file name is a fine stand-in.
        if (string.IsNullOrEmpty(_name))
        {
            // Only null or empty counts as blank, so a name of spaces is kept.
            _name = AssetName;
        }
    }
}
