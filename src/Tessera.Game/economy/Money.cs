using TarnGames.ObjectPool;
using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>The one pool of bills: every pile, flight and payment takes its bills here and gives them back.</summary>
public sealed class MoneyObjectPool : GlobalObjectPool<MoneyObject>;

/// <summary>A neat grid pile of bills on the ground.</summary>
public sealed class MoneyStack : MultiColumnStack<MoneyObject>;

/// <summary>A carried pile of bills that leans with the carrier's running.</summary>
public sealed class ShiftedMoneyStack : ShiftedMultiColumnObjectStack<MoneyObject>;

/// <summary>A pile of bills lying a little askew.</summary>
public sealed class RandomizedMoneyStack : RandomizedObjectStack<MoneyObject>;

/// <summary>A single column of bills.</summary>
public sealed class MoneySingleColumnStack : SingleColumnStack<MoneyObject>;

/// <summary>Fills the pile on the same object with bills when started (unless a saved pile was restored first).</summary>
public sealed class MoneyObjectStackInitializer : PooledObjectStackInitializer<MoneyObject>
{
    protected override void Start()
    {
        // A pile restored from the save already holds what the player left on it.
        // An empty saved pile stays empty: the player took it.
        var saved = GetComponent<MoneyStackSaveHandler>();
        if (saved != null && saved.HasSavedPile) return;
        base.Start();
    }
}

/// <summary>A pile of bills the player takes whole by walking into it.</summary>
public sealed class CollectableMoneyStack : PickupablePooledObjectStack<MoneyObject>;

/// <summary>A station paid in bills flying out of the player.</summary>
public sealed class MoneyCollector : ResourceCollectorBase<MoneyObject>
{
    // Where the paid bills are laid (an offering pile); without one they go back to the pool.
    [DataField] private MoneyStack? _targetStack;

    public MoneyStack? TargetStack => _targetStack;

    protected override void Keep(MoneyObject landed)
    {
        if (_targetStack != null) _targetStack.ReceiveObject(landed);
        else base.Keep(landed);
    }

    // Coins go only to a carrier who stopped on the ring: walking over it, or chopping a palm beside it, costs nothing.
    protected override bool IsReady(IValuedObjectSource<MoneyObject> source) => source is not MoneySource carrier || carrier.IsStandingIdle;
}

/// <summary>Turns the coins in the wallet into bills for the money stations the carrier stands at.</summary>
public sealed class MoneySource : ResourceSourceBase<MoneyObject>
{
    // Below this share of full speed on the stick she counts as standing.
    private const float StandingIntensity = 0.1f;

    private CharacterControllerDirection? _movement;
    private ChoppableDetector? _detector;

    /// <summary>Neither walking nor at work on a tree, rock or dig spot: she stands there on purpose.</summary>
    public bool IsStandingIdle => (_movement == null || _movement.MoveIntensity < StandingIntensity) && _detector?.ClosestChoppable == null;

    protected override void Awake()
    {
        _movement = GetComponent<CharacterControllerDirection>() ?? GetComponentInParent<CharacterControllerDirection>();
        _detector = GetComponent<ChoppableDetector>() ?? GetComponentInParent<ChoppableDetector>();
    }

    protected override MoneyObject? TakeObject(Resource resource, int value, Vector3 position)
    {
        var bill = GlobalObjectPool<MoneyObject>.Get();
        if (bill != null) bill.Transform.Position = position;
        return bill;
    }
}

/// <summary>A station paid in goods flying out of the carrier, one resource per station.</summary>
public sealed class ResourceStation : ResourceCollectorBase<ResourceObject>;

/// <summary>
/// The player's hands for whole piles of bills: their sum goes into the wallet at once, with one cash effect
/// showing "+sum" where she stands.
/// </summary>
public sealed class MoneyObjectPicker : PooledObjectPicker<MoneyObject>
{
    // The wallet's money.
    [DataField] private Resource? _moneyResource;

