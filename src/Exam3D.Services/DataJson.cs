using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Exam3D.Services;

/// <summary>How the data set's own index files are written and read: indented, CJK as is, names as declared.</summary>
public static class DataJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };
}
