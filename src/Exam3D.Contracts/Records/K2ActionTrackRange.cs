namespace Exam3D.Contracts;

/// <summary>Where one subject-two item lies in the replay's flat record list, both ends inclusive.
/// An item without records has <see cref="endIdx"/> = <see cref="startIdx"/> − 1.</summary>
public class K2ActionTrackRange
{
    public int actId { get; set; }
    public int actType { get; set; }
    public int startIdx { get; set; }
    public int endIdx { get; set; }

    public K2ActionTrackRange(int actId, int actType, int startIdx, int endIdx)
    {
        this.actId = actId;
        this.actType = actType;
        this.startIdx = startIdx;
        this.endIdx = endIdx;
    }

    public bool Contains(int index) => index >= startIdx && index <= endIdx;
}
