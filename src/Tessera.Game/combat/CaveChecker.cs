using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

/// <summary>
/// Knows whether the character is inside the cave, whose interior dressing hides the outside water. A camera flight
/// to somewhere outside (a quest preview) swaps the dressing for the water for a moment, so the flight shows the
/// world outside, then puts back whatever fits where she is by then.
/// </summary>
public sealed class CaveChecker : Singleton<CaveChecker>
{
    public const float DressingSwapSeconds = 2.5f;

    // The cave's interior dressing.
    [DataField] private SceneObject? _caveBrownThings;
    // The outside water.
    [DataField] private SceneObject? _water;

    private bool _playerInCave;

    /// <summary>The cave checker of the running world, or null.</summary>
    public static CaveChecker? Instance => HasInstance ? _instance : null;

    public bool PlayerInCave => _playerInCave;

    /// <summary>Wired to the cave entrance's trigger: true on the way in, false on the way out.</summary>
    public void ChangePlayerCaveState(bool active) => _playerInCave = active;

    /// <summary>Called by every quest camera preview.</summary>
    public void ChangeCaveBrownState()
    {
        if (!_playerInCave) return;
        StartRoutine(ShowOutside());
    }

    private IEnumerator ShowOutside()
    {
        _caveBrownThings?.SetActive(false);
        _water?.SetActive(true);
        yield return new WaitForSeconds(DressingSwapSeconds);
        _caveBrownThings?.SetActive(_playerInCave);
        _water?.SetActive(!_playerInCave);
    }
}
