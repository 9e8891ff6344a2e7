namespace Velmora.Core;

/// <summary>
/// On a template field: the root of the template that data names must carry a component of this type, for the reason
/// given; the data check names file and field when it does not. With <see cref="InScenesWith"/>, only in scenes that
/// hold a component of that type (a level, say), and only for references the scene file makes itself.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class TemplateNeedsAttribute(Type component, string reason) : Attribute
{
    public Type Component { get; } = component;
    public string Reason { get; } = reason;
    public Type? InScenesWith { get; init; }
}

/// <summary>
/// On a component: every template copy placed among its object's children in data must carry a component of this type,
/// as <see cref="TemplateNeedsAttribute"/> says for a template field.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class PlacedChildrenNeedAttribute(Type component, string reason) : Attribute
{
    public Type Component { get; } = component;
    public string Reason { get; } = reason;
    public Type? InScenesWith { get; init; }
}
