/*
 * Decodes image bytes through StbImageSharp into a four-channel texture, and turns empty input, a
 * decoder exception or an unusable result into InvalidDataException.
 */
using Exam3D.Engine.Rendering;
using StbImageSharp;

namespace Exam3D.Engine.Assets;

/// <summary>Decodes PNG, JPEG, BMP, TGA and GIF bytes into an RGBA texture.</summary>
public static class ImageDecoder
{
    public static Texture2D Decode(byte[] bytes, string name = "")
    {
        if (bytes.Length == 0) throw new InvalidDataException("image data is empty");
        ImageResult image;
        try
        {
            // Asking for four components fixes the data at width × height × 4 bytes whatever the
            // source held: a 2 × 2 grey image gives 16.
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"image data could not be decoded ({bytes.Length} bytes): {e.Message}", e);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"image data could not be decoded ({bytes.Length} bytes)");
        return new Texture2D(image.Width, image.Height, image.Data) { Name = name };
    }
}
