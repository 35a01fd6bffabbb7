/*
 * Carries the reason a command line was refused to Program.Run, which prints it and returns 64.
 */
namespace Velmora;

internal sealed class UsageException(string message) : Exception(message);
