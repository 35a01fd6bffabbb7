/*
 * Hold is raised when aiming begins, Release when it ends.
 */
namespace Velmora.Game.Input;

public enum FireStickState
{
    None = 0,
    Hold = 1,
    Release = 2,
}
