using Tessera.Engine.Runtime;

/// <summary>
/// Whether a cinematic (the crash, the crossing) is playing: the screen's own controls step aside while any
/// sequence holds it. Holds nest and may end in any order; the last release ends the cinematic.
/// </summary>
public sealed class Cinematics
{
    private readonly List<object> _holders = new();

    public static Cinematics Of(World world)
    {
        var cinematics = world.Services.Get<Cinematics>();
        if (cinematics == null)
        {
            cinematics = new Cinematics();
            world.Services.Set(cinematics);
        }
        return cinematics;
    }

    public bool IsPlaying => _holders.Count > 0;

    /// <summary>Raised with true when the first hold begins and with false when the last one ends.</summary>
    public event Action<bool>? Changed;

    public void Begin(object holder)
    {
        if (_holders.Contains(holder)) return;
        _holders.Add(holder);
        if (_holders.Count == 1) Changed?.Invoke(true);
    }

    public void End(object holder)
    {
        if (_holders.Remove(holder) && _holders.Count == 0) Changed?.Invoke(false);
    }
}
