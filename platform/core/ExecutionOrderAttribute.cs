namespace Rushline.Platform;

/// <summary>
/// Moves a behaviour class earlier (negative) or later (positive) within every moment of a frame.
/// Behaviours with the same order run in scene order, then spawn order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
