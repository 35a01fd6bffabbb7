/*
 * Splits log severity into two rising values, with Info (zero) the default.
 */
namespace Velmora.Platform;

public enum LogLevel
{
    Info,
    Error,
}
