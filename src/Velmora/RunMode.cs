/*
 * Decides which options CommandLine accepts and which host Program creates; Help needs neither.
 */
namespace Velmora;

internal enum RunMode
{
    Window,
    Headless,
    Help,
}