    // Id of the cash pick-up effect.
    [DataField] private string _moneyPickupPlayableId = "";

    private PlayableManager.PlayableObjectPool? _moneyPickupPlayablePool;

    protected override void Awake() => _moneyPickupPlayablePool = PlayableManager.GetPool(_moneyPickupPlayableId);

    public override void Pickup(List<MoneyObject> objects)
    {
        if (objects.Count == 0) return;
        int sum = 0;
        for (int i = 0; i < objects.Count; i++) sum += objects[i].Value;
        if (_moneyResource != null) _moneyResource.Amount += sum;
        _moneyPickupPlayablePool ??= PlayableManager.GetPool(_moneyPickupPlayableId);
        _moneyPickupPlayablePool?.GetObject<PlayablePooledCashPickup>()?.Play(Transform.Position, "+" + sum);
        base.Pickup(objects);
    }
}

/// <summary>Keeps a money pile's bills across restarts: their values, bottom to top.</summary>
public sealed class MoneyStackSaveHandler : Component
{
    [DataField] private string _saveKey = "";

    private ObjectStackBase<MoneyObject>? _moneyStack;
    private Action? _save;

    public string SaveKey => _saveKey;
    private bool _listening;

    /// <summary>Whether the save holds this pile (an empty one too), so no initializer should fill it afresh.</summary>
    public bool HasSavedPile => _saveKey.Length > 0 && SaveManager.TryDownload(_saveKey, out int[]? _);

    protected override void Awake() => _moneyStack = GetComponent<ObjectStackBase<MoneyObject>>();

    protected override void Start()
    {
        if (_saveKey.Length == 0)
        {
            TarnLogger.Warning($"MoneyStackSaveHandler '{Name}' has no save key; the pile is not saved.", SceneObject);
            return;
        }
        _save ??= Save;
        SaveManager.OnUpload += _save;
        _listening = true;
        Load();
    }

    protected override void OnDestroy()
    {
        if (_listening) SaveManager.OnUpload -= _save;
        _listening = false;
    }

    public void Load()
    {
        if (_moneyStack == null || !SaveManager.TryDownload(_saveKey, out int[]? values) || values == null) return;
        var bills = new List<MoneyObject>(values.Length);
        for (int i = 0; i < values.Length; i++)
        {
            var bill = GlobalObjectPool<MoneyObject>.Get();
            if (bill == null) break;
            // A saved bill is never worth less than nothing: a hand-edited save cannot drain the wallet.
            bill.Value = Math.Max(0, values[i]);
            bills.Add(bill);
        }
        _moneyStack.InitializeWithObjects(bills);
    }

    public void Save()
    {
        if (_moneyStack == null) return;
        var list = _moneyStack.GetObjectList();
        var values = new int[list.Count];
        for (int i = 0; i < values.Length; i++) values[i] = list[i].Value;
        SaveManager.Upload(_saveKey, values);
    }
}

/// <summary>
/// A glint that runs over every bill of a material now and then: the material's "_Glimmer_Position" sweeps from
/// -1 to 1, then rests.
/// </summary>
public sealed class MoneyStackGimmerAnimator : Component
{
    public const string GlimmerProperty = "_Glimmer_Position";

    [DataField] private MaterialAsset? _material;
    [DataField] private float _duration = 1f;
    [DataField] private float _interval = 5f;
    [DataField] private Ease _ease = Ease.Linear;

    private Tween _sequence;

    protected override void Start()
    {
        var material = _material?.Material;
        if (material == null) return;
        // Resting past the far edge, so nothing glints between sweeps.
        material.SetFloat(GlimmerProperty, 1f);
        var runner = TweenRunner.Of(World);
        var sweep = runner.To(v => material.SetFloat(GlimmerProperty, v), -1f, 1f, _duration).SetEase(_ease);
        _sequence = runner.Sequence().AppendInterval(_interval).Append(sweep).SetLoops(-1);
    }

    protected override void OnDestroy() => _sequence.Kill();
}
