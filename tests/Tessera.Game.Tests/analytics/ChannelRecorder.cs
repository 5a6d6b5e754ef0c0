/*
 * Lets a test compare analytics reports as plain text: the constructor subscribes a handler for
 * each kind of event, and the handler appends a formatted line to Lines in order of arrival. The
 * channel is static, so a recorder hears reports from whichever world makes them until Dispose
 * unsubscribes it. Tests hold it with a using declaration, clear Lines between steps, and read
 * them whole or through Kind.
 */
using TarnGames.Analytics;

namespace Tessera.Game.Tests.Analytics;

/// <summary>Hears every event of the analytics channel as one short line each, for as long as it lives.</summary>
internal sealed class ChannelRecorder : IDisposable
{
    /// <summary>
    /// The delegates are kept in fields because unsubscribing needs an equal delegate: a lambda
    /// written out again in Dispose would be a different one, and the first would stay subscribed.
    /// </summary>
    private readonly AverageFPSEventHandler _fps;
    private readonly QuestStatusEventHandler _quest;
    private readonly ObjectUnlockedEventHandler _unlocked;
    private readonly TileUnlockedEventHandler _tile;
    private readonly BooleanSettingChangedEventHandler _setting;
    private readonly LevelUpEventEventHandler _level;
    private readonly GameplayStartEventHandler _started;
    private readonly PlayTimeReachedEventHandler _playTime;
    private readonly StatUpgradeEventHandler _stat;
    private readonly StatUpgradeCustomEventHandler _custom;

    public ChannelRecorder()
    {
        _fps = fps => Lines.Add($"fps {fps}");
        _quest = (id, index, status) => Lines.Add($"quest {id} {index} {status}");
        _unlocked = id => Lines.Add($"unlocked {id}");
        _tile = id => Lines.Add($"tile {id}");
        _setting = (id, value) => Lines.Add($"setting {id} {value}");
        _level = level => Lines.Add($"level {level}");
        _started = () => Lines.Add("gameplay started");
        _playTime = minutes => Lines.Add($"play time {minutes}");
        _stat = (group, id, index) => Lines.Add($"stat upgrade {group} {id} {index}");
        _custom = (id, index) => Lines.Add($"tool upgrade {id} {index}");
        AnalyticsChannel.AverageFPSEvent += _fps;
        AnalyticsChannel.QuestStatusEvent += _quest;
        AnalyticsChannel.ObjectUnlockedEvent += _unlocked;
        AnalyticsChannel.TileUnlockedEvent += _tile;
        AnalyticsChannel.BooleanSettingChangedEvent += _setting;
        AnalyticsChannel.LevelUpEventEvent += _level;
        AnalyticsChannel.GameplayStartedEvent += _started;
        AnalyticsChannel.PlayTimeReachedEvent += _playTime;
        AnalyticsChannel.StatUpgradeEvent += _stat;
        AnalyticsChannel.StatUpgradeCustomEvent += _custom;
    }

    public List<string> Lines { get; } = new();

    /// <summary>The lines that begin with the first word of <paramref name="like"/>: one kind of event.</summary>
    public List<string> Kind(string like)
    {
        // For "tile GroveEdge" the prefix is "tile ", so a tile line with another id is returned
        // too and a comparison with the expected line fails. The added space keeps a word from
        // matching a longer one.
        string word = like.Split(' ')[0] + " ";
        return Lines.FindAll(l => l.StartsWith(word, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // Removals mirror the constructor's subscriptions one for one. An event added there needs
        // its line here, or the static channel keeps the recorder alive and filling.
        AnalyticsChannel.AverageFPSEvent -= _fps;
        AnalyticsChannel.QuestStatusEvent -= _quest;
        AnalyticsChannel.ObjectUnlockedEvent -= _unlocked;
        AnalyticsChannel.TileUnlockedEvent -= _tile;
        AnalyticsChannel.BooleanSettingChangedEvent -= _setting;
        AnalyticsChannel.LevelUpEventEvent -= _level;
        AnalyticsChannel.GameplayStartedEvent -= _started;
        AnalyticsChannel.PlayTimeReachedEvent -= _playTime;
        AnalyticsChannel.StatUpgradeEvent -= _stat;
        AnalyticsChannel.StatUpgradeCustomEvent -= _custom;
    }
}
