namespace Letterfall.Engine;

/// <summary>
/// Marks a class whose public static <see cref="Color"/> fields are colours content may name:
/// a template field or a sprite definition writes "Ink" instead of a "#RRGGBB" value, so each
/// colour has one home.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NamedColorsAttribute : Attribute
{
}
