namespace Velmora.Core;

/// <summary>
/// On a template field, or a method's template parameter: the component takes that template's copies from the
/// <see cref="CopyPool"/> in play, so building the object that data fills the field of, or binding a designer event that passes
/// a template to the method, makes this many copies at once (while the scene or template is built).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class PooledCopiesAttribute(int count) : Attribute
{
    public int Count { get; } = count;
}
