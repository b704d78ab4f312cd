using System.Globalization;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Monitor;

/// <summary>
/// Who is who in monitor mode: a small label above each car (its name and, once its records tell, its speed and
/// exam item), placed each frame just above the top of the car's box as the camera sees it, so it never covers
/// the car; and the followed car's name in the top-left corner. Labels never overlap: where two would, the nearer
/// car's stays and the other shrinks to a dot whose name shows while the pointer is on it (<see cref="LabelLayout"/>).
/// A car hidden behind a building keeps its label, dimmed. Sits on its own canvas, under the view's UI.
/// </summary>
public sealed class MonitorLabels : Behaviour
{
    public const string CanvasName = "MonitorLabels";
    /// <summary>Pixels between the car's top and its label.</summary>
    public const float Gap = 4;
    const int FontSize = 15;

    public MonitorComunicator? monitor;
    /// <summary>The labels over the cars are shown; the key N toggles it.</summary>
    public bool ShowLabels { get; set; } = true;

    /// <summary>How near the pointer must come to a dot for its name to show, pixels.</summary>
    public const float DotHover = 12;
    /// <summary>Cars checked for a building in the way each frame, in turn: the check is a ray through the venue
    /// per car, so a hundred cars are each seen to about twice a second.</summary>
    const int SightChecksPerFrame = 2;

    readonly Dictionary<MonitorCar, Label> labels = new();
    readonly LabelLayout layout = new();
    readonly List<LabelLayout.Candidate> candidates = new();
    readonly List<Label> placing = new();
    LabelLayout.Shape[] shapes = [];
    int sightTurn;
    SceneObject? labelRoot;
    UiText? followedText;
    MonitorCar? shownFollowed;
    bool shownWholeVenue;

    /// <summary>The text of a car's label, once a frame has made it; none before.</summary>
    public UiText? LabelOf(MonitorCar car) => labels.TryGetValue(car, out var l) ? l.Text : null;
    public UiText? FollowedText => followedText;

    /// <summary>Builds the canvas "MonitorLabels" with its labels, drawn below the view's own UI.</summary>
    public static MonitorLabels Create(Scene scene, MonitorComunicator monitor)
    {
        var o = scene.CreateObject(CanvasName);
        o.AddBehaviour<UiCanvas>().SortOrder = -1;
        var labels = o.AddBehaviour<MonitorLabels>();
        labels.monitor = monitor;
        return labels;
    }

    protected override void OnCreate()
    {
        // Both start hidden: the view starts live, and the monitor shows them only while it is on.
        labelRoot = Scene.CreateObject("CarLabels", Owner);
        labelRoot.SetActive(false);
        Stretch(labelRoot.AddBehaviour<UiRect>());
        var corner = Scene.CreateObject("FollowedCar", Owner);
        corner.SetActive(false);
        var rect = corner.AddBehaviour<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(16, -16);
        rect.SizeDelta = new Vector2(480, 28);
        followedText = corner.AddBehaviour<UiText>();
        followedText.FontSize = 20;
        followedText.Wrap = false;
        followedText.Color = new Vector4(1, 1, 1, 0.95f);

        // Back to the whole venue from any car, as Esc and 5 do.
        wholeVenue = Ui.ReplayPanels.Button(Scene, Owner, "WholeVenue", new Vector2(0, 1), new Vector2(16, -52), new Vector2(96, 40), "全场", out var button);
        button.OnClick.AddListener(_ => monitor?.FollowCar(""));
        wholeVenueBack = wholeVenue.GetBehaviour<UiImage>();
        wholeVenue.SetActive(false);
    }

    SceneObject? wholeVenue;
    UiImage? wholeVenueBack;
    /// <summary>The button "全场": shown in monitor mode, lit while the whole venue is shown.</summary>
    public SceneObject? WholeVenueButton => wholeVenue;

    static void Stretch(UiRect r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
    }

