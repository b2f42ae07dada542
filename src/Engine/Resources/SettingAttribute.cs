namespace Battlegrid.Engine;

/// <summary>
/// Marks a non-public field of a component (or of a record inside one) that templates may set and
/// that copying a live object carries over, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SettingAttribute : Attribute
{
}
