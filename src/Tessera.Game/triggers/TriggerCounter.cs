using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>A <see cref="SimpleTrigger"/> that counts the bodies inside and reports the first in and the last out.</summary>
public class TriggerCounter : SimpleTrigger
{
    [DataField]
    public WiredEvent<SceneObject> OnFirstEnter = new();

    [DataField]
    public WiredEvent<SceneObject> OnLastExit = new();

    // Not clamped: an exit without its entry takes it below zero.
    private int _count;

    public int Count => _count;

    protected override void Entered(SceneObject enteredObject)
    {
        base.Entered(enteredObject);
        if (_count == 0)
        {
            OnFirstEnter.Invoke(enteredObject);
            _count = 1;
        }
        else
        {
            _count++;
        }
    }

    protected override void Exited(SceneObject enteredObject)
    {
        base.Exited(enteredObject);
        if (_count == 1) OnLastExit.Invoke(enteredObject);
        _count--;
    }
}
