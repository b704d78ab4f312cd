using System.Globalization;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Monitor;

/// <summary>
/// Who is who in monitor mode: a small label above each car (its name and, once its records tell, its speed and
/// exam item), placed each frame just above the top of the car's box as the camera sees it, so it never covers
/// the car; and the followed car's name in the top-left corner. Sits on its own canvas, under the view's UI.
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

    readonly Dictionary<MonitorCar, Label> labels = new();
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
    }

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
        if (!on) return;
        UpdateFollowed();
        if (!ShowLabels) return;

        var camera = Engine.Rendering.Camera.Main(Scene);
        var screen = Owner.GetBehaviour<UiCanvas>()!.Size;
        var cars = monitor!.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!labels.TryGetValue(car, out var label)) labels[car] = label = new Label(Scene, labelRoot!, car.Name);
            if (!SceneObject.Exists(car.Car) || camera == null || !Above(camera, car, screen, out var at))
            {
                SetActive(label.Root, false);
                continue;
            }
            SetActive(label.Root, true);
            label.Update(car);
            label.Rect.AnchoredPosition = at;
        }
    }

    /// <summary>Where the label's bottom middle goes: over the highest projected corner of the car's box.</summary>
    static bool Above(Engine.Rendering.Camera camera, MonitorCar car, Vector2 screen, out Vector2 at)
    {
        at = default;
        var (lo, hi) = car.LocalBounds;
        float top = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = camera.WorldToScreenPoint(car.Car.TransformPoint(corner), screen);
            // A corner behind the camera: the camera is in or at the car, where a label would only be in the way.
            if (p.Z <= camera.Near) return false;
            top = MathF.Max(top, p.Y);
        }
        var middle = camera.WorldToScreenPoint(car.Car.TransformPoint(new Vector3((lo.X + hi.X) / 2, hi.Y, (lo.Z + hi.Z) / 2)), screen);
        if (middle.X < 0 || middle.X > screen.X || top < 0 || top > screen.Y) return false;
        at = new Vector2(middle.X, top + Gap);
        return true;
    }

    void UpdateFollowed()
    {
        var followed = monitor!.Followed;
        bool whole = monitor.ShowsWholeVenue && followed == null;
        if (followed == shownFollowed && whole == shownWholeVenue) return;
        shownFollowed = followed;
        shownWholeVenue = whole;
        followedText!.Text = followed != null ? "跟随：" + followed.Name : whole ? "全场俯视" : "";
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
        readonly string name;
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
            var back = Root.AddBehaviour<UiImage>();
            back.Color = new Vector4(0.05f, 0.07f, 0.1f, 0.6f);
            back.RaycastTarget = false;
            var t = scene.CreateObject("Text", Root);
            Stretch(t.AddBehaviour<UiRect>());
            Text = t.AddBehaviour<UiText>();
            Text.FontSize = FontSize;
            Text.Wrap = false;
            Text.Alignment = UiTextAlign.MiddleCenter;
            Text.Color = Vector4.One;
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
