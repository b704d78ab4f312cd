using System.Numerics;
using System.Text.Json.Nodes;

namespace Exam3D.Content;

/// <summary>Surface of a generated mesh: a base colour (times the vertex colours), light given off, a texture.</summary>
public sealed record Surface(string Name, Vector4 BaseColor, Vector3 Emissive = default, byte[]? TexturePng = null)
{
    /// <summary>Blended by its alpha (vertex alpha included) and seen from both sides, as a lamp's glow is.</summary>
    public bool Blend { get; init; }

    /// <summary>White base, so the vertex colours show as they are.</summary>
    public static Surface Painted { get; } = new("Painted", Vector4.One);

    public static Surface Glow(string name, Vector3 color) => new(name, new Vector4(color, 1), color);

    /// <summary>The soft halo round a lit lamp: its colour, fading out with the mesh's vertex alpha.</summary>
    public static Surface Halo(string name, Vector3 color) => new(name, new Vector4(color, 1), color) { Blend = true };
}

/// <summary>A node of a generated model, placed in our space, with its meshes, components and children.</summary>
public sealed class ContentNode(string name)
{
    public string Name { get; } = name;
    public Vector3 Position { get; set; }
    /// <summary>Our Euler angles, degrees: (pitch, yaw, roll).</summary>
    public Vector3 Euler { get; set; }
    /// <summary>False makes the object start hidden (written as <c>"active": false</c>).</summary>
    public bool Active { get; set; } = true;
    public List<(MeshData Mesh, Surface Surface)> Parts { get; } = new();
    public JsonArray Components { get; } = new();
    public List<ContentNode> Children { get; } = new();

    public ContentNode Child(string name, Vector3 position = default, float yaw = 0)
    {
        var c = new ContentNode(name) { Position = position, Euler = new Vector3(0, yaw, 0) };
        Children.Add(c);
        return c;
    }

    public ContentNode With(MeshData mesh, Surface? surface = null)
    {
        if (!mesh.IsEmpty) Parts.Add((mesh, surface ?? Surface.Painted));
        return this;
    }

    /// <summary>One child per piece, named <paramref name="prefix"/>000, 001, …: scenery kept apart, so that the
    /// tree standing before the camera can be faded on its own.</summary>
    public ContentNode WithPieces(string prefix, IEnumerable<MeshData> pieces)
    {
        int i = 0;
        foreach (var piece in pieces) Child(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{prefix}{i++:D3}")).With(piece);
        return this;
    }

    public ContentNode Component(JsonObject component)
    {
        Components.Add(component);
        return this;
    }

    public ContentNode? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in Children)
            if (c.Find(name) is { } f) return f;
        return null;
    }

    public IEnumerable<ContentNode> Subtree() => Children.SelectMany(c => c.Subtree()).Prepend(this);

    public static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    static double Round(float f) => Math.Round(f, 4);

    public static JsonObject BoxCollider(Vector3 size, Vector3 centre, bool isTrigger) => new()
    {
        ["type"] = "BoxCollider",
        ["size"] = Vec(size),
        ["center"] = Vec(centre),
        ["isTrigger"] = isTrigger,
    };

    public static JsonObject MeshCollider() => new() { ["type"] = "MeshCollider", ["isTrigger"] = false };
}
