namespace Velmora.Desktop.Authoring;

/// <summary>How a field is edited in the inspector.</summary>
internal enum FieldEditor
{
    ReadOnly,
    Toggle,
    Choice,
    Text,
}
