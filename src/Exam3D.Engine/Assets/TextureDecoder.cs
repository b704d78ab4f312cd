using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;
using StbImageSharp;

namespace Exam3D.Engine.Assets;

/// <summary>PNG or JPEG bytes → RGBA texture.</summary>
public static class TextureDecoder
{
    /// <summary>The decoded texture, or null (with a warning) when the bytes are not a readable image.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, string name)
    {
        try
        {
            var img = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data) { Name = name };
        }
        catch (Exception e)
        {
            Log.Warn($"texture {name} could not be decoded ({e.Message}): drawn without it");
            return null;
        }
    }
}
