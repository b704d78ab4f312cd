namespace Exam3D.Engine.Rendering;

/// <summary>A picture that materials and UI images show: decoded pixels, or a render target filled by a camera.</summary>
public abstract class Texture
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>Set by the backend that uploaded or created it on the GPU.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>Pixels in RGBA8, rows top to bottom.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public byte[] Rgba { get; }
    public string Name { get; set; } = "";
    /// <summary>Drawn pixel for pixel (a picture made at its size on screen, such as a chart): sampled nearest,
    /// without the smoothing and mipmaps a scaled picture needs, which cost a frame for nothing here.</summary>
    public bool PixelExact { get; init; }
}

/// <summary>
/// A texture that a camera draws into (for example a top-view track display). It can be released, given another
/// size and created again; the backend then makes a new GPU target for it.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) => SetSize(width, height);

    /// <summary>Goes up at each release, so a backend knows its GPU target is stale.</summary>
    public int Generation { get; private set; }

    /// <summary>False between <see cref="Release"/> and <see cref="Create"/>.</summary>
    public bool IsCreated { get; private set; } = true;

    /// <summary>Gives up the GPU target; a camera drawing into it meanwhile gets a new one.</summary>
    public void Release()
    {
        IsCreated = false;
        Generation++;
        // Nothing may draw the stale target until the backend has made the new one.
        BackendHandle = null;
    }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("render texture size must be positive");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Generation++;
        BackendHandle = null;
    }

    public void Create() => IsCreated = true;
}
