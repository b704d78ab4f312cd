using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// A marker where each deduction was taken: a ring on the ground round the place and a small flag standing
/// beside it. A marker never hides the car: it fades out while the car is within <see cref="FadeRadius"/> of the
/// camera's line to it (so at the moment of the deduction, when the car stands on the place, it is gone), and
/// comes back once the car has moved on. Seen from above (the top view, the whole-path view) every marker shows.
/// </summary>
public sealed class DeductionPins : Behaviour
{
    /// <summary>How near the camera's line to a marker the car may come before the marker fades, metres.</summary>
    public const float FadeRadius = 3.5f;
    /// <summary>Opacity gained or lost per second: a marker is gone within a quarter second.</summary>
    const float FadeSpeed = 5f;
    public const float RingRadius = 1.2f, FlagHeight = 1.6f;
    /// <summary>The flag stands this far from the place, on the ring, so it is beside the car rather than in it.</summary>
    public const float FlagOffset = RingRadius;
    static readonly Vector4 Red = new(0.9f, 0.15f, 0.15f, 1);

    /// <summary>The car whose place makes the markers fade; none shows every marker.</summary>
    public SceneObject? car;
    /// <summary>Every marker shows while this says so (the camera looks straight down).</summary>
    public Func<bool>? seenFromAbove;

    readonly List<Marker> markers = new();
    static readonly Mesh MarkerMesh = BuildMesh();
    /// <summary>Every marker in full sight shares one opaque material, so they draw together; only a marker
    /// fading in or out draws apart, blended.</summary>
    readonly Material opaque = new() { Name = "DeductionPin", BaseColor = Vector4.One };

    sealed record Marker(SceneObject Root, MeshRenderer Renderer, Material Material)
    {
        public float Opacity = 1;
    }

    public IReadOnlyList<SceneObject> Markers => markers.ConvertAll(m => m.Root);

    /// <summary>The markers' size, 1 as made: seen from far above they are drawn larger, so each is still seen.</summary>
    public float Size
    {
        get => size;
        set
        {
            size = value;
            foreach (var m in markers) m.Root.LocalScale = new Vector3(value);
        }
    }
    float size = 1;
    /// <summary>A marker's opacity now, 0 (gone) to 1.</summary>
    public float OpacityOf(int marker) => markers[marker].Opacity;

    /// <summary>One marker per place, on the ground at <paramref name="places"/> (metres).</summary>
    public void Show(IEnumerable<Vector3> places)
    {
        foreach (var m in markers) m.Root.Destroy();
        markers.Clear();
        foreach (var at in places)
        {
            var o = Scene.CreateObject("Pin", Owner);
            o.Position = at;
            o.LocalScale = new Vector3(size);
            var r = o.AddBehaviour<MeshRenderer>();
            r.Mesh = MarkerMesh;
            r.CastsShadow = false;
            r.Material = opaque;
            // Each marker fades on its own, so each has a blended material of its own for that.
            markers.Add(new Marker(o, r, new Material { Name = "DeductionPinFading", BaseColor = Vector4.One, Transparent = true }));
        }
    }

    /// <summary>After the camera has moved for this frame, so the line is the one drawn.</summary>
    protected override void OnAfterUpdate()
    {
        if (markers.Count == 0) return;
        var camera = Engine.Rendering.Camera.Main(Scene);
        bool above = seenFromAbove?.Invoke() ?? false;
        var eye = camera?.Owner.Position ?? Vector3.Zero;
        var carAt = SceneObject.Exists(car) ? car!.Position : (Vector3?)null;
        float step = FadeSpeed * (float)Math.Max(Clock.DeltaTime, 0);
        foreach (var m in markers)
        {
            bool clear = above || camera == null || carAt == null || !NearLine(eye, m.Root.Position + new Vector3(0, FlagHeight / 2, 0), carAt.Value);
            float want = clear ? 1 : 0;
            m.Opacity = m.Opacity < want ? MathF.Min(want, m.Opacity + step) : MathF.Max(want, m.Opacity - step);
            bool drawn = m.Opacity > 0.01f;
            if (m.Renderer.Enabled != drawn) m.Renderer.Enabled = drawn;
            var material = m.Opacity >= 1 ? opaque : m.Material;
            if (m.Renderer.Material != material) m.Renderer.Material = material;
            if (material == m.Material) m.Material.BaseColor = new Vector4(1, 1, 1, m.Opacity);
        }
    }

    /// <summary>True when <paramref name="car"/> is within <see cref="FadeRadius"/> of the line from the eye
    /// through the marker, on the marker's side of the eye (before or beyond the marker).</summary>
    public static bool NearLine(Vector3 eye, Vector3 marker, Vector3 car)
    {
        var d = marker - eye;
        float length = d.Length();
        if (length < 1e-4f) return true;
        d /= length;
        var toCar = car - eye;
        float along = Vector3.Dot(toCar, d);
        if (along < 0) return toCar.Length() < FadeRadius;
        return (toCar - d * along).Length() < FadeRadius;
    }

    /// <summary>A ring of short ground-level bars round the place and a pole with a flag on the ring.</summary>
    static Mesh BuildMesh()
    {
        const int Segments = 20;
        var pieces = new List<MeshPiece>();
        var bar = MeshBuilder.Box(new Vector3(2 * MathF.PI * RingRadius / Segments * 1.05f, 0.03f, 0.16f));
        for (int i = 0; i < Segments; i++)
        {
            float a = MathF.Tau * i / Segments;
            // Each bar along the ring's tangent at its place.
            var t = Matrix4x4.CreateRotationY(-a - MathF.PI / 2) * Matrix4x4.CreateTranslation(RingRadius * MathF.Cos(a), 0.03f, RingRadius * MathF.Sin(a));
            pieces.Add(new MeshPiece(bar, t, Red));
        }
        pieces.Add(new MeshPiece(MeshBuilder.Box(new Vector3(0.06f, FlagHeight, 0.06f)), new Vector3(FlagOffset, FlagHeight / 2, 0), Red));
        pieces.Add(new MeshPiece(MeshBuilder.Box(new Vector3(0.6f, 0.4f, 0.03f)), new Vector3(FlagOffset + 0.3f, FlagHeight - 0.2f, 0), Red));
        return MeshBuilder.Combine(pieces, "DeductionPin");
    }
}
