namespace Platform;

/// <summary>Where the frame, fixed-step and late calls of a component class fall among all others: lower orders first, 0 when unmarked.</summary>
/// <remarks>
/// Components of one order are called in the order they started. A component placed before the one being called
/// (enabled again in the middle of a frame, say) waits for the next frame: its turn in this one has passed.
/// </remarks>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
