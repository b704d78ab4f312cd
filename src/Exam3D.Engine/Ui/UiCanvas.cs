using System.Numerics;
using Exam3D.Engine.Input;
using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Ui;

/// <summary>
/// The root of a UI tree: its rectangle is the screen (the scene's <see cref="IScreen"/>, or <see cref="FixedSize"/>).
/// It lays out its elements, and each frame turns the scene's input into pointer events for them.
/// Canvases draw in increasing <see cref="SortOrder"/>; within one, children draw over their parents, later
/// siblings over earlier ones.
/// </summary>
public sealed class UiCanvas : UiElement
{
    public static readonly Vector2 DefaultSize = new(1280, 720);
    public const string RootName = "UiRoot";

    static long layoutStamp;
    readonly UiPointerEvent pointerEvent = new();
    SceneObject? pressed, downTarget, clickTarget, dragTarget;
    Vector2 lastPointer;

    public int SortOrder { get; set; }
    public Vector2? FixedSize { get; set; }

    /// <summary>With both sizes set the UI scales with the screen: drawn at its own pixel size on screens from
    /// <see cref="DesignSize"/> up to <see cref="GrowFrom"/>, shrunk to fit on smaller ones and grown on larger ones,
    /// both keeping the aspect (by the tighter side), so that a layout made for the design size keeps its proportions
    /// on a small window and its share of a large display. Without them, one unit is one pixel.</summary>
    public Vector2? DesignSize { get; set; }
    public Vector2? GrowFrom { get; set; }

