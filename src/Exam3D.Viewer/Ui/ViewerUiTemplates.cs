/*
 * Builds the loader that turns the viewer's embedded JSON templates into scene objects and stores
 * it as a service of the scene. Of looks there first and calls Create only when nothing is stored,
 * so later calls for that scene get the same loader. Create hands Open to the loader as its source
 * of template streams and registers the component types whose JSON fields the engine cannot map
 * itself.
 */
using System.Reflection;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>The viewer's UI templates: embedded resources Resources/Ui/NAME.json, with the viewer's own component types.</summary>
public static class ViewerUiTemplates
{
    /// <summary>
    /// Resource names are looked up in this assembly, so "Tip" resolves to
    /// Exam3D.Viewer.Resources.Ui.Tip.json embedded here.
    /// </summary>
    static readonly Assembly assembly = typeof(ViewerUiTemplates).Assembly;

    /// <summary>The template loader of <paramref name="scene"/>'s view, made on first use.</summary>
    public static UiTemplateLoader Of(Engine.Scene scene)
    {
        var loader = scene.GetService<UiTemplateLoader>();
        if (loader == null)
        {
            loader = Create();
            scene.SetService(loader);
        }
        return loader;
    }

    /// <summary>The stream of template <paramref name="name"/>, or null when the viewer has none.</summary>
    public static Stream? Open(string name) => assembly.GetManifestResourceStream($"Exam3D.Viewer.Resources.Ui.{name}.json");

    static UiTemplateLoader Create()
    {
        var t = new UiTemplateLoader(Open);
        t.RegisterComponent("Tip", (ctx, o, e) =>
        {
            var tip = o.AddBehaviour<Tip>();
            // An absent key leaves the field's initial value, 600 for this one; a present value
            // must be a whole number, or GetInt32 throws.
            if (e.TryGetProperty("textMaxWidth", out var v)) tip.textMaxWidth = v.GetInt32();
            if (e.TryGetProperty("textMinWidth", out v)) tip.textMinWidth = v.GetInt32();
            if (e.TryGetProperty("marginHeight", out v)) tip.marginHeight = v.GetInt32();
            if (e.TryGetProperty("marginWidth", out v)) tip.marginWidth = v.GetInt32();
            if (e.TryGetProperty("textHeight1Line", out v)) tip.textHeight1Line = v.GetInt32();
            // The field stays null until this callback runs with the referenced object.
            ctx.Reference(e, "tipObject", x => tip.tipObject = x);
            ctx.Reference(e, "backGround", x => tip.backGround = x.GetBehaviour<UiRect>());
        });
        t.RegisterComponent("K2ActionItem", (ctx, o, e) =>
        {
            var item = o.AddBehaviour<K2ActionItem>();
            ctx.Reference(e, "toggle", x => item.toggle = x.GetBehaviour<UiToggle>());
            ctx.Reference(e, "textSerial", x => item.textSerial = x.GetBehaviour<UiText>());
            ctx.Reference(e, "actionName", x => item.actionName = x.GetBehaviour<UiText>());
            ctx.Reference(e, "textJige", x => item.textJige = x.GetBehaviour<UiText>());
            ctx.Reference(e, "textTime", x => item.textTime = x.GetBehaviour<UiText>());
        });
        return t;
    }
}
