using System.Collections;
using BooleanExpressionParser;
using Tessera.Engine.Content;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

namespace TarnGames.TileSystem;

/// <summary>
/// One hex tile of the island: hidden until bought, offered for sale once its unlock expression holds for the
/// tiles bought so far. A tile whose expression cannot be read is reported once with its id and stays locked;
/// the rest of the island goes on.
/// </summary>
public sealed class Tile : Component
{
    private static readonly int UnlockParameter = TileAnimationMachine.ParameterId("Unlock");

    // Designer label, not used by the game.
    [DataField] private string _code = "";
    // Unique id: save key, the name other tiles' expressions use, the id analytics reports.
    [DataField] private string _id = "";
    // "formula" or "formula; order of variables"; empty for tiles that never need one.
    [DataField] private string _unlockExpression = "";
    // Designer flag, not read by the game.
    [DataField] private bool _shouldResolve;
    // The state without any purchase.
    [DataField] private TileState _defaultState = TileState.Locked;
    // The visible body, shown only when bought.
    [DataField] private SceneObject? _tileObject;
    // Plays the purchase animation.
    [DataField] private TileAnimationMachine? _animationMachine;
    // Parent of the tile's child objects.
    [DataField] private Transform? _childObjectsParent;
    // The tile's centre for placing build-site triggers.
    [DataField] private Transform? _triggerSpawnPoint;
    // Optional blocker whose animation runs when the tile is bought during play.
    [DataField] private SceneObject? _caveBlockerObject;
    // Optional preview of the tile, hidden once bought.
    [DataField] private SceneObject? _hologramObject;
    // Seconds between the purchase and the rise.
    [DataField] private float _animationDelay;
    // Seconds between the rise and the end of the purchase animation (when child objects appear).
    [DataField] private float _delayBetweenAnimationAndResourceAppear;
    // Shown exactly while bought.
    [DataField] private SceneObject[] _objectsToActivateOnBuy = [];
    // Hidden when bought.
    [DataField] private SceneObject[] _objectsToDeactivateOnBuy = [];

    private TileDatabase? _tileDatabase;
    private TileState _state;
    private Ast? _ast;
    private bool _initialized;
    private bool _expressionFailed;

    public event Action? AnimationBegan;

    public event Action? AnimationCompleted;

    public event Action? StateChanged;

    public string Code => _code;

    public string Id => _id;

    public string UnlockExpression => _unlockExpression;

    public bool ShouldResolve => _shouldResolve;

    public TileState DefaultState => _defaultState;

    public bool BoughtByDefault => _defaultState == TileState.Bought;

    public bool UnlockedByDefault => _defaultState == TileState.Unlocked;

    public bool IsBought => _state == TileState.Bought;

    public bool HasExpression => !string.IsNullOrWhiteSpace(_unlockExpression);

    public Vector3 CenterPosition => (_triggerSpawnPoint ?? Transform).Position;

    public Transform ChildObjectsParent => _childObjectsParent ?? Transform;

    /// <summary>The parsed expression, built on first use; null without an expression or when it cannot be read.</summary>
    public Ast? Ast => EnsureAst() ? _ast : null;

    public TileState State
    {
        get => _state;
        set
        {
            _state = value;
            ApplyState(value);
            StateChanged?.Invoke();
            if (value == TileState.Bought && _initialized) TileManager.RaiseTileBoughtEvent(this);
        }
    }

    public void OnInitialize(TileDatabase tileDatabase)
    {
        _tileDatabase = tileDatabase;
        OnResolveState();
        _initialized = true;
        if (_state == TileState.Locked && _defaultState == TileState.Locked && !HasExpression)
            TarnLogger.Warning($"Tile '{_id}' is locked by default and has no unlock expression; it stays locked.", SceneObject);
        if (_state == TileState.Locked && EnsureAst()) tileDatabase.SubscribeToTileBoughtChanges(_ast!.Variables, this);
    }

    public void OnResolveState()
    {
        TileState newState;
        if (BoughtByDefault || IsRecordedBought()) newState = TileState.Bought;
        else if (UnlockedByDefault) newState = TileState.Unlocked;
        else if (EvaluateExpression()) newState = TileState.Unlocked;
        else
        {
            State = TileState.Locked;
            return;
        }

        State = newState;
        if (newState != _defaultState && _ast != null) _tileDatabase?.UnsubscribeToTileBoughtChanges(_ast.Variables, this);
    }

    /// <summary>The purchase: shown at once, the rise and the child objects follow over the next seconds.</summary>
    public void Buy()
    {
        if (IsBought) return;
        if (_tileDatabase == null)
        {
            TarnLogger.Error($"Tile '{_id}' was bought before its tile database set it up; the purchase is not kept.", SceneObject);
        }

        State = TileState.Bought;
        if (SceneObject.ActiveInHierarchy) StartRoutine(PurchaseAnimation(_animationDelay));
        _hologramObject?.SetActive(false);
        _tileDatabase?.SetTileBought(this);
    }

    protected override void Start()
    {
        if (!IsBought) return;
        if (_animationMachine != null) _animationMachine.Enabled = false;
        _caveBlockerObject?.SetActive(false);
    }

    private IEnumerator PurchaseAnimation(float delay)
    {
        AnimationBegan?.Invoke();
        yield return new WaitForSeconds(delay);
        _animationMachine?.SetBool(UnlockParameter, true);
        yield return new WaitForSeconds(_delayBetweenAnimationAndResourceAppear);
        World.Services.Get<IHapticsService>()?.LightImpact();
        AnimationCompleted?.Invoke();
    }

    private void ApplyState(TileState state)
    {
        bool bought = state == TileState.Bought;
        _tileObject?.SetActive(bought);
        foreach (SceneObject obj in _objectsToActivateOnBuy) obj?.SetActive(bought);
        if (!bought) return;

        foreach (SceneObject obj in _objectsToDeactivateOnBuy) obj?.SetActive(false);
        if (_caveBlockerObject?.GetComponent<TileAnimationMachine>() is { } blocker) blocker.Enabled = true;
        _hologramObject?.SetActive(false);
    }

    private bool IsRecordedBought() =>
        _tileDatabase != null && _tileDatabase.TilesBought.TryGetValue(_id, out bool bought) && bought;

    private bool EvaluateExpression()
    {
        if (!EnsureAst() || _tileDatabase == null) return false;
        try
        {
            return _ast!.Root.Evaluate(_tileDatabase.TilesBought);
        }
        catch (Exception e)
        {
            Fail($"could not be evaluated: {e.Message}");
            return false;
        }
    }

    // Parses once. A tile without an expression, or with one that names no known tile or cannot be read, has none.
    private bool EnsureAst()
    {
        if (_ast != null) return true;
        if (_expressionFailed || !HasExpression) return false;
        try
        {
            _ast = Parser.Parse(new ExpressionWrapper(_unlockExpression));
        }
        catch (Exception e)
        {
            Fail($"could not be read: {e.Message}");
            return false;
        }

        if (_tileDatabase != null)
        {
            foreach (string name in _ast.Variables)
            {
                if (_tileDatabase.TilesBought.ContainsKey(name)) continue;
                _ast = null;
                Fail($"names '{name}', which is not the id of a tile of this island");
                return false;
            }
        }
        return true;
    }

    private void Fail(string what)
    {
        if (_tileDatabase != null && _ast != null) _tileDatabase.UnsubscribeToTileBoughtChanges(_ast.Variables, this);
        _ast = null;
        _expressionFailed = true;
        TarnLogger.Error($"Tile '{_id}': unlock expression \"{_unlockExpression}\" {what}. The tile stays locked.", SceneObject);
    }
}
