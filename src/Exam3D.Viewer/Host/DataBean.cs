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

    static readonly System.Text.Json.JsonSerializerOptions options = new() { IncludeFields = true };

    static readonly Dictionary<string, System.Reflection.FieldInfo> fields =
        typeof(DataBean).GetFields().ToDictionary(f => f.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>The fields the view reads; the others are carried only.</summary>
    static readonly HashSet<string> read = [nameof(subject), nameof(carPath)];

    /// <summary>Reads the JSON object; members that match no field are ignored, absent ones keep the defaults.
    /// A carried field whose value is of another JSON type than its own (a host sending "areaCode":"350211")
    /// keeps its default: only the fields the view reads must convert.</summary>
    public static DataBean Parse(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
            throw new FormatException("DataBean JSON is not an object");
        var bean = new DataBean();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (!fields.TryGetValue(member.Name, out var field)) continue;
            object? value;
            try { value = System.Text.Json.JsonSerializer.Deserialize(member.Value, field.FieldType, options); }
            catch (System.Text.Json.JsonException) when (!read.Contains(field.Name)) { continue; }
            if (value == null && field.FieldType.IsValueType) continue;
            field.SetValue(bean, value);
        }
        return bean;
    }
}
