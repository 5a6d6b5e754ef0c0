/// <summary>The database of the game-data record (resource amounts, stat upgrades, settings), saved under "gameData".</summary>
public sealed class GameDatabase : BaseDatabase
{
    public const string SaveKey = "gameData";

    public override string DatabaseSaveKey => SaveKey;

    /// <summary>The record of this run; none before the save manager's download cycle.</summary>
    public static GameData? GameData { get; private set; }

    protected override void Download()
    {
        GameData = SaveManager.Download<GameData>(DatabaseSaveKey) ?? new GameData();
    }

    protected override void Upload() => SaveManager.Upload(DatabaseSaveKey, GameData);
}
