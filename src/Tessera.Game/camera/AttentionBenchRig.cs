using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>
/// The guidance a player sees, for the logic bench: a gameplay camera with a brain, the attention camera flying to
/// a cart that circles the forest stop after stop, and the arrow (bobbing, following, turned to the camera) and
/// the ground path from a walker to the cart.
/// </summary>
public sealed class AttentionBenchRig
{
    private Driver _driver = null!;

    /// <summary>Stops the attention camera has turned to so far.</summary>
    public int StopsShown => _driver.Focused;

    /// <summary>Where the ground path reaches, as long as it points at the cart.</summary>
    public float PathLength => _driver.Strip.LocalScale.Z;

    public static AttentionBenchRig Build(Scene scene, Vector3 centre, float radius)
    {
        var walker = scene.CreateObject("Walker").Transform;
        walker.Position = centre;
        var cart = scene.CreateObject("Cart").Transform;

        var cameraObject = scene.CreateObject("Main camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>();
        var follow = cameraObject.AddComponent<FollowCamera>();
        follow.Target = walker;
        follow.Offset = new Vector3(0, 12, -10);
        cameraObject.AddComponent<CameraBrain>().BlendTime = 0.6f;

        var attentionObject = scene.CreateObject("Attention camera");
        attentionObject.SetActive(false);
        var viewA = scene.CreateObject("View A", attentionObject.Transform).AddComponent<VirtualCamera>();
        var viewB = scene.CreateObject("View B", attentionObject.Transform).AddComponent<VirtualCamera>();
        var attention = attentionObject.AddComponent<AttentionCamera>();
        BenchFields.Set(attention, "_camera1", viewA);
        BenchFields.Set(attention, "_camera2", viewB);
        attentionObject.SetActive(true);

        var pointerObject = scene.CreateObject("Attention pointer");
        pointerObject.SetActive(false);
        var arrow = scene.CreateObject("Arrow", pointerObject.Transform).AddComponent<WorldSpaceAttentionPointer>();
        var model = scene.CreateObject("Arrow model", arrow.Transform);
        model.AddComponent<UIFaceCamera>();
        arrow.AnimatedPointerTransform = model.Transform;
        var path = scene.CreateObject("Path", pointerObject.Transform).AddComponent<WorldSpaceAttentionPath>();
        var strip = scene.CreateObject("Strip", path.Transform);
        var mesh = scene.CreateObject("Strip mesh", strip.Transform);
        mesh.Transform.LocalScale = new Vector3(0.7f, 1f, 1f);
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.Material = new Material("bench path", new Color(1f, 0.5f, 0.1f), MaterialKind.Unlit);
        BenchFields.Set(path, "_sourceTransform", walker);
        BenchFields.Set(path, "_pathTransform", strip.Transform);
        BenchFields.Set(path, "_meshTransform", mesh.Transform);
        BenchFields.Set(path, "_pathRenderer", renderer);
        var pointer = pointerObject.AddComponent<AttentionPointer>();
        BenchFields.Set(pointer, "_attentionArrow", arrow);
        BenchFields.Set(pointer, "_attentionPath", path);
        pointerObject.SetActive(true);

        var driver = scene.CreateObject("Guidance driver").AddComponent<Driver>();
        driver.Cart = cart;
        driver.Centre = centre;
        driver.Radius = radius;
        driver.Strip = strip.Transform;
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = cart });
        return new AttentionBenchRig { _driver = driver };
    }

    /// <summary>Drives the cart round and asks for the next stop whenever the camera is idle.</summary>
    private sealed class Driver : Component
    {
        public Transform Cart = null!;
        public Vector3 Centre;
        public float Radius;
        public Transform Strip = null!;

        private readonly AttentionCameraSettings _stop = new() { AttentionTime = 1.5f };
        private Action? _onFocus;
        private int _focused;

        public int Focused => _focused;

        protected override void Update()
        {
            float a = (float)World.Time.TimeAsDouble * 0.3f;
            Cart.Position = Centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Radius;
            if (AttentionCamera.HasAttention || AttentionCamera.QueuedCount > 0) return;
            _stop.TargetTransform = Cart;
            _onFocus ??= () => _focused++;
            AttentionCamera.EnqueueAttentionTarget(_stop, _onFocus);
        }
    }
}
