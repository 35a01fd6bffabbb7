/*
 * Adds no members to FileRecord, only a distinct type for settings.
 */
namespace Velmora.Platform.Content;

internal sealed class SettingsRecord(string key, string fullPath) : FileRecord(key, fullPath)
{
}
