/// <summary>A tool's upgrade track as quests see it.</summary>
public interface IToolUpgrade
{
    int CurrentUpgradeIndex { get; }

    event Action? UpgradeFinished;
}

/// <summary>One stat's upgrade track in a group of stat upgrades.</summary>
public interface IStatUpgradeEntry
{
    int CurrentUpgradeIndex { get; }

    event Action? OnUpgrade;
}

/// <summary>A group of stat upgrades, looked up by id.</summary>
public interface IStatUpgradeGroup
{
    IStatUpgradeEntry? GetUpgradeById(string id);
}

/// <summary>The wreck of the plane, salvaged by breaking it up.</summary>
public interface IPlaneWreck
{
    bool IsDestroyed { get; }

    event Action? Destroyed;
}
