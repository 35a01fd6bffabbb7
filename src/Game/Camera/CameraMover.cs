using System.Numerics;
using Velmora.Game.Diver;
using Velmora.Game.Input;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Game.Camera;

/// <summary>
/// Keeps the scene's camera with the diver: at level start it records the camera's offset from the diver, and
/// after every frame's updates puts it back at that offset, at once or smoothed; or moves it by the stick alone.
/// </summary>
[RequiresInScene(typeof(LevelWrapper))]
public class CameraMover : Component
{
    private const float SmoothTime = 0.2f;
    private const float StickSpeed = 3.5f;

    /// <summary>The water surface object, moved only by the editor reset.</summary>
    [Authored]
    private Transform? _waterTransform;

    private Transform? _cameraTransform;

    [Authored]
    private float _speed = 5f;

    /// <summary>Where the editor reset puts the camera.</summary>
    [Authored]
    private Vector3 _startPosition = new(3.85f, 1f, 0f);

    private Vector3 _playerPositionOffset;
    private Player? _cachedPlayer;

    /// <summary>Without it the camera stays where it is.</summary>
    [Authored]
    public bool DOMoving = true;

    /// <summary>Follow smoothed instead of hard.</summary>
    [Authored]
    public bool UseVelocityFromPlayer;

    private Vector3 velocity;

    /// <summary>In the smoothed follow, follow the diver's rigid body rather than its transform.</summary>
    [Authored]
    public bool UseRigidbodyPos;

    /// <summary>Move the camera by the move stick alone.</summary>
    [Authored]
    public bool UseVelocitySameForCamera;

    /// <summary>Puts the camera at its start position and the water surface above it, keeping the water's height.</summary>
    [EditorAction]
    public void EditorResetPositionToStart()
    {
        _cameraTransform ??= FindCamera();
        if (_cameraTransform != null)
        {
            _cameraTransform.Position = _startPosition;
        }

        if (_waterTransform != null)
        {
            _waterTransform.Position = new Vector3(_startPosition.X, _waterTransform.Position.Y, _startPosition.Z);
        }
    }

    protected override void Start()
    {
        _cameraTransform = FindCamera();
        LevelWrapper.CurrentLevel!.OnLevelLoaded += CurrentLevel_OnLevelLoaded;
    }

    protected override void LateUpdate()
    {
        if (!DOMoving || _cameraTransform == null)
        {
            return;
        }

        if (UseVelocityFromPlayer)
        {
            if (_cachedPlayer != null)
            {
                Vector3 target = _playerPositionOffset + (UseRigidbodyPos ? _cachedPlayer.RigidBodyPosition : _cachedPlayer.Position);
                _cameraTransform.Position = VectorMath.SmoothDamp(_cameraTransform.Position, target, ref velocity, SmoothTime, float.PositiveInfinity, Time.DeltaTime);
            }
        }
        else if (UseVelocitySameForCamera)
        {
            Vector3 stick = InputManager.MoveStick;
            velocity = new Vector3(0f, stick.Y * StickSpeed, stick.X * StickSpeed);
            _cameraTransform.Position += velocity * Time.DeltaTime;
        }
        else if (_cachedPlayer != null)
        {
            _cameraTransform.Position = _cachedPlayer.Position + _playerPositionOffset;
        }
    }

    private void CurrentLevel_OnLevelLoaded()
    {
        _cachedPlayer = LevelWrapper.CurrentLevel!.Player;
        if (_cachedPlayer != null && _cameraTransform != null)
        {
            _playerPositionOffset = _cameraTransform.Position - _cachedPlayer.Position;
        }
    }

    // With several cameras, the first one made.
    private Transform? FindCamera() => FindObjectOfType<PlatformCamera>()?.Transform;
}