    /// <summary>The screen in pixels (the scene's <see cref="IScreen"/>, or <see cref="FixedSize"/>).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            if (FixedSize is { } f) return f;
            var s = Scene.GetService<IScreen>();
            return s != null ? new Vector2(s.Width, s.Height) : DefaultSize;
        }
    }

    /// <summary>Screen pixels per unit of the layout.</summary>
    public float Scale
    {
        get
        {
            var screen = ScreenSize;
            if (DesignSize is { } design && design.X > 0 && design.Y > 0)
            {
                float shrink = MathF.Min(screen.X / design.X, screen.Y / design.Y);
                if (shrink < 1) return MathF.Max(shrink, 0.05f);
            }
            if (GrowFrom is { } grow && grow.X > 0 && grow.Y > 0)
            {
                float g = MathF.Min(screen.X / grow.X, screen.Y / grow.Y);
                if (g > 1) return g;
            }
            return 1f;
        }
    }

    /// <summary>The canvas's rectangle in layout units: the screen divided by <see cref="Scale"/>.</summary>
    public Vector2 Size => ScreenSize / Scale;

    /// <summary>The scene's main UI root "UiRoot", made on first use.</summary>
    public static UiCanvas Root(Scene scene)
    {
        foreach (var r in scene.Roots)
            if (!r.IsDestroyed && r.Name == RootName && r.GetBehaviour<UiCanvas>() is { } c) return c;
        return scene.CreateObject(RootName).AddBehaviour<UiCanvas>();
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        var r = Rect;
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }

    // ---- layout ----

    /// <summary>Sizes fitted elements (innermost first), then places every active element (outermost first).</summary>
    public void UpdateLayout()
    {
        long stamp = Interlocked.Increment(ref layoutStamp);
        Fit(Owner);
        var root = Rect;
        root.SizeDelta = Size;
        root.LocalToCanvas = Matrix3x2.CreateScale(Scale);
        root.CanvasRotation = 0;
        root.LayoutStamp = stamp;
        Arrange(Owner, root, stamp);
    }

    static void Fit(SceneObject o)
    {
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf && !kids[i].IsDestroyed) Fit(kids[i]);
        var f = o.GetBehaviour<UiContentSizeFitter>();
        if (f != null && f.Enabled) f.Fit();
    }

    static void Arrange(SceneObject o, UiRect rect, long stamp)
    {
        var group = o.GetBehaviour<UiLayoutGroup>();
        if (group != null && group.Enabled) group.ArrangeChildren();
        var scroll = o.GetBehaviour<UiScrollView>();
        if (scroll != null && scroll.Enabled) scroll.ApplyPosition();
        var local = rect.LocalRect;
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveSelf || k.IsDestroyed) continue;
            var r = k.GetBehaviour<UiRect>();
            if (r == null) continue;
            r.LocalToCanvas = r.LocalToParent(local) * rect.LocalToCanvas;
            r.CanvasRotation = rect.CanvasRotation + r.Rotation;
            r.LayoutStamp = stamp;
            Arrange(k, r, stamp);
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost active element with a pointer-catching graphic under <paramref name="canvasPoint"/>, as last laid out.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint) => HitTest(Owner, canvasPoint);

    static SceneObject? HitTest(SceneObject o, Vector2 p)
    {
        var kids = o.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var k = kids[i];
            if (!k.ActiveSelf || k.IsDestroyed) continue;
            var hit = HitTest(k, p);
            if (hit != null) return hit;
        }
        var g = o.GetBehaviour<UiGraphic>();
        if (g != null && g.Enabled && g.RaycastTarget && g.Rect.Contains(p)) return o;
        return null;
    }

    /// <summary>True when the pointer (or the first finger) is over an element of any live canvas. Each canvas is
    /// laid out first: the question may come before this frame's pointer pass has placed the elements.</summary>
    public static bool IsPointerOverUi(Scene scene)
    {
        var input = InputState.Of(scene);
        var p = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        foreach (var c in scene.FindBehaviours<UiCanvas>())
        {
            if (c.Owner.Parent != null) continue;
            c.UpdateLayout();
            if (c.HitTest(p) != null) return true;
        }
        return false;
    }

    // ---- pointer events ----

    protected internal override void OnFrame() => ProcessPointer();

    /// <summary>Turns this frame's input into pointer-down, drag, pointer-up and click events. Mouse presses and
    /// releases are taken one by one in the order they happened, so a quick click inside one frame still clicks.</summary>
    public void ProcessPointer()
    {
        var input = Scene.GetService<InputState>();
        if (input == null) return;
        Vector2 pos;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            pos = t.Position;
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Pointer(pos, t.FingerId, t.Phase == TouchPhase.Began, ended, !ended);
        }
        else
        {
            pos = input.MousePosition;
            bool any = false;
            var events = input.ButtonEvents;
            for (int i = 0; i < events.Count; i++)
            {
                if (events[i].Button != 0) continue;
                any = true;
                Pointer(events[i].Position, -1, events[i].Down, !events[i].Down, events[i].Down);
            }
            if (!any) Pointer(pos, -1, false, false, input.GetMouseButton(0));
            else lastPointer = pos;
        }

        float wheel = input.GetAxis(InputState.ScrollWheelAxis);
        if (wheel != 0)
        {
            var over = FindUp<UiScrollView>(HitTest(pos));
            over?.GetBehaviour<UiScrollView>()!.ScrollBy(new Vector2(0, -wheel * over.GetBehaviour<UiScrollView>()!.WheelPixels));
        }
    }

    void Pointer(Vector2 pos, int id, bool wentDown, bool wentUp, bool held)
    {
        pointerEvent.Position = pos;
        pointerEvent.PointerId = id;
        // Positions stay in screen pixels (hit tests take them so); movement is in layout units, as drags use it.
        pointerEvent.Delta = (pos - lastPointer) / Scale;
        lastPointer = pos;

        if (wentDown)
        {
            UpdateLayout();
            pressed = HitTest(pos);
            pointerEvent.PressedOn = pressed;
            pointerEvent.Delta = Vector2.Zero;
            downTarget = FindUp<IUiPointerDownHandler>(pressed);
            clickTarget = FindUp<IUiPointerClickHandler>(pressed);
            dragTarget = FindUp<IUiDragHandler>(pressed);
            if (downTarget != null) Send<IUiPointerDownHandler>(downTarget, h => h.OnPointerDown(pointerEvent));
        }
        else if (held && dragTarget != null && pointerEvent.Delta != Vector2.Zero)
            Send<IUiDragHandler>(dragTarget, h => h.OnDrag(pointerEvent));

        if (wentUp && pressed != null)
        {
            pointerEvent.PressedOn = pressed;
            var up = FindUp<IUiPointerUpHandler>(pressed);
            if (up != null) Send<IUiPointerUpHandler>(up, h => h.OnPointerUp(pointerEvent));
            var over = HitTest(pos);
            if (clickTarget != null && FindUp<IUiPointerClickHandler>(over) == clickTarget)
                Send<IUiPointerClickHandler>(clickTarget, h => h.OnPointerClick(pointerEvent));
            pressed = downTarget = clickTarget = dragTarget = null;
        }
    }

    static SceneObject? FindUp<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
            foreach (var b in o.Behaviours)
                if (b is T && b.IsLive) return o;
        return null;
    }

    static void Send<T>(SceneObject o, Action<T> call) where T : class
    {
        foreach (var b in o.Behaviours.ToArray())
            if (b is T h && b.IsLive) call(h);
    }
}
