using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>One entry of a build site's display: the resource's icon and how many units are still missing.</summary>
public class MultiResourceCollectorSingleResourceUI : Component
{
    // The icon; found among the children when unset.
    [DataField] private Image? _image;

    // The amount label; found among the children when unset.
    [DataField] private Text? _text;

    public Image? Image => _image ??= GetComponentInChildren<Image>(true);

    public Text? Text => _text ??= GetComponentInChildren<Text>(true);
}

/// <summary>Shows what a build site still needs, one widget per entry, and hides itself once the site is paid.</summary>
public class MultiResourceCollectorUI : Component
{
    // The container of the entry widgets; hidden at completion.
    [DataField] private Transform? _resourceDisplayParent;

    // The widget copied once per entry.
    [DataField] private SceneObject? _resourceUiTemplate;

    // The site shown; the one on this object when unset.
    [DataField] private MultiResourceCollector? _collector;

    // Hidden with the entries at completion (the panel behind them).
    [DataField] private SceneObject? _panel;

    // Shown instead of 0 on an entry that is fully paid.
    [DataField] private string _doneText = "\u2713";

    private readonly List<MultiResourceCollectorSingleResourceUI> _resourceUis = new();
    private Action? _refresh;
    private Action? _hide;

    public IReadOnlyList<MultiResourceCollectorSingleResourceUI> ResourceUis => _resourceUis;

    protected override void Start()
    {
        _collector ??= GetComponent<MultiResourceCollector>();
        if (_collector == null || _resourceUiTemplate == null)
        {
            TarnLogger.Error($"MultiResourceCollectorUI '{Name}' needs a build site and an entry template; it shows nothing.", SceneObject);
            return;
        }
        var parent = _resourceDisplayParent ?? Transform;
        for (int i = 0; i < _collector.ResourcesCount; i++)
        {
            var widget = World.Instantiate(_resourceUiTemplate, parent);
            widget.SetActive(true);
            var ui = widget.GetComponent<MultiResourceCollectorSingleResourceUI>() ?? widget.AddComponent<MultiResourceCollectorSingleResourceUI>();
            if (ui.Image != null) ui.Image.Sprite = _collector.Resources[i]?.Icon;
            _resourceUis.Add(ui);
        }
        Refresh();
        _refresh = Refresh;
        _hide = Hide;
        _collector.CollectProgressed += _refresh;
        _collector.CollectCompleted += _hide;
    }

    protected override void OnDestroy()
    {
        if (_collector == null || _refresh == null) return;
        _collector.CollectProgressed -= _refresh;
        _collector.CollectCompleted -= _hide;
    }

    private void Refresh()
    {
        for (int i = 0; i < _resourceUis.Count; i++)
        {
            var text = _resourceUis[i].Text;
            if (text == null) continue;
            int remaining = _collector!.GetIndexRemainingAmount(i);
            if (remaining <= 0 && _doneText.Length > 0)
            {
                if (!ReferenceEquals(text.Content, _doneText)) text.Content = _doneText;
            }
            else text.SetNumber(remaining);
        }
    }

    /// <summary>Takes the panel off screen (the island is being left).</summary>
    public void HidePanel() => Hide();

    private void Hide()
    {
        _panel?.SetActive(false);
        if (_resourceDisplayParent != null)
        {
            _resourceDisplayParent.SceneObject.SetActive(false);
            return;
        }
        for (int i = 0; i < _resourceUis.Count; i++) _resourceUis[i].SceneObject.SetActive(false);
    }
}
