using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Fires its wired event on request (from other wired events and animations), at once or later.</summary>
public class PlayableHook : Component
{
    [DataField]
    public WiredEvent Event = new();

    public void Play() => Event.Invoke();

    /// <summary>Plays after <paramref name="delay"/> seconds of game time; dropped if the hook is disabled or destroyed first.</summary>
    public void PlayDelayed(float delay) => this.InvokeDelayed(Play, delay);
}
