namespace Exam3D.Viewer.Tests.Replay;

/// <summary>Dragging the progress bar picks the record (number of records − 1) × value, cut toward zero.</summary>
public sealed class SliderSeekTests
{
    [Theory]
    [InlineData(101, 0.5f, 50)]
    [InlineData(4, 0.9f, 2)]      // 2.7: cut, not rounded
    [InlineData(11, 0.95f, 9)]    // 9.5
    [InlineData(11, 0.04f, 0)]
    [InlineData(11, 0f, 0)]
    [InlineData(11, 1f, 10)]
    [InlineData(1, 0.7f, 0)]
    [InlineData(0, 0.7f, 0)]      // no records at all
    public void A_drag_seeks_to_the_record_below_the_handle(int records, float value, int expected)
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        f.Replay.curExamReplayUI = f.Panel;
        f.Panel.proHandlerBarStatus!.isPressed = true;
        f.Replay.tracks = records == 0 ? null : ReplayContent.Records(records);
        f.Replay.trackIndex = 3;

        f.Replay.onProgressChanged(value);

        Assert.Equal(expected, f.Replay.trackIndex);
    }
}
