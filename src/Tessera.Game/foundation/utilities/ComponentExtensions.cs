using System.Collections;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

public static class ComponentExtensions
{
    /// <summary>
    /// Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled game time. The wait belongs
    /// to the component: disabling or destroying it first drops the call.
    /// </summary>
    public static RoutineHandle InvokeDelayed(this Component component, Action action, float delay)
        => component.StartRoutine(Delayed(action, delay));

    private static IEnumerator Delayed(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
