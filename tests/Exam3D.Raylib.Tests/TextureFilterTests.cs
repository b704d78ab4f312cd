/*
 * Checks how the automatic texture filter is settled: first from renderer names alone, without a
 * window, then on a live GpuTextures in the shared window.
 */
using Exam3D.Engine.Rendering;
using Exam3D.Raylib.Rendering;

namespace Exam3D.Raylib.Tests;

public class TextureFilterTests
{
    /// <summary>
    /// The empty name pins the fallback: a renderer not recognised as software gets trilinear.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", TextureFilter.Bilinear)]
    [InlineData("softpipe", TextureFilter.Bilinear)]
    [InlineData("Microsoft Basic Render Driver (software)", TextureFilter.Bilinear)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", TextureFilter.Trilinear)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", TextureFilter.Trilinear)]
    [InlineData("", TextureFilter.Trilinear)]
    public void Auto_samples_bilinear_on_software_GL_and_trilinear_on_a_graphics_card(string renderer, TextureFilter expected) =>
        Assert.Equal(expected, GpuTextures.ForGl(renderer));

    [DisplayFact]
    public void Under_the_test_display_auto_resolves_for_the_GL_in_use_and_a_named_filter_stays()
    {
        SharedWindow.Run(_ =>
        {
            // Reading Filter back gives the resolved choice, not the Auto that was set, while a
            // named filter reads back unchanged.
            using var textures = new GpuTextures { Filter = TextureFilter.Auto };
            Assert.NotEqual(TextureFilter.Auto, textures.Filter);
            textures.Filter = TextureFilter.Point;
            Assert.Equal(TextureFilter.Point, textures.Filter);
            // Run needs a result to return, so a dummy is given.
            return 0;
        });
    }
}
