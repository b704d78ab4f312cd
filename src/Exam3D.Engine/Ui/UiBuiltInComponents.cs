/*
 * Maps component type names in UI templates to code that adds the matching behaviour to an object
 * and fills it from the component's JSON. Register hands the loader one callback per type; Graphic
 * and Layout read the keys that several types share. A key that is absent leaves the behaviour's
 * own default in place, while a value of the wrong JSON kind throws from the JsonElement getter.
 * Links to other elements go through the context's Reference callbacks instead of being looked up
 * here.
 */
using System.Text.Json;

namespace Exam3D.Engine.Ui;

/// <summary>The template component types that the engine itself provides.</summary>
static class UiBuiltInComponents
{
    public static void Register(UiTemplateLoader t)
    {
        t.RegisterComponent("Canvas", (_, o, e) =>
        {
            var c = o.AddBehaviour<UiCanvas>();
            if (e.TryGetProperty("sortOrder", out var v)) c.SortOrder = v.GetInt32();
        });
        t.RegisterComponent("Image", (_, o, e) =>
        {
            var g = o.AddBehaviour<UiImage>();
            Graphic(g, e);
            if (e.TryGetProperty("cornerRadius", out var v)) g.CornerRadius = v.GetSingle();
        });
        t.RegisterComponent("RawImage", (_, o, e) => Graphic(o.AddBehaviour<UiRawImage>(), e));
        t.RegisterComponent("Text", (_, o, e) =>
        {
            var g = o.AddBehaviour<UiText>();
            Graphic(g, e);
            if (e.TryGetProperty("text", out var v)) g.Text = v.GetString() ?? "";
            // Takes whole numbers only: 14 is read, 14.5 makes GetInt32 throw a FormatException.
            if (e.TryGetProperty("fontSize", out v)) g.FontSize = v.GetInt32();
            // Letter case is ignored, but a JSON null becomes "" and Enum.Parse throws on that,
            // unlike the text key above, where null gives an empty text.
            if (e.TryGetProperty("alignment", out v)) g.Alignment = Enum.Parse<UiTextAlign>(v.GetString() ?? "", true);
            if (e.TryGetProperty("wrap", out v)) g.Wrap = v.GetBoolean();
        });
        t.RegisterComponent("ToggleGroup", (_, o, e) =>
        {
            var g = o.AddBehaviour<UiToggleGroup>();
            if (e.TryGetProperty("allowSwitchOff", out var v)) g.AllowSwitchOff = v.GetBoolean();
        });
        t.RegisterComponent("Toggle", (ctx, o, e) =>
        {
            var g = o.AddBehaviour<UiToggle>();
            // Sets the starting state through the setter that does not notify, so building a
            // template is not reported as a user's change.
            if (e.TryGetProperty("isOn", out var v)) g.SetIsOnWithoutNotify(v.GetBoolean());
            ctx.Reference(e, "checkmark", c => g.Checkmark = c);
            ctx.Reference(e, "group", c => g.Group = c.GetBehaviour<UiToggleGroup>());
        });
        t.RegisterComponent("Slider", (ctx, o, e) =>
        {
            var s = o.AddBehaviour<UiSlider>();
            ctx.Reference(e, "fill", c => s.Fill = c.GetBehaviour<UiRect>());
            ctx.Reference(e, "handle", c => s.Handle = c.GetBehaviour<UiRect>());
            float value = e.TryGetProperty("value", out var v) ? v.GetSingle() : 0;
            // The number is read now, 0 when absent, but its setting is handed to Later, after the
            // fill and handle references have been requested.
            ctx.Later(() => s.SetValueWithoutNotify(value));
        });
        t.RegisterComponent("ScrollView", (ctx, o, e) =>
        {
            var s = o.AddBehaviour<UiScrollView>();
            if (e.TryGetProperty("horizontal", out var v)) s.Horizontal = v.GetBoolean();
            if (e.TryGetProperty("vertical", out v)) s.Vertical = v.GetBoolean();
            ctx.Reference(e, "content", c => s.Content = c.GetBehaviour<UiRect>());
        });
        t.RegisterComponent("VerticalLayout", (_, o, e) => Layout(o.AddBehaviour<UiVerticalLayout>(), e));
        t.RegisterComponent("HorizontalLayout", (_, o, e) => Layout(o.AddBehaviour<UiHorizontalLayout>(), e));
        t.RegisterComponent("ContentSizeFitter", (_, o, e) =>
        {
            var f = o.AddBehaviour<UiContentSizeFitter>();
            // The fitter starts with PreferredSize on both axes, so a template must say
            // "unconstrained" to leave an axis alone.
            if (e.TryGetProperty("horizontal", out var v)) f.HorizontalFit = Enum.Parse<UiFitMode>(v.GetString() ?? "", true);
            if (e.TryGetProperty("vertical", out v)) f.VerticalFit = Enum.Parse<UiFitMode>(v.GetString() ?? "", true);
        });
    }

    static void Graphic(UiGraphic g, JsonElement e)
    {
        if (e.TryGetProperty("color", out var v)) g.Color = UiTemplateLoader.Color(v);
        if (e.TryGetProperty("raycastTarget", out v)) g.RaycastTarget = v.GetBoolean();
    }

    /// <summary>
    /// Needs an array of at least four whole numbers, passed to UiPadding in array order; a shorter
    /// one throws, and elements past the fourth are ignored.
    /// </summary>
    public static UiPadding Padding(JsonElement v) => new(v[0].GetInt32(), v[1].GetInt32(), v[2].GetInt32(), v[3].GetInt32());

    static void Layout(UiLayoutGroup g, JsonElement e)
    {
        if (e.TryGetProperty("padding", out var v)) g.Padding = Padding(v);
        if (e.TryGetProperty("spacing", out v)) g.Spacing = v.GetSingle();
        if (e.TryGetProperty("stretchCrossAxis", out v)) g.StretchCrossAxis = v.GetBoolean();
    }
}
