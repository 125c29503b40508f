namespace Letterfall.Engine;

/// <summary>
/// Runs a component's callbacks before (negative) or after (positive) the default order 0.
/// Within one order, components run in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
