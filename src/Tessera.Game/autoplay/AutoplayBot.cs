using System.Numerics;
using TarnGames.TileSystem;
using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

/// <summary>
/// Plays the islands through the input layer only, like a player holding a gamepad stick and tapping the screen: it
/// follows the current quest (its build site, tile, resource, wreck or place; else the cheapest open build site),
/// chops what that site still needs (or empties a storage hut holding a good load of it), then walks to the site and stands there until it is paid, walks where the
/// tutorial points, and taps the quest panel's claim button once a quest is done. It waits while a scene plays
/// without her (the crash, the crossing) and says which scene began. Walks go from tile centre to tile centre over
/// bought land, so it never wades. Call <see cref="BeforeFrame"/> before each frame.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>
    /// Horizontal distance at which a waypoint counts as reached. If it were smaller than one
    /// frame's movement, the character could overshoot the point and turn back again and again.
    /// </summary>
    private const float ArriveRadius = 0.35f;
    private const int StuckFrames = 90;
    private const int PickUpFrames = 50;
    private const int GiveUpChopFrames = 600;

    private const int ClaimWaitFrames = 40;
    // Ten minutes of play with no tile bought, no quest claimed or advanced and nothing paid into a site: stuck.
    public const int StallFrames = 36000;

    private enum Mode { Choose, Walk, Chop, PickUp, Pay, Visit, Make, Forge, Menu }

    private readonly World _world;
    private readonly ScriptedInput _input = new();
    private readonly TextWriter _output;
    private readonly List<Tile> _tiles = new();
    private readonly List<TileCollectorHandler> _handlers = new();
    private readonly List<Choppable> _choppables = new();
    private readonly List<Vector3> _route = new();
    private readonly Dictionary<Choppable, int> _avoidUntil = new();
    private readonly Dictionary<Choppable, int> _approachTurns = new();
    private Transform? _player;
    private Vector3 _home;
    private Scene? _scene;
    private Mode _mode;
    private Choppable? _target;
    private TileCollectorHandler? _site;
    // The site being paid for (a tile's or a plain one, such as the raft) and where to stand to pay it.
    private MultiResourceCollector? _payFor;
    private Transform? _payAt;
    private readonly List<MultiResourceCollectorTriggerDetector> _entries = new();
    private Func<bool>? _visitOver;
    private PlaneAnimChecker? _crash;
    private TutorialFinisher? _escape;
    private int _modeFrames;
    private int _frame;
    private Vector3 _lastProgressPoint;
    private int _lastProgressFrame;
    private int _restUntil;
    private bool _sideStepped;
    private bool _raiding;
    private bool _campRaided;
    private UI_QuestDisplay? _questDisplay;
    private int _claimableSince = -1;
    private int _releasePointerAt = -1;
    private readonly Action<QuestBase> _onQuestClaimed;
    private readonly Action _onDied;
    private readonly Action _onCaught;
    private readonly Action _onDeepWater;
    private ChoppableHealth? _health;
    private WaterTimeChecker? _sea;
    private DeepWaterDetector? _depth;
    private bool _backedOut;
    private readonly List<ResourceExchanger> _machines = new();
    private readonly List<StorageHut> _huts = new();
    // The hut being emptied, its stock when she set off, and when a hut may be tried again after a failed walk.
    private StorageHut? _hut;
    private int _hutStock;
    private int _hutRetryAt;
    private readonly List<MoneyCollector> _coinStations = new();
    private ResourceExchanger? _machine;
    private ToolUpgrade? _forge;
    private readonly List<UI_ToolUpgrade> _toolCards = new();
    private UI_StatUpgradeMenu? _statMenu;
    private int _machineWanted;
    // Tile-to-tile walks that wedged her even after backing out, left out of routes for a while.
    private readonly Dictionary<(Tile From, Tile To), int> _blockedHops = new();
    private long _progressMark = -1;
    private int _progressMarkFrame;

    private readonly int _stallFrames;

    public AutoplayBot(World world, TextWriter output, int stallFrames = StallFrames)
    {
        _world = world;
        _stallFrames = stallFrames;
        _output = output;
        _input.GamepadConnected = true;
        InputState.Install(world, _input);
        TileManager.TileBought += OnTileBought;
        _onQuestClaimed = OnQuestClaimed;
        QuestSystem.OnQuestClaim += _onQuestClaimed;
        _onDied = () => Died("fell to the bandits");
        _onCaught = () => Died("was caught by a shark");
        _onDeepWater = () =>
        {
            DeepWater.Add(_frame);
            _output.WriteLine($"deep water at frame {_frame}");
        };
    }

    /// <summary>Tile ids in the order the bot bought them.</summary>
    public List<string> Bought { get; } = new();

    /// <summary>Gameplay scenes in the order they began.</summary>
    public List<string> Scenes { get; } = new();

    /// <summary>Quest ids in the order the bot claimed them.</summary>
    public List<string> Claimed { get; } = new();

    public int Frames => _frame;

    /// <summary>Frames at which the character died (bandits) or was caught at sea (sharks).</summary>
    public List<int> Deaths { get; } = new();

    /// <summary>Frames at which the character went out of her depth; the bot's walks never should.</summary>
    public List<int> DeepWater { get; } = new();

    /// <summary>Why the bot gave up (what it waited for), once it went a long stretch without progress; else null.</summary>
    public string? StuckReason { get; private set; }

    public void Stop()
    {
        TileManager.TileBought -= OnTileBought;
        QuestSystem.OnQuestClaim -= _onQuestClaimed;
        Unwatch();
    }

    private void Died(string how)
    {
        Deaths.Add(_frame);
        _output.WriteLine($"death {Deaths.Count}: she {how} at frame {_frame}, holding {Holdings()}");
        // What she was doing is void: she wakes at a checkpoint.
        SetMode(Mode.Choose);
        _restUntil = _frame + 60;
    }

    private void Watch(SceneObject player)
    {
        Unwatch();
        _health = player.GetComponent<ChoppableHealth>();
        _depth = player.GetComponent<DeepWaterDetector>();
        if (_health != null) _health.ChoppableDied += _onDied;
        if (_depth != null) _depth.EnteredDeepWater += _onDeepWater;
        foreach (var root in _scene!.Roots)
        {
            _sea = root.GetComponentInChildren<WaterTimeChecker>(true);
            if (_sea != null) break;
        }
        if (_sea != null) _sea.PlayerRespawned += _onCaught;
    }

    private void Unwatch()
    {
        if (_health != null) _health.ChoppableDied -= _onDied;
        if (_depth != null) _depth.EnteredDeepWater -= _onDeepWater;
        if (_sea != null) _sea.PlayerRespawned -= _onCaught;
        _health = null;
        _depth = null;
        _sea = null;
    }

    /// <summary>Deaths and holdings, then the final line: tiles bought and quests claimed of the island's totals, the level, frames run.</summary>
    public string Summary()
    {
        var (bought, total) = TileCounts();
        return $"autoplay: {Deaths.Count} deaths, holding {Holdings()}\nautoplay: {bought} of {total} tiles bought, {QuestSystem.QuestIndex} of {QuestSystem.Quests.Count} quests claimed, level {XPManager.CurrentLevelIndex + 1}, {_frame} frames";
    }

    /// <summary>Every tile for sale is bought and the whole quest chain claimed: nothing is left to play for.</summary>
    public bool IsFinished
    {
        get
        {
            var (bought, total) = TileCounts();
            return total > 0 && bought == total && QuestSystem.Quests.Count > 0 && QuestSystem.QuestIndex >= QuestSystem.Quests.Count;
        }
    }

    private (int Bought, int Total) TileCounts()
    {
        int bought = 0, total = 0;
        foreach (var t in _tiles)
        {
            if (t.BoughtByDefault) continue;
            total++;
            if (t.IsBought) bought++;
        }
        return (bought, total);
    }

    public void BeforeFrame()
    {
        _frame++;
        _input.LeftStick = Vector2.Zero;
        if (_keyUpAt >= 0 && _frame >= _keyUpAt)
        {
            _input.SetKey(_keyDown, false);
            _keyUpAt = -1;
        }
        if (StuckReason != null) return;
        if (!FindIsland()) return;
        WatchProgress();
        if (StuckReason != null) return;
        TapQuestPanel();
        if (_frame < _restUntil) return;
        // A camera flight blocks her stick as it blocks a player's: wait it out, and do not count it as being stuck.
        if (AttentionCamera.HasAttention)
        {
            _lastProgressFrame++;
            return;
        }
        _modeFrames++;
        // A bandit coming at her is fought there and then, whatever she was about.
        if (Threat() is { } attacker && _target != attacker && _target?.SceneObject.GetComponent<EnemyBehaviour>() == null)
        {
            _site = null;
            Approach(attacker);
        }
        switch (_mode)
        {
            case Mode.Choose: Choose(); break;
            case Mode.Walk: Walk(); break;
            case Mode.Chop: Chop(); break;
            case Mode.PickUp: if (_modeFrames > PickUpFrames) SetMode(Mode.Choose); break;
            case Mode.Pay: Pay(); break;
            case Mode.Make: Make(); break;
            case Mode.Forge: Forge(); break;
            case Mode.Menu: BuyStat(); break;
            case Mode.Visit: if (_visitOver == null || _visitOver() || _modeFrames > 600) SetMode(Mode.Choose); break;
        }
    }

    // Progress is what a player would see move: tiles, claimed quests, the current quest's count, amounts paid.
    private long ProgressMark()
    {
        long mark = Bought.Count * 1_000_000L + Claimed.Count * 10_000L;
        if (QuestSystem.CurrentQuest is { } quest) mark += (long)(quest.GetProgress() * 1000f);
        foreach (var h in _handlers)
        {
            if (FindCollector(h) is not { } c) continue;
            for (int i = 0; i < c.CollectedValues.Count; i++) mark += c.CollectedValues[i];
        }
        foreach (var entry in _entries)
        {
            if (entry.Collector is not { } c) continue;
            for (int i = 0; i < c.CollectedValues.Count; i++) mark += c.CollectedValues[i];
        }
        return mark;
    }

    private void WatchProgress()
    {
        long mark = ProgressMark();
        if (mark != _progressMark)
        {
            _progressMark = mark;
            _progressMarkFrame = _frame;
            return;
        }
        if (_frame - _progressMarkFrame < _stallFrames) return;
        StuckReason = DescribeWait();
        _input.LeftStick = Vector2.Zero;
        _output.WriteLine($"autoplay: stuck at frame {_frame}: no progress for {_stallFrames} frames; {StuckReason}");
    }

    private string DescribeWait()
    {
        var parts = new List<string>();
        var quest = QuestSystem.CurrentQuest;
        parts.Add(quest != null ? $"waiting on quest '{quest.QuestId}' ({quest.GetDisplayString()}, {quest.GetProgressString()})" : "no quest running");
        if (_site?.Tile is { } tile)
        {
            var ring = _site.SpawnedTrigger?.Transform.Position;
            parts.Add($"site of tile {tile.Id} ({tile.State}{(ring is { } r ? $", ring at {r.X:0.##}, {r.Z:0.##}" : ", no ring")})");
        }
        else parts.Add("no open build site");
        if (_target != null) parts.Add($"target {_target.Name}");
        if (_player != null) parts.Add($"{_mode.ToString().ToLowerInvariant()} mode, standing at {_player.Position.X:0.##}, {_player.Position.Z:0.##}");
        return string.Join("; ", parts);
    }

    private void OnQuestClaimed(QuestBase quest)
    {
        Claimed.Add(quest.QuestId);
        _output.WriteLine($"quest {QuestSystem.QuestIndex + 1}: {quest.QuestId} claimed at frame {_frame}");
    }

    // Taps the claim button a little after the panel offers it, and the button a quest asks to be tapped.
    private void TapQuestPanel()
    {
        if (_releasePointerAt >= 0)
        {
            if (_frame < _releasePointerAt) return;
            _input.PointerIsDown = false;
            _releasePointerAt = -1;
            return;
        }
        if (_questDisplay == null || _questDisplay.Quest == null) return;
        if (!_questDisplay.IsClaimable)
        {
            _claimableSince = -1;
            if (_questDisplay.Quest is Quest_ClickUIButton { Button: { } button } && _frame % 60 == 0) Tap(button);
            return;
        }
        if (_claimableSince < 0) _claimableSince = _frame;
        if (_frame - _claimableSince >= ClaimWaitFrames && _questDisplay.ClaimButton is { } claim)
        {
            Tap(claim);
            _claimableSince = _frame;
        }
    }

    private void Tap(Tessera.Engine.UI.Button button)
    {
        if (!button.SceneObject.ActiveInHierarchy) return;
        var canvas = button.SceneObject.GetComponentInParent<Tessera.Engine.UI.Canvas>();
        if (canvas == null) return;
        _input.PointerPosition = canvas.ToScreen(button.Rect.Rect.Center, _input.ScreenSize.Y);
        _input.PointerIsDown = true;
        _releasePointerAt = _frame + 2;
    }

    /// <summary>
    /// Runs whenever the event fires, outside the mode switch. A purchase at frame 100 keeps the
    /// stick at zero through frame 179, and the current mode resumes at 180.
    /// </summary>
    private void OnTileBought(Tile tile)
    {
        // Let the tile finish rising before walking on.
        _restUntil = _frame + 80;
        Bought.Add(tile.Id);
        _output.WriteLine($"tile {Bought.Count}: {tile.Id} bought at frame {_frame}, holding {Holdings()}");
    }

    private string Holdings()
    {
        var parts = new List<string>();
        foreach (string id in new[] { "wood", "stone", "clay" })
        {
            var resource = ResourceByName(id);
            parts.Add($"{id} {resource?.Amount ?? 0}");
        }
        return string.Join(", ", parts);
    }

    private MoneyCollector? StationFeeding(ObjectStackBase<MoneyObject> pile)
    {
        foreach (var station in _coinStations)
            if (station.TargetStack == pile && station.SceneObject.ActiveInHierarchy && !station.IsCollected) return station;
        return null;
    }

    private Resource? CoinResource()
    {
        foreach (var m in _machines)
            if (m.ResourceToGive is { Id: "coins" } coin) return coin;
        return null;
    }

    /// <summary>
    /// Finds a resource through the choppables that drop it, so one that no listed choppable drops
    /// gives null and Holdings prints it as 0.
    /// </summary>
    private Resource? ResourceByName(string id)
    {
        foreach (var c in _choppables)
        {
            var r = c.SceneObject.GetComponent<ChoppableResourceDropper>()?.DropResource;
            if (r != null && r.Id == id) return r;
        }
        return null;
    }

    private bool FindIsland()
    {
        var scene = _world.Scenes.ActiveScene;
        if (scene == null || _world.Scenes.IsLoading) return false;
        if (scene != _scene)
        {
            _scene = scene;
            _tiles.Clear();
            _handlers.Clear();
            _choppables.Clear();
            _entries.Clear();
            _machines.Clear();
            _huts.Clear();
            _hut = null;
            _coinStations.Clear();
            _toolCards.Clear();
            _statMenu = null;
            _crash = null;
            _escape = null;
            _player = null;
            _questDisplay = null;
            foreach (var root in scene.Roots)
            {
                _questDisplay ??= root.GetComponentInChildren<UI_QuestDisplay>(true);
                root.GetComponentsInChildren(_tiles, includeInactive: true);
                root.GetComponentsInChildren(_handlers, includeInactive: true);
                root.GetComponentsInChildren(_choppables, includeInactive: true);
                root.GetComponentsInChildren(_entries, includeInactive: true);
                root.GetComponentsInChildren(_machines, includeInactive: true);
                root.GetComponentsInChildren(_huts, includeInactive: true);
                root.GetComponentsInChildren(_coinStations, includeInactive: true);
                root.GetComponentsInChildren(_toolCards, includeInactive: true);
                _statMenu ??= root.GetComponentInChildren<UI_StatUpgradeMenu>(true);
                _crash ??= root.GetComponentInChildren<PlaneAnimChecker>(true);
                _escape ??= root.GetComponentInChildren<TutorialFinisher>(true);
                if (_player == null && root.Tag == "Player") _player = root.Transform;
            }
            if (_player != null)
            {
                _home = _player.Position;
                Watch(_player.SceneObject);
            }
            if (_world.Scenes.IndexOf(scene.Name) > 0)
            {
                Scenes.Add(scene.Name);
                _output.WriteLine($"scene: {scene.Name}");
            }
            SetMode(Mode.Choose);
        }
        // While the story plays without her (the crash, the jump aboard the raft), there is nothing to steer.
        if (_crash is { IsPlaying: true } || _escape is { GotIntoVehicle: true }) return false;
        return _player != null && _tiles.Count > 0;
    }

    private void SetMode(Mode mode)
    {
        if (_hut != null && mode != Mode.Walk && mode != Mode.Visit) HutDone();
        _mode = mode;
        _modeFrames = 0;
        _backedOut = false;
        _lastProgressFrame = _frame;
        if (_player != null) _lastProgressPoint = _player.Position;
    }

    private void Choose()
    {
        _machine = null;
        _forge = null;
        if (UpgradeQuest(QuestSystem.CurrentQuest)) return;
        var quest = QuestSystem.CurrentQuest;
        _payFor = null;
        _payAt = null;
        if (TutorialManager.Instance?.RunningStep?.CurrentTarget is TutorialTargetEnterTrigger { Trigger: { } spot } shown)
        {
            // Walk where the tutorial points.
            Visit(spot.Transform.Position, () => !shown.IsActive);
            return;
        }
        // A camp once opened is raided once: its guards, then its chest.
        if (!_campRaided)
        {
            var raid = RaidTarget(out bool anyLeft);
            if (raid != null)
            {
                _site = null;
                _raiding = true;
                Approach(raid);
                return;
            }
            // Ones she could not reach just now are tried again later; the raid is over only when none is left.
            if (_raiding && !anyLeft)
            {
                _campRaided = true;
                _output.WriteLine($"camp raided at frame {_frame}, holding {Holdings()}");
            }
        }
        if (quest is Quest_SimpleTrigger { Trigger: { } place } && !quest.IsCompleted())
        {
            // Walk onto the place the quest names.
            Visit(place.Transform.Position, () => QuestSystem.CurrentQuest is not Quest_SimpleTrigger);
            return;
        }
        if (quest is Quest_PutMoneyOnStack { Stack: { } pile } && !quest.IsCompleted() && StationFeeding(pile) is { } station)
        {
            // Coins first (the trader pays them for wood), then stand in the station's ring until it is paid.
            var coin = CoinResource();
            if (coin != null && coin.Amount < station.RemainingValueIncludingPending)
            {
                _site = null;
                _payFor = null;
                // The trader rather than the camp: its guards may be down for a long while.
                int coinsShort = station.RemainingValueIncludingPending - coin.Amount;
                if (MachineFor(coin) is { } trader) OrderAt(trader, coinsShort);
                else Gather(coin, coinsShort);
                return;
            }
            var ring = (station.Transform.Find("area") ?? station.Transform).Position;
            Visit(ring, () => QuestSystem.CurrentQuest != quest || quest.IsCompleted() || (coin != null && coin.Amount < 5));
            return;
        }
        if (quest is Quest_ProgressTrigger { ProgressTriggerComponent: { } circle } && !quest.IsCompleted())
        {
            // Stand in the circle until it has filled.
            Visit(circle.Transform.Position, () => QuestSystem.CurrentQuest != quest || quest.IsCompleted());
            return;
        }
        if (quest is Quest_SalvagePlane { Plane: CrashShipChecker { IsSalvaged: false } wreck } && !quest.IsCompleted()
            && wreck.GetComponent<Choppable>() is { IsAttackable: true } hull && wreck.SceneObject.ActiveInHierarchy)
        {
            _site = null;
            Approach(hull);
            return;
        }
        if (quest is Quest_CollectOrConsumeResource { QuestType: ResourceQuestType.Collect, Resource: { } loot } && !quest.IsCompleted() && !IsBuildingResource(loot))
        {
            // Money is not bought with: it is won from whoever holds it, with the sword.
            _site = null;
            // None to be had just now (all down and not yet back): wait for them.
            Approach(NearestChoppable(loot));
            return;
        }
        MultiResourceCollector? collector;
        if (PlainQuestSite(quest) is { } plain)
        {
            _site = null;
            collector = plain.Collector;
            _payAt = plain.Transform;
        }
        else
        {
            _site = QuestSite(quest) ?? CheapestOpenSite();
            if (_site == null)
            {
                // Nothing left to do: wait where she started, out of any camp's reach.
                if (Vector3.Distance(Flat(_player!.Position), Flat(_home)) < 1f) return;
                PlanRoute(_home);
                _target = null;
                _visitOver = null;
                SetMode(Mode.Walk);
                return;
            }
            collector = FindCollector(_site);
            _payAt = _site.SpawnedTrigger?.Transform;
        }
        if (collector == null || _payAt == null) return;
        _payFor = collector;
        Resource? needed = null;
        int shortBy = 0;
        if (quest is Quest_CollectOrConsumeResource { QuestType: ResourceQuestType.Collect, Resource: { } wanted } && !quest.IsCompleted())
        {
            // A collect quest wants that resource in hand first.
            needed = wanted;
            shortBy = quest is SavedCounterQuestBase counter ? counter.MaxCount - counter.CurrentCount : 1;
        }
        else
        {
            for (int i = 0; i < collector.ResourcesCount; i++)
            {
                var r = collector.Resources[i];
                if (r == null) continue;
                int missing = collector.RequiredValues[i] - Collected(collector, i) - r.Amount;
                if (missing > shortBy)
                {
                    shortBy = missing;
                    needed = r;
                }
            }
        }
        if (needed == null)
        {
            // Enough for all of it: go and stand on the site's ring.
            PlanRoute(_payAt.Position);
            _target = null;
            SetMode(Mode.Walk);
            return;
        }
        Gather(needed, shortBy);
    }

    // Chops for a raw resource; a made one (planks, bricks) is ordered at the machine that makes it, after chopping
    // what the machine takes. Waits while the machine is still making what was ordered.
    private void Gather(Resource needed, int shortBy)
    {
        if (Drops(needed) || MachineFor(needed) is not { } machine)
        {
            if (!EmptyHut(needed, shortBy)) Approach(NearestChoppable(needed));
            return;
        }
        OrderAt(machine, shortBy);
    }

    private void OrderAt(ResourceExchanger machine, int shortBy)
    {
        int units = shortBy - machine.AmountToMake;
        if (units <= 0) return;
        var input = machine.ResourceToReceive!;
        int cost = units * machine.CostForOneResource;
        if (input.Amount < cost)
        {
            if (!EmptyHut(input, cost - input.Amount)) Approach(NearestChoppable(input));
            return;
        }
        _machine = machine;
        _machineWanted = machine.AmountToMake + units;
        _target = null;
        _visitOver = null;
        PlanRoute(MachineArea(machine));
        SetMode(Mode.Walk);
    }

    // A hut of that resource holding a good load (full, or all that is still short) is emptied instead of chopping:
    // she walks onto its ring, the stock is thrown out, and she waits there while her picker gathers it.
    private bool EmptyHut(Resource needed, int shortBy)
    {
        if (_frame < _hutRetryAt) return false;
        foreach (var hut in _huts)
        {
            if (hut.HutType != needed || !hut.SceneObject.ActiveInHierarchy) continue;
            int stock = hut.CurrentResourceAmount;
            if (stock <= 0 || (stock < hut.HutCapacity && stock < shortBy)) continue;
            if (TileUnder(hut.GiveArea.Position) is not { IsBought: true }) continue;
            _hut = hut;
            _hutStock = stock;
            int pickedFrom = -1;
            Visit(hut.GiveArea.Position, () =>
            {
                if (hut.CurrentResourceAmount > 0) return false;
                if (pickedFrom < 0) pickedFrom = _modeFrames;
                // Give the picker a moment to gather what was thrown out.
                return _modeFrames - pickedFrom > 90;
            });
            return true;
        }
        return false;
    }

    private void HutDone()
    {
        if (_hut == null) return;
        if (_hut.CurrentResourceAmount < _hutStock)
            _output.WriteLine($"hut emptied at frame {_frame} ({_hutStock - _hut.CurrentResourceAmount} {_hut.HutType?.Id})");
        else
            _hutRetryAt = _frame + 1800;
        _hut = null;
    }

    private bool Drops(Resource resource)
    {
        foreach (var c in _choppables)
            if (c.SceneObject.GetComponent<ChoppableResourceDropper>()?.DropResource == resource) return true;
        return false;
    }

    private ResourceExchanger? MachineFor(Resource resource)
    {
        foreach (var m in _machines)
            if (m.ResourceToGive == resource && m.SceneObject.ActiveInHierarchy && TileUnder(m.Transform.Position) is { IsBought: true }) return m;
        return null;
    }

    private static Vector3 MachineArea(ResourceExchanger machine)
        => (machine.Transform.Find("area") ?? machine.Transform).Position;

    // A tool to forge at the smith or a stat to buy in the upgrade menu: gathers the price first, then goes to pay it.
    private bool UpgradeQuest(QuestBase? quest)
    {
        if (quest == null || quest.IsCompleted()) return false;
        if (quest is Quest_UpgradeTool { ToolUpgrade: ToolUpgrade tool })
        {
            if (tool.CurrentUpgradeIndex >= tool.Upgrades.Count) return false;
            foreach (var entry in tool.Upgrades[tool.CurrentUpgradeIndex].ResourceEntries)
            {
                if (entry.Resource == null || entry.Resource.Amount >= entry.Cost) continue;
                _site = null;
                _payFor = null;
                Gather(entry.Resource, entry.Cost - entry.Resource.Amount);
                return true;
            }
            _forge = tool;
            _site = null;
            _payFor = null;
            _target = null;
            _visitOver = null;
            // The smith's ring is where the tool's upgrade hangs.
            PlanRoute((tool.Transform.Parent ?? tool.Transform).Position);
            SetMode(Mode.Walk);
            return true;
        }
        if (quest is Quest_UpgradeStat stat && _statMenu != null && _statMenu.GetUpgradeById(stat.UpgradeId) != null)
        {
            var item = StatItem(stat.UpgradeId);
            var price = item?.Agent?.NextUpgradePrice;
            if (price is { Resource: { } coin } p && coin.Amount < p.Amount)
            {
                _site = null;
                _payFor = null;
                Gather(coin, p.Amount - coin.Amount);
                return true;
            }
            SetMode(Mode.Menu);
            return true;
        }
        return false;
    }

    private UI_StatUpgradeItem? StatItem(string id)
    {
        if (_statMenu == null) return null;
        if (_statMenu.GetUpgradeById(id) is not StatSystem.FloatStatUpgradeSystem.StatUpgradeData entry) return null;
        foreach (var item in _statMenu.Items)
            if (item.Agent != null && item.Agent.UpgradeLabel == entry.Label) return item;
        return null;
    }

    // In the smith's ring with the cards shown: taps the tool's Upgrade button.
    private void Forge()
    {
        var tool = _forge;
        if (tool == null || _modeFrames > 600 || QuestSystem.CurrentQuest is not { } quest || quest.IsCompleted())
        {
            _forge = null;
            SetMode(Mode.Choose);
            return;
        }
        foreach (var card in _toolCards)
            if (card.ToolUpgrade == tool && card.UpgradeButton is { } button && button.SceneObject.ActiveInHierarchy && _releasePointerAt < 0 && _modeFrames % 20 == 10)
                Tap(button);
    }

    // Opens the upgrade menu with U, taps the stat's row, and closes the menu again.
    private void BuyStat()
    {
        var menu = _statMenu;
        var quest = QuestSystem.CurrentQuest as Quest_UpgradeStat;
        bool done = quest == null || quest.IsCompleted();
        if (menu == null || _modeFrames > 600 || done)
        {
            if (menu != null && menu.IsOpen) PressKey(Key.U);
            else if (_modeFrames > 2) SetMode(Mode.Choose);
            return;
        }
        if (!menu.IsOpen)
        {
            if (_modeFrames % 30 == 1) PressKey(Key.U);
            return;
        }
        if (StatItem(quest!.UpgradeId) is { UpgradeButton: { } button } && _releasePointerAt < 0 && _modeFrames % 20 == 10) Tap(button);
    }

    private int _keyUpAt = -1;
    private Key _keyDown;

    private void PressKey(Key key)
    {
        if (_keyUpAt >= 0) return;
        _input.SetKey(key, true);
        _keyDown = key;
        _keyUpAt = _frame + 2;
    }

    // Standing in the machine's ring with its panel open: taps Make (one unit a tap) until the order is placed.
    private void Make()
    {
        var machine = _machine;
        if (machine == null || _modeFrames > 900)
        {
            _machine = null;
            SetMode(Mode.Choose);
            return;
        }
        var input = machine.ResourceToReceive;
        if (machine.AmountToMake >= _machineWanted || input == null || input.Amount < machine.CostForOneResource)
        {
            _machine = null;
            SetMode(Mode.Choose);
            return;
        }
        if (machine.IsPlayerInRange && machine.ConfirmButton is { } make && _releasePointerAt < 0 && _modeFrames % 6 == 0) Tap(make);
    }

    private void Visit(Vector3 place, Func<bool> over)
    {
        PlanRoute(place);
        _target = null;
        _site = null;
        _payFor = null;
        _visitOver = over;
        SetMode(Mode.Walk);
    }

    // A plain build site (not a tile's, such as the raft) the current quest is about, by the area she pays it in.
    private MultiResourceCollectorTriggerDetector? PlainQuestSite(QuestBase? quest)
    {
        if (quest == null || quest.IsCompleted()) return null;
        foreach (var entry in _entries)
        {
            if (entry.Collector is not { } c || !entry.SceneObject.ActiveInHierarchy || c.IsAllCollected()) continue;
            bool wanted = quest switch
            {
                Quest_UnlockObject u => c.ObjectToUnlock == u.UnlockableId,
                Quest_MultiResourceCollector m => m.Collector == c,
                // A building's stage (the lighthouse's): a site of its own, not a tile's.
                Quest_UnlockHex h => h.Collector == c,
                _ => false,
            };
            if (wanted) return entry;
        }
        return null;
    }

    // Walks to a metre from the target, from the side last tried; false when there is none.
    private bool Approach(Choppable? target)
    {
        _target = target;
        if (_target == null) return false;
        _sideStepped = false;
        var from = _player!.Position;
        var at = _target.Transform.Position;
        var away = new Vector3(from.X - at.X, 0f, from.Z - at.Z);
        away = away.LengthSquared() < 1e-4f ? Vector3.UnitZ * -1f : Vector3.Normalize(away);
        // Another choppable was nearer from the last side tried: come from further round.
        if (_approachTurns.TryGetValue(_target, out int turns) && turns > 0)
            away = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turns * MathF.PI * 2f / 3f));
        PlanRoute(OnLand(at, away));
        SetMode(Mode.Walk);
        return true;
    }

    // A metre from the choppable towards the given side if that is bought land well inside its tile; else the
    // nearest side round from it that is; else towards the middle of the choppable's own tile.
    private Vector3 OnLand(Vector3 at, Vector3 away)
    {
        for (int k = 0; k < 8; k++)
        {
            float turn = (k % 2 == 0 ? 1f : -1f) * ((k + 1) / 2) * MathF.PI / 4f;
            var spot = at + Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
            if (TileUnder(spot) is { IsBought: true } tile && Vector3.Distance(Flat(tile.Transform.Position), Flat(spot)) < 1.8f) return spot;
        }
        var home = TileUnder(at);
        if (home == null) return at + away;
        var inward = Flat(home.Transform.Position - at);
        return inward.LengthSquared() < 1e-4f ? at + away : at + Vector3.Normalize(inward) * 1.0f;
    }

    // The nearest enemy chasing her within a few metres, if any.
    private Choppable? Threat()
    {
        Choppable? best = null;
        float bestDistance = 16f;
        foreach (var c in _choppables)
        {
            if (!c.IsAlive || !c.IsAttackable || !c.SceneObject.ActiveInHierarchy) continue;
            if (c.SceneObject.GetComponent<EnemyBehaviour>() is not { ActiveState: Enemy_ChasePlayerState }) continue;
            float d = Vector3.DistanceSquared(Flat(c.Transform.Position), Flat(_player!.Position));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    // The nearest guard of a camp on bought land, else its chest; none once the guards are down and the chest is gone.
    private Choppable? RaidTarget(out bool anyLeft)
    {
        Choppable? guard = null, chest = null;
        float guardDistance = float.MaxValue, chestDistance = float.MaxValue;
        anyLeft = false;
        foreach (var c in _choppables)
        {
            if (!c.IsAlive || !c.SceneObject.ActiveInHierarchy || !c.IsAttackable || c.ToolNeeded != ToolType.Sword) continue;
            // She is a choppable for their swords too.
            if (c.SceneObject.GetComponent<Jungler>() != null) continue;
            if (TileUnder(c.Transform.Position) is not { IsBought: true }) continue;
            anyLeft = true;
            if (_avoidUntil.TryGetValue(c, out int until) && until > _frame) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, _player!.Position);
            if (c.SceneObject.GetComponent<EnemyBehaviour>() != null)
            {
                if (d < guardDistance) (guard, guardDistance) = (c, d);
            }
            else if (d < chestDistance) (chest, chestDistance) = (c, d);
        }
        return guard ?? chest;
    }

    // Whether any build site asks for the resource.
    private bool IsBuildingResource(Resource resource)
    {
        foreach (var h in _handlers)
        {
            if (h.Collector is not MultiResourceCollector c) continue;
            for (int i = 0; i < c.ResourcesCount; i++)
                if (c.Resources[i] == resource) return true;
        }
        return false;
    }

    // A metre from the target on bought land, on the side where no other choppable is nearer: the character swings at
    // the nearest one she faces, so a rock beside a dig spot would take every blow.
    private Vector3 StandingPoint(Choppable target, Choppable blocker)
    {
        var at = target.Transform.Position;
        var away = Flat(at - blocker.Transform.Position);
        away = away.LengthSquared() < 1e-4f ? Vector3.UnitZ * -1f : Vector3.Normalize(away);
        var best = at + away;
        float bestClearance = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.PI / 4f));
            var spot = at + dir;
            var tile = TileUnder(spot);
            if (tile is not { IsBought: true } || Vector3.Distance(Flat(tile.Transform.Position), Flat(spot)) > 1.9f) continue;
            float clearance = float.MaxValue;
            foreach (var c in _choppables)
            {
                if (c == target || !c.IsAttackable || !c.SceneObject.ActiveInHierarchy) continue;
                clearance = MathF.Min(clearance, Vector3.Distance(Flat(c.Transform.Position), Flat(spot)));
            }
            // The first side that is clear enough wins, so the walk stays short.
            if (clearance > 1.4f) return spot;
            if (clearance > bestClearance)
            {
                bestClearance = clearance;
                best = spot;
            }
        }
        return best;
    }

    // The open build site the current quest is about, if any.
    private TileCollectorHandler? QuestSite(QuestBase? quest)
    {
        if (quest == null || quest.IsCompleted()) return null;
        switch (quest)
        {
            case Quest_UnlockHex { Collector: { } c }: return OpenSiteOf(c);
            case Quest_MultiResourceCollector { Collector: { } c }: return OpenSiteOf(c);
            case Quest_TileStateCheck { Tile: { } tile }:
                foreach (var h in _handlers)
                    if (h.Tile == tile) return OpenSiteOf(FindCollector(h));
                return null;
            case Quest_UnlockMultipleHex multiple:
                foreach (var c in multiple.Collectors)
                    if (c != null && !c.IsAllCollected() && OpenSiteOf(c) is { } open) return open;
                return null;
            default: return null;
        }
    }

    private TileCollectorHandler? OpenSiteOf(MultiResourceCollector? collector)
    {
        if (collector == null) return null;
        foreach (var h in _handlers)
        {
            var trigger = h.SpawnedTrigger;
            if (h.Tile == null || h.Tile.State != TileState.Unlocked || trigger == null || !trigger.ActiveInHierarchy) continue;
            if (FindCollector(h) == collector) return h;
        }
        return null;
    }

    private static int Collected(MultiResourceCollector c, int i) => i < c.CollectedValues.Count ? c.CollectedValues[i] : 0;

    /// <summary>
    /// Cost is the plain sum of units still unpaid, whatever the resource, and ignores what the
    /// player holds: 10 wood with 4 paid plus 5 stone costs 11. On a tie the earlier handler stays.
    /// </summary>
    private TileCollectorHandler? CheapestOpenSite()
    {
        TileCollectorHandler? best = null;
        int bestCost = int.MaxValue;
        foreach (var h in _handlers)
        {
            var trigger = h.SpawnedTrigger;
            if (h.Tile == null || h.Tile.State != TileState.Unlocked || trigger == null || !trigger.ActiveInHierarchy) continue;
            var c = FindCollector(h);
            if (c == null) continue;
            int cost = 0;
            for (int i = 0; i < c.ResourcesCount; i++) cost += c.RequiredValues[i] - Collected(c, i);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = h;
            }
        }
        return best;
    }

    private static MultiResourceCollector? FindCollector(TileCollectorHandler h)
        => h.SpawnedTrigger?.GetComponent<MultiResourceCollectorTriggerDetector>()?.Collector;

    /// <summary>
    /// Nearest in a straight line, not by walking distance. The resource is compared with the very
    /// one the collector asks for.
    /// </summary>
    private Choppable? NearestChoppable(Resource resource)
    {
        Choppable? best = null;
        float bestDistance = float.MaxValue;
        foreach (var c in _choppables)
        {
            if (!c.IsAlive || !c.SceneObject.ActiveInHierarchy || !c.IsAttackable) continue;
            if (_avoidUntil.TryGetValue(c, out int until) && until > _frame) continue;
            if (c.SceneObject.GetComponent<ChoppableResourceDropper>()?.DropResource != resource) continue;
            if (TileUnder(c.Transform.Position) is not { IsBought: true }) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, _player!.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// Picks the tile with the nearest centre and checks no bounds, so a point beyond the island's
    /// edge still maps to a tile.
    /// </summary>
    private Tile? TileUnder(Vector3 p)
    {
        Tile? best = null;
        float bestDistance = float.MaxValue;
        foreach (var t in _tiles)
        {
            var c = t.Transform.Position;
            float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        return best;
    }

    // Centre to centre over bought tiles (breadth first), then the goal.
    private void PlanRoute(Vector3 goal)
    {
        _route.Clear();
        var start = TileUnder(_player!.Position);
        var end = TileUnder(goal);
        if (start != null && end != null && start != end)
        {
            var previous = new Dictionary<Tile, Tile?> { [start] = null };
            var queue = new Queue<Tile>();
            queue.Enqueue(start);
            float step = 0f;
            foreach (var t in _tiles)
            {
                if (t == start) continue;
                float d = Vector3.Distance(Flat(t.Transform.Position), Flat(start.Transform.Position));
                if (step == 0f || d < step) step = d;
            }
            while (queue.Count > 0)
            {
                var t = queue.Dequeue();
                if (t == end) break;
                foreach (var n in _tiles)
                {
                    if (previous.ContainsKey(n) || !(n.IsBought || n == end)) continue;
                    if (_blockedHops.TryGetValue((t, n), out int blockedUntil) && blockedUntil > _frame) continue;
                    if (Vector3.Distance(Flat(n.Transform.Position), Flat(t.Transform.Position)) > step * 1.2f) continue;
                    previous[n] = t;
                    queue.Enqueue(n);
                }
            }
            if (previous.ContainsKey(end))
            {
                var path = new List<Vector3>();
                for (Tile? t = previous[end]; t != null && t != start; t = previous[t]) path.Add(t.Transform.Position);
                path.Reverse();
                _route.Add(start.Transform.Position);
                _route.AddRange(path);
            }
        }
        // A goal off the land (out on a bridge or a pier) is walked to from the middle of the nearest tile, so she
        // goes out along it rather than cutting across the water.
        if (end != null && Vector3.Distance(Flat(end.Transform.Position), Flat(goal)) > 2.1f && (_route.Count == 0 || _route[^1] != end.Transform.Position))
            _route.Add(end.Transform.Position);
        _route.Add(goal);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Walk()
    {
        if (_route.Count == 0)
        {
            Arrived();
            return;
        }
        if (_target != null && !_target.IsAttackable)
        {
            SetMode(Mode.Choose);
            return;
        }
        var offset = Flat(_route[0] - _player!.Position);
        if (offset.Length() <= ArriveRadius)
        {
            _route.RemoveAt(0);
            if (_route.Count == 0) Arrived();
            return;
        }
        // No headway for a while (a tree in the way): try another target.
        if (Vector3.Distance(_player.Position, _lastProgressPoint) > 0.3f)
        {
            _lastProgressPoint = _player.Position;
            _lastProgressFrame = _frame;
        }
        else if (_frame - _lastProgressFrame > StuckFrames)
        {
            if (!_backedOut && TileUnder(_player.Position) is { IsBought: true } under
                && Vector3.Distance(Flat(under.Transform.Position), Flat(_player.Position)) > 0.6f)
            {
                // Caught in a corner (a wall, a nook): back out to the open middle of her tile, then try again.
                _backedOut = true;
                _route.Insert(0, under.Transform.Position);
                _lastProgressFrame = _frame;
                return;
            }
            // Something stands between this tile and the next on the way: go round by other tiles for a while.
            if (TileUnder(_player.Position) is { } from && TileUnder(_route[0]) is { } to && from != to) _blockedHops[(from, to)] = _frame + 3600;
            if (_target != null) _avoidUntil[_target] = _frame + 600;
            SetMode(Mode.Choose);
            return;
        }
        _input.LeftStick = StickTowards(offset);
    }

    private void Arrived()
    {
        if (_target != null)
        {
            // Face it: a short nudge towards the choppable, then let the character swing.
            SetMode(Mode.Chop);
            return;
        }
        if (_machine != null)
        {
            SetMode(Mode.Make);
            return;
        }
        if (_forge != null)
        {
            SetMode(Mode.Forge);
            return;
        }
        SetMode(_payFor == null ? Mode.Visit : Mode.Pay);
    }

    private void Chop()
    {
        if (_target == null || !_target.IsAttackable)
        {
            SetMode(Mode.PickUp);
            return;
        }
        var toTarget = Flat(_target.Transform.Position - _player!.Position);
        var detector = _player.SceneObject.GetComponent<ChoppableDetector>();
        // In a fight any bandit in front of her is as good as the one she came for.
        bool fighting = _target.SceneObject.GetComponent<EnemyBehaviour>() != null;
        if (fighting && detector?.ClosestChoppable is { } near && near != _target && near.SceneObject.GetComponent<EnemyBehaviour>() != null)
            _target = near;
        bool facing = detector?.ClosestChoppable == _target;
        if (!facing)
        {
            // Another choppable is nearer: walk round to a side where the target is the nearest.
            if (!_sideStepped && _modeFrames > 20 && detector?.ClosestChoppable is { } blocker && blocker != _target)
            {
                _sideStepped = true;
                PlanRoute(StandingPoint(_target, blocker));
                SetMode(Mode.Walk);
                return;
            }
            // A light touch on the stick, just past the pad's dead zone, turns her to face it at a slow walk
            // (a touch inside the dead zone turns nothing, and she would stand there for ever).
            if (toTarget.LengthSquared() > 1e-4f) _input.LeftStick = StickTowards(toTarget) * 0.32f;
            if (_modeFrames > 120)
            {
                _approachTurns.TryGetValue(_target, out int turns);
                _approachTurns[_target] = turns + 1;
                if (turns >= 2) _avoidUntil[_target] = _frame + 300;
                SetMode(Mode.Choose);
            }
            return;
        }
        if (_modeFrames > GiveUpChopFrames)
        {
            _avoidUntil[_target] = _frame + 600;
            SetMode(Mode.Choose);
        }
    }

    private void Pay()
    {
        var collector = _payFor;
        bool tileDone = _site != null && (_site.Tile == null || _site.Tile.State != TileState.Unlocked);
        if (collector == null || tileDone || collector.IsAllCollected() || _modeFrames > 1200)
        {
            SetMode(Mode.Choose);
            return;
        }
        if (!collector.IsCollecting && _modeFrames > 120)
        {
            // Not paying: more is needed than held after all.
            SetMode(Mode.Choose);
        }
    }

    /// <summary>
    /// Turns a world direction into the camera's frame, using yaw alone so that the camera's pitch
    /// does not shorten the push. The direction must not be zero, as normalizing it would give NaN;
    /// both callers check the length first.
    /// </summary>
    private Vector2 StickTowards(Vector3 worldDirection)
    {
        float yaw = RenderRegistry.Of(_world).MainCamera?.Transform.EulerAngles.Y ?? 0f;
        var local = Vector3.Transform(Vector3.Normalize(worldDirection), Quaternion.Inverse(MathUtil.FromEuler(0f, yaw, 0f)));
        var stick = new Vector2(local.X, local.Z);
        return stick.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(stick);
    }
}
