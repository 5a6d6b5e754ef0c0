/// <summary>Which filter a <see cref="SimpleTrigger"/> applies to the shapes that touch it.</summary>
public enum TriggerType
{
    GenericInterface = 0,
    GenericComponent = 1,
    Interface = 2,
    Component = 3,
    Layer = 4,
    Tag = 5,
}
