/*
 * An exception carrying only its message, so any underlying cause must be put into that text.
 */
namespace Velmora.Platform.Hosting;

public sealed class GameBootException(string message) : Exception(message);
