namespace Exam3D.Viewer.Vehicle;

/// <summary>The venue check of every record source: in subject two a record off the venue is not applied.</summary>
public static class VenueBounds
{
    /// <summary>True when <paramref name="subject"/> is 20 and the record lies outside the bounds; a record on a
    /// bound is on the venue.</summary>
    public static bool HoldsBack(int subject, int minX, int maxX, int minY, int maxY, TraceData record)
    {
        if (subject != TraceData.KE_MU_2) return false;
        float x = record.x, y = record.y;
        return x < minX || x > maxX || y < minY || y > maxY;
    }
}
