namespace Exam3D.Contracts;

/// <summary>The two request signs. The local services check them with these same operations, so the rule
/// lives in one place.</summary>
public static class RequestSigns
{
    /// <summary>Lower-case MD5 of score id, report signing constant and user code, with no separators.</summary>
    public static string Report(string scoreId, string reportSignKey, string userCode) =>
        MD5Util.MD5Encode(scoreId + reportSignKey + userCode, false);

    /// <summary>Lower-case MD5 of the archive file name (car + ".zip") followed by the car signing constant.</summary>
    public static string Car(string fileName, string carSignKey) => MD5Util.MD5Encode(fileName + carSignKey, false);
}
