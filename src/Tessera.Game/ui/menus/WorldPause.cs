using Tessera.Engine.Runtime;

/// <summary>
/// Stands the world still while any menu holds it: the first hold remembers the time scale and sets it to 0, the last
/// release puts it back. Menus that open and close in any order so never leave the world frozen, nor running under
/// one of them.
/// </summary>
public sealed class WorldPause
{
    private readonly World _world;
    private readonly List<object> _holders = new();
    private float _timeScaleBefore = 1f;

    private WorldPause(World world) => _world = world;

    public static WorldPause Of(World world)
    {
        var pause = world.Services.Get<WorldPause>();
        if (pause == null)
        {
            pause = new WorldPause(world);
            world.Services.Set(pause);
        }
        return pause;
    }

    public bool IsPaused => _holders.Count > 0;

    public void Hold(object holder)
    {
        if (IndexOf(holder) >= 0) return;
        if (_holders.Count == 0) _timeScaleBefore = _world.Time.TimeScale;
        _holders.Add(holder);
        _world.Time.TimeScale = 0f;
    }

    public void Release(object holder)
    {
        int at = IndexOf(holder);
        if (at < 0) return;
        _holders.RemoveAt(at);
        // Whatever changed the time scale while paused, the world goes on as it was before.
        if (_holders.Count == 0) _world.Time.TimeScale = _timeScaleBefore;
    }

    private int IndexOf(object holder)
    {
        for (int i = 0; i < _holders.Count; i++)
        {
            if (ReferenceEquals(_holders[i], holder)) return i;
        }
        return -1;
    }
}
