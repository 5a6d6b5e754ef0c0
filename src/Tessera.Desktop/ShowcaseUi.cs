/*
 * Creates the demo's screen interface and the component that animates it. Build makes a canvas
 * with a safe area, hangs the counter, experience bar and button under it, and returns a Handles
 * with the parts that change later. Those handles go to ShowcaseUiDriver.Bind, which must run
 * before the driver does anything: from then on Update moves the bar and button clicks raise the
 * counter. WorldLabel is independent of this and makes its own canvas in the world.
 */
using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>The showcase's screen widgets: a wood counter, the experience bar and a button.</summary>
public static class ShowcaseUi
{
    public static readonly Color Panel = new(0.16f, 0.22f, 0.28f, 0.55f);
    public static readonly Color Cream = new(1f, 0.97f, 0.90f);
    public static readonly Color Accent = new(1f, 0.72f, 0.30f);

    /// <summary>
    /// Filled in completely by Build before it is returned, which is why the fields are declared
    /// non-null without a value.
    /// </summary>
    public sealed class Handles
    {
        public Text Counter = null!;
        public Image XpFill = null!;
        public Button Button = null!;
        public Text Level = null!;
    }

    public static Handles Build(Scene scene)
    {
        var h = new Handles();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1920f, 1080f);
        var safe = scene.CreateObject("Safe", canvas.Transform);
        safe.AddComponent<UIRect>();
        safe.AddComponent<SafeArea>();

        // Resource counter, top left.
        var counter = Panel_(scene, safe.Transform, "Wood", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(250f, 96f));
        var icon = Child(scene, counter.Transform, "Icon").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(64f, 64f));
        var iconImg = icon.SceneObject.AddComponent<Image>();
        iconImg.Color = Accent;
        iconImg.FillMethod = FillMethod.Radial;
        iconImg.RaycastTarget = false;
        // Starts at 100 to clear the icon, which spans 18 to 82, and ends at 240, inside the 250
        // wide panel.
        var count = Child(scene, counter.Transform, "Count").Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(140f, 80f));
        h.Counter = count.SceneObject.AddComponent<Text>();
        h.Counter.FontSize = 54f;
        h.Counter.Alignment = TextAlign.Left;
        h.Counter.Color = Cream;
        // Must equal the starting value of _wood in ShowcaseUiDriver, or the first click makes the
        // number jump.
        h.Counter.SetNumber(12);

        // Experience bar, top centre.
        var bar = Panel_(scene, safe.Transform, "XP", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(560f, 44f));
        // The inset of 6 leaves 32 of the bar's 44 height, so the corner radius of 16 below gives
        // fully round ends.
        var fill = Child(scene, bar.Transform, "Fill").Stretch(6f, 6f, 6f, 6f);
        h.XpFill = fill.SceneObject.AddComponent<Image>();
        h.XpFill.Color = new Color(0.55f, 0.86f, 0.45f);
        h.XpFill.CornerRadius = 16f;
        h.XpFill.FillMethod = FillMethod.Horizontal;
        // Shown until a bound driver's first Update, which then overwrites it each frame.
        h.XpFill.FillAmount = 0.62f;
        h.XpFill.RaycastTarget = false;
        var level = Child(scene, bar.Transform, "Level").Stretch();
        h.Level = level.SceneObject.AddComponent<Text>();
        h.Level.Content = "Level 3";
        h.Level.FontSize = 30f;
        h.Level.Color = Cream;

        // A round action button, bottom right.
        var btnRect = Child(scene, safe.Transform, "Button").Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-56f, 56f), new Vector2(230f, 96f));
        var btnImg = btnRect.SceneObject.AddComponent<Image>();
        btnImg.Color = Accent;
        // Half the button's height of 96, which rounds its ends completely.
        btnImg.CornerRadius = 48f;
        h.Button = btnRect.SceneObject.AddComponent<Button>();
        var label = Child(scene, btnRect.Transform, "Label").Stretch();
        var labelText = label.SceneObject.AddComponent<Text>();
        labelText.Content = "Shake!";
        labelText.FontSize = 40f;
        labelText.Color = Color.White;
        return h;
    }

    /// <summary>A small label floating over an object, facing the camera.</summary>
    public static Text WorldLabel(Scene scene, Vector3 at, string content)
    {
        var anchor = scene.CreateObject("Label");
        anchor.Transform.Position = at;
        var rect = anchor.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(120f, 48f);
        var canvas = anchor.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.WorldScale = 1.6f;
        var bg = anchor.AddComponent<Image>();
        bg.Color = Panel;
        bg.CornerRadius = 24f;
        bg.RaycastTarget = false;
        var label = Child(scene, anchor.Transform, "Text").Stretch();
        var text = label.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 30f;
        text.Color = Cream;
        return text;
    }

    /// <summary>
    /// Rounds the ends by using half the height as the corner radius, 48 for the counter and 22 for
    /// the bar. Returns the object rather than its rect so that callers can parent children to it.
    /// </summary>
    private static SceneObject Panel_(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rect = Child(scene, parent, name).Place(anchor, pivot, pos, size);
        var img = rect.SceneObject.AddComponent<Image>();
        img.Color = Panel;
        img.CornerRadius = size.Y * 0.5f;
        return rect.SceneObject;
    }

    public static UIRect Child(Scene scene, Transform parent, string name)
        => scene.CreateObject(name, parent).AddComponent<UIRect>();

    /// <summary>Counts the button's clicks on the counter and shakes the camera.</summary>
    public sealed class ShowcaseUiDriver : Component
    {
        private Handles? _handles;
        /// <summary>
        /// The driver keeps the count itself and only writes it to the text; it does not read the
        /// number back.
        /// </summary>
        private int _wood = 12;
        private AudioClip? _coin;

        /// <summary>
        /// Call it once per driver: a second call subscribes OnClick again, and each click on the
        /// same button would then count twice. The coin sound is rendered here so that a click only
        /// has to play it.
        /// </summary>
        public void Bind(Handles handles)
        {
            _handles = handles;
            handles.Button.Clicked += OnClick;
            _coin = ClipSynth.Render("showcase-coin", [new() { Frequency = 1318.51f, Length = 0.3f, Decay = 9f, Overtone = 0.3f }]);
        }

        protected override void Update()
        {
            if (_handles == null) return;
            // The sine is mapped to 0..1 and then to 0.35..0.65, so the bar swings between those
            // fills in about 12.6 seconds. It is a show of movement, not tied to the wood count.
            _handles.XpFill.FillAmount = 0.35f + 0.3f * (0.5f + 0.5f * MathF.Sin((float)World.Time.TimeAsDouble * 0.5f));
        }

        /// <summary>
        /// Subscribed only in Bind, which also sets _handles and _coin, so both are used here
        /// without a null check.
        /// </summary>
        private void OnClick()
        {
            _wood++;
            _handles!.Counter.SetNumber(_wood);
            CameraShake.Of(World).Shake(0.25f);
            AudioSystem.Of(World).Play(_coin!, AudioMixer.Sfx, 0.8f, 1f, null);
        }
    }
}
