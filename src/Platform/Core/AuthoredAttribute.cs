namespace Velmora.Platform;

/// <summary>
/// Marks a field that content files may set and that scene saving writes. The key is the field's name unless
/// given; a required field must be present in every file.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute(string? key = null) : Attribute
{
    public string? Key { get; } = key;

    public bool Required { get; init; }
}
