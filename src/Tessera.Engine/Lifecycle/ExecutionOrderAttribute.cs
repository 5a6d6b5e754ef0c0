namespace Tessera.Engine.Lifecycle;

/// <summary>
/// The lifecycle order of a component class: within one batch of one kind of call, lower orders go first.
/// Subclasses inherit it unless they state their own; classes without one are 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
