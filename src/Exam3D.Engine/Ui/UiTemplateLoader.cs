using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Ui;

/// <summary>
/// Builds UI elements from named templates: JSON documents found through a resource lookup. A template is one
/// element: {"name", "active", "rect": {"anchorMin", "anchorMax", "pivot", "position", "size", "scale", "rotation"},
/// "components": [{"type": ..., fields}], "children": [elements]}. Built-in component types are Image, RawImage,
/// Text, Toggle, ToggleGroup, Slider, ScrollView, VerticalLayout, HorizontalLayout, ContentSizeFitter and Canvas;
/// others are registered by the application. References to other elements are paths of names from the template's
/// root ("" is the root itself), resolved once the whole tree exists.
/// </summary>
public sealed class UiTemplateLoader
{
    readonly Func<string, Stream?> lookup;
    readonly Dictionary<string, Action<UiTemplateContext, SceneObject, JsonElement>> builders = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, JsonDocument?> cache = new();

    public UiTemplateLoader(Func<string, Stream?> resourceLookup)
    {
        lookup = resourceLookup;
        UiBuiltInComponents.Register(this);
    }

    public void RegisterComponent(string type, Action<UiTemplateContext, SceneObject, JsonElement> build) => builders[type] = build;

    /// <summary>A new instance of the template <paramref name="name"/> under <paramref name="parent"/>; null (with a
    /// warning) when there is no such resource or it does not describe an element.</summary>
    public SceneObject? Instantiate(string name, Scene scene, SceneObject? parent)
    {
        var doc = Load(name);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Log.Warn($"UI template \"{name}\" not found or not an element");
            return null;
        }
        // Built inactive so that every behaviour is configured before its creation callback runs.
        var holder = scene.CreateObject(name, parent);
        holder.SetActive(false);
        var ctx = new UiTemplateContext(holder);
        bool active = Build(ctx, holder, doc.RootElement);
        foreach (var a in ctx.Deferred) a();
        holder.SetActive(active);
        return holder;
    }

    JsonDocument? Load(string name)
    {
        if (cache.TryGetValue(name, out var d)) return d;
        try
        {
            using var s = lookup(name);
            d = s == null ? null : JsonDocument.Parse(s, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"UI template \"{name}\" is not valid JSON: {e.Message}");
            d = null;
        }
        cache[name] = d;
        return d;
    }

    /// <summary>Fills <paramref name="o"/> from <paramref name="e"/>; returns the element's own active flag.</summary>
    bool Build(UiTemplateContext ctx, SceneObject o, JsonElement e)
    {
        if (e.TryGetProperty("name", out var n) && n.GetString() is { } nm) o.Name = nm;
        var rect = o.AddBehaviour<UiRect>();
        if (e.TryGetProperty("rect", out var r)) ApplyRect(rect, r);
        if (e.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                string type = c.GetProperty("type").GetString() ?? "";
                if (builders.TryGetValue(type, out var b)) b(ctx, o, c);
                else Log.Warn($"UI template component type \"{type}\" unknown, skipped");
            }
        if (e.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray())
            {
                var child = o.Scene.CreateObject("Element", o);
                bool childActive = Build(ctx, child, k);
                if (!childActive) child.SetActive(false);
            }
        return !e.TryGetProperty("active", out var act) || act.GetBoolean();
    }

    static void ApplyRect(UiRect rect, JsonElement r)
    {
        if (r.TryGetProperty("anchorMin", out var v)) rect.AnchorMin = Vec2(v);
        if (r.TryGetProperty("anchorMax", out v)) rect.AnchorMax = Vec2(v);
        if (r.TryGetProperty("anchor", out v)) rect.AnchorMin = rect.AnchorMax = Vec2(v);
        if (r.TryGetProperty("pivot", out v)) rect.Pivot = Vec2(v);
        if (r.TryGetProperty("position", out v)) rect.AnchoredPosition = Vec2(v);
        if (r.TryGetProperty("size", out v)) rect.SizeDelta = Vec2(v);
        if (r.TryGetProperty("scale", out v)) rect.Scale = Vec2(v);
        if (r.TryGetProperty("rotation", out v)) rect.Rotation = v.GetSingle();
    }

    public static Vector2 Vec2(JsonElement v) => new(v[0].GetSingle(), v[1].GetSingle());

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b, a] in 0..1.</summary>
    public static Vector4 Color(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array)
            return new Vector4(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() > 3 ? v[3].GetSingle() : 1);
        var s = (v.GetString() ?? "").TrimStart('#');
        uint x = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (s.Length == 6) x = (x << 8) | 0xFF;
        return new Vector4((x >> 24) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
    }
}

/// <summary>What a component builder needs while a template is built: path lookups and work deferred until the tree exists.</summary>
public sealed class UiTemplateContext(SceneObject root)
{
    internal readonly List<Action> Deferred = new();

    public SceneObject Root { get; } = root;

    /// <summary>The element at a path of names below the template's root; "" is the root.</summary>
    public SceneObject? Resolve(string? path) => string.IsNullOrEmpty(path) ? Root : Root.FindPath(path);

    /// <summary>Runs <paramref name="action"/> once every element of the template exists.</summary>
    public void Later(Action action) => Deferred.Add(action);

    /// <summary>Resolves the path in field <paramref name="field"/> of <paramref name="e"/> later and hands the element to <paramref name="set"/>.</summary>
    public void Reference(JsonElement e, string field, Action<SceneObject> set)
    {
        if (!e.TryGetProperty(field, out var p)) return;
        var path = p.GetString();
        Later(() =>
        {
            var o = Resolve(path);
            if (o != null) set(o);
            else Log.Warn($"UI template {Root.Name}: \"{field}\" refers to missing element \"{path}\"");
        });
    }
}
