namespace Battlegrid.Engine;

/// <summary>A component of a template object: its type and the fields a copy gets, with their checked values.</summary>
internal sealed class TemplateComponent(Type type)
{
    public Type Type { get; } = type;

    public List<(SettableMember Member, TemplateValue Value)> Fields { get; } = new();
}
