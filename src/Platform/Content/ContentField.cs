using System.Reflection;

namespace Velmora.Platform.Content;

/// <summary>One field content reads or writes, under the key files use for it.</summary>
internal sealed record ContentField(FieldInfo Field, string Name, bool Required)
{
    /// <summary>The range the value must lie in, if the field has one.</summary>
    public InRangeAttribute? Range { get; } = Field.GetCustomAttribute<InRangeAttribute>();
}
