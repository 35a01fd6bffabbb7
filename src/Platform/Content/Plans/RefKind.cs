/*
 * Selects what ObjectRefValue.Produce returns from the resolved object; only Component uses the
 * component index.
 */
namespace Velmora.Platform.Content;

internal enum RefKind
{
    GameObject,
    Transform,
    Component,
}