    // After the camera has moved for this frame, so the labels sit where the cars are drawn.
    protected override void OnAfterUpdate()
    {
        bool on = monitor != null && monitor.IsLive;
        SetActive(labelRoot!, on && ShowLabels);
        SetActive(followedText!.Owner, on);
        if (wholeVenue != null) SetActive(wholeVenue, on);
        if (!on) return;
        UpdateFollowed();
        if (!ShowLabels) return;

        var camera = Engine.Rendering.Camera.Main(Scene);
        var screen = Owner.GetBehaviour<UiCanvas>()!.Size;
        var cars = monitor!.Cars;
        var followed = monitor.Followed;
        var projector = camera != null ? new Projector(camera, screen) : default;
        candidates.Clear();
        placing.Clear();
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!labels.TryGetValue(car, out var label)) labels[car] = label = new Label(Scene, labelRoot!, car.Name);
            if (!SceneObject.Exists(car.Car) || camera == null || !Above(projector, car, screen, out var at, out float depth))
            {
                SetActive(label.Root, false);
                continue;
            }
            SetActive(label.Root, true);
            label.Update(car);
            label.Rect.AnchoredPosition = at;
            var size = label.Rect.SizeDelta;
            candidates.Add(new LabelLayout.Candidate(new Vector2(at.X - size.X / 2, at.Y), size, depth, car == followed));
            placing.Add(label);
        }
        CheckSight(camera, cars);
        if (shapes.Length < placing.Count) shapes = new LabelLayout.Shape[Math.Max(placing.Count, shapes.Length * 2)];
        layout.Place(candidates, shapes);
        var pointer = InputState.Of(Scene).MousePosition;
        Label? hovered = null;
        for (int i = 0; i < placing.Count; i++)
            if (shapes[i] == LabelLayout.Shape.Dot && hovered == null && Vector2.Distance(pointer, placing[i].Rect.AnchoredPosition) <= DotHover) hovered = placing[i];
        for (int i = 0; i < placing.Count; i++)
            placing[i].Show(placing[i] == hovered ? LabelLayout.Shape.Whole : shapes[i]);
        // The name under the pointer is drawn over the others.
        if (hovered != null) hovered.Root.SiblingIndex = labelRoot!.Children.Count - 1;
    }

    /// <summary>Is the label of <paramref name="car"/> drawn whole (not a dot), as of the last frame?</summary>
    public bool IsWhole(MonitorCar car) => labels.TryGetValue(car, out var l) && l.Root.ActiveSelf && l.Whole;
    /// <summary>How the label of <paramref name="car"/> is drawn, as of the last frame; none while it is off screen.</summary>
    public LabelLayout.Shape? ShapeOf(MonitorCar car) => labels.TryGetValue(car, out var l) && l.Root.ActiveSelf ? l.Shape : null;
    /// <summary>Is the label of <paramref name="car"/> dimmed for a building in the way?</summary>
    public bool IsDimmed(MonitorCar car) => labels.TryGetValue(car, out var l) && l.Dimmed;

    /// <summary>A few cars a frame, in turn: a ray from the camera to the car's top; anything else it meets first
    /// hides the car, and its label is dimmed.</summary>
    void CheckSight(Engine.Rendering.Camera? camera, IReadOnlyList<MonitorCar> cars)
    {
        var ray = Scene.GetService<IRaycaster>();
        if (ray == null || camera == null || cars.Count == 0) return;
        var eye = camera.Owner.Position;
        for (int k = 0; k < Math.Min(SightChecksPerFrame, cars.Count); k++)
        {
            var car = cars[sightTurn++ % cars.Count];
            if (!SceneObject.Exists(car.Car) || !labels.TryGetValue(car, out var label)) continue;
            var (lo, hi) = car.LocalBounds;
            var top = car.Car.TransformPoint(new Vector3((lo.X + hi.X) / 2, hi.Y, (lo.Z + hi.Z) / 2));
            var d = top - eye;
            float length = d.Length();
            bool hidden = false;
            if (length > 0.01f && ray.Raycast(eye, d / length, length, ~0) is { } hit)
                hidden = hit.Distance < length - 0.3f && !IsIn(hit.Object, car.Car);
            label.SetDimmed(hidden);
        }
        if (sightTurn >= cars.Count * 1000) sightTurn = 0;
    }

    static bool IsIn(SceneObject o, SceneObject root)
    {
        for (var x = o; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    /// <summary>Where the label's bottom middle goes: over the highest projected corner of the car's box.</summary>
    static bool Above(in Projector camera, MonitorCar car, Vector2 screen, out Vector2 at, out float depth)
    {
        at = default;
        depth = 0;
        var (lo, hi) = car.LocalBounds;
        // The car's placement read once: each read walks up its parents.
        var o = car.Car;
        Vector3 position = o.Position, scale = o.LossyScale;
        var rotation = o.Rotation;
        Vector3 World(Vector3 local) => position + Vector3.Transform(local * scale, rotation);
        float top = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = camera.Project(World(corner));
            // A corner behind the camera: the camera is in or at the car, where a label would only be in the way.
            if (p.Z <= camera.Near) return false;
            top = MathF.Max(top, p.Y);
        }
        var middle = camera.Project(World(new Vector3((lo.X + hi.X) / 2, hi.Y, (lo.Z + hi.Z) / 2)));
        if (middle.X < 0 || middle.X > screen.X || top < 0 || top > screen.Y) return false;
        at = new Vector2(middle.X, top + Gap);
        depth = middle.Z;
        return true;
    }

    /// <summary>The camera's projection with its placement read once a frame, as <see cref="Engine.Rendering.Camera.WorldToScreenPoint"/>
    /// gives it (the camera's own scale is one).</summary>
    readonly struct Projector(Engine.Rendering.Camera camera, Vector2 screen)
    {
        readonly Vector3 eye = camera.Owner.Position;
        readonly Quaternion toCamera = Quaternion.Inverse(camera.Owner.Rotation);
        readonly float f = 1f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        readonly float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        readonly bool orthographic = camera.Orthographic;
        readonly float size = camera.OrthographicSize;
        public float Near { get; } = camera.Near;

        public Vector3 Project(Vector3 world)
        {
            var p = Vector3.Transform(world - eye, toCamera);
            float x, y;
            if (orthographic) { x = p.X / (size * aspect); y = p.Y / size; }
            else
            {
                if (p.Z <= 0) return new Vector3(0, 0, p.Z);
                x = p.X / p.Z * f / aspect;
                y = p.Y / p.Z * f;
            }
            return new Vector3((x + 1) / 2 * screen.X, (y + 1) / 2 * screen.Y, p.Z);
        }
    }

    void UpdateFollowed()
    {
        var followed = monitor!.Followed;
        bool whole = monitor.ShowsWholeVenue && followed == null;
        if (followed == shownFollowed && whole == shownWholeVenue) return;
        shownFollowed = followed;
        shownWholeVenue = whole;
        followedText!.Text = followed != null ? "跟随：" + followed.Name : whole ? "全场俯视" : "";
        if (wholeVenueBack != null) wholeVenueBack.Color = Ui.ReplayPanels.Rgba(whole ? 0x2F80EDFFu : 0x0E141BD8u);
    }

    static void SetActive(SceneObject o, bool active)
    {
        if (o.ActiveSelf != active) o.SetActive(active);
    }

    /// <summary>One car's label: a dark square box (rounded ones cost about a millisecond more a frame with a hundred cars) with the
    /// text, resized only when the text changes.</summary>
    sealed class Label
    {
        public readonly SceneObject Root;
        public readonly UiRect Rect;
        public readonly UiText Text;
        readonly UiImage back;
        readonly SceneObject dot;
        readonly string name;
        LabelLayout.Shape shape = LabelLayout.Shape.Whole;
        public bool Whole => shape == LabelLayout.Shape.Whole;
        public LabelLayout.Shape Shape => shape;
        public bool Dimmed { get; private set; }
        int? speed = -1;
        string? item = "";

        public Label(Scene scene, SceneObject parent, string name)
        {
            this.name = name;
            // Not the car's own name: a host finds the car by it.
            Root = scene.CreateObject("Label:" + name, parent);
            Rect = Root.AddBehaviour<UiRect>();
            Rect.AnchorMin = Rect.AnchorMax = Vector2.Zero;
            Rect.Pivot = new Vector2(0.5f, 0);
            back = Root.AddBehaviour<UiImage>();
            back.Color = BackColor;
            back.RaycastTarget = false;
            var t = scene.CreateObject("Text", Root);
            Stretch(t.AddBehaviour<UiRect>());
            Text = t.AddBehaviour<UiText>();
            Text.FontSize = FontSize;
            Text.Wrap = false;
            Text.Alignment = UiTextAlign.MiddleCenter;
            Text.Color = Vector4.One;
            // The label's stand-in where another car's label has the room: a dot just over the car.
            dot = scene.CreateObject("Dot", Root);
            var dr = dot.AddBehaviour<UiRect>();
            dr.AnchorMin = dr.AnchorMax = new Vector2(0.5f, 0);
            dr.Pivot = new Vector2(0.5f, 0);
            dr.SizeDelta = new Vector2(10, 10);
            var di = dot.AddBehaviour<UiImage>();
            di.Color = new Vector4(1, 1, 1, 0.9f);
            di.CornerRadius = 5;
            di.RaycastTarget = false;
            dot.SetActive(false);
        }

        static readonly Vector4 BackColor = new(0.05f, 0.07f, 0.1f, 0.6f);

        /// <summary>The whole label, only its dot, or nothing (a dot that would lie on another car's label).</summary>
        public void Show(LabelLayout.Shape to)
        {
            if (to == shape) return;
            shape = to;
            back.Enabled = Whole;
            Text.Enabled = Whole;
            dot.SetActive(to == LabelLayout.Shape.Dot);
        }

        /// <summary>Dimmed while a building hides the car.</summary>
        public void SetDimmed(bool dimmed)
        {
            if (dimmed == Dimmed) return;
            Dimmed = dimmed;
            float a = dimmed ? 0.45f : 1f;
            back.Color = BackColor with { W = BackColor.W * a };
            Text.Color = new Vector4(1, 1, 1, a);
        }

        public void Update(MonitorCar car)
        {
            if (car.Speed == speed && car.ItemName == item) return;
            speed = car.Speed;
            item = car.ItemName;
            var detail = speed == null ? item : item == null ? Kmh(speed.Value) : Kmh(speed.Value) + "  " + item;
            Text.Text = detail == null ? name : name + "\n" + detail;
            int lines = detail == null ? 1 : 2;
            Rect.SizeDelta = new Vector2(Text.PreferredWidth + 12, lines * Text.Metrics.LineHeight(FontSize) + 6);
        }

        static string Kmh(int speed) => speed.ToString(CultureInfo.InvariantCulture) + " km/h";
    }
}
