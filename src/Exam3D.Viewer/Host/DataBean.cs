namespace Exam3D.Viewer.Host;

/// <summary>The live start-up data that follows "$H" in <c>InitDatas</c>; only <c>subject</c> and <c>carPath</c> are used.</summary>
public sealed class DataBean
{
    public int subject = 30;
    public string? carModel;
    public string? venueName;
    public int areaCode;
    public int examStatus;
    public int examEvent;
    public int studentId;
    public long examSpendTime;
    public int zhongfen = 100;
    public string? kaochangName;
    public string? routeName;
    public int venueMinX;
    public int venueMaxX;
    public int venueMinY;
    public int venueMaxY;
    public string studentName = "";
    public string studyTime = "";
    public string? carPath;

    static readonly System.Text.Json.JsonSerializerOptions options = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
    };

    /// <summary>Reads the JSON object; members that match no field are ignored, absent ones keep the defaults.</summary>
    public static DataBean Parse(string json) =>
        System.Text.Json.JsonSerializer.Deserialize<DataBean>(json, options)
        ?? throw new FormatException("DataBean JSON is null");
}
