/// <summary>A part of the game-data record with its own live state (the wallet, the settings, the stat upgrades).</summary>
public interface IDatabaseSubsystem
{
    /// <summary>Raised after any change of the subsystem's saved state.</summary>
    event Action Updated;

    /// <summary>Restores the subsystem's state from the game-data record.</summary>
    void Download();

    /// <summary>Writes the subsystem's state into the game-data record.</summary>
    void Upload();
}
