namespace Velmora.Platform;

/// <summary>Marks a field that content files may set and that scene saving writes.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>Marks a method as an authoring action offered on the component in authoring mode.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EditorActionAttribute : Attribute
{
}
