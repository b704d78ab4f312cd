/*
 * Builds the interface tree once in Setup and then times repeated layout passes over that same
 * tree, so creating the objects is not part of the measurement. The tree holds a list of ten rows
 * with a label in each, plus eight separate boxes: 29 objects under the canvas.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;

/// <summary>The headless layout pass of a panel of about 30 elements: boxes with labels, a fitted vertical list.</summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    UiCanvas canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene();
        // The headless screen supplies a size of 1280 by 720 without opening a window.
        scene.SetService<IScreen>(new HeadlessScreen(1280, 720));
        canvas = UiCanvas.Root(scene);
        var list = scene.CreateObject("List", canvas.Owner);
        list.AddBehaviour<UiRect>();
        list.AddBehaviour<UiVerticalLayout>().Spacing = 4;
        list.AddBehaviour<UiContentSizeFitter>();
        for (int i = 0; i < 10; i++)
        {
            var row = scene.CreateObject($"Row{i}", list);
            row.AddBehaviour<UiRect>().SizeDelta = new Vector2(300, 32);
            row.AddBehaviour<UiImage>().CornerRadius = 6;
            var label = scene.CreateObject("Label", row);
            var r = label.AddBehaviour<UiRect>();
            r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero;
            label.AddBehaviour<UiText>().Text = $"项目 {i}";
        }
        for (int i = 0; i < 8; i++)
            scene.CreateObject($"Box{i}", canvas.Owner).AddBehaviour<UiImage>();
    }

    /// <summary>
    /// No property is changed between calls, so this measures a pass over an unchanged tree.
    /// </summary>
    [Benchmark]
    public void LayoutPass() => canvas.UpdateLayout();
}
