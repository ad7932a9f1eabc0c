namespace Greywall.Engine.Content;

/// <summary>
/// A further name content files may use for a type, for names that are no legal class name (a space in
/// "WavingAnimation Script"). The type's own names still work.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ContentNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
