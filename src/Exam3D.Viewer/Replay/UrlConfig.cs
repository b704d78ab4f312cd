/*
 * Joins three base addresses from the settings to fixed paths, once, in From; the resulting object
 * cannot be changed afterwards, so later edits to the settings need a new one. An instance built
 * without From holds an empty string for each address its initializer leaves out.
 */
namespace Exam3D.Viewer.Replay;

/// <summary>The service addresses of the replay: each a base address from the settings followed by a fixed path.</summary>
public sealed class UrlConfig
{
    public const string ExamResultPath = ServicePaths.K3Result;
    public const string K2ExamResultPath = ServicePaths.K2Result;
    public const string K3MapPath = ServicePaths.K3Map;
    public const string K2MapPath = ServicePaths.K2Map;
    public const string KoufenPath = ServicePaths.Koufen;
    public const string CarVersionPath = ServicePaths.CarVersion;
    public const string DownloadCarPath = ServicePaths.CarDownload;
    public const string VenueModelPath = "/simulator/downloadSiteModel";

    public string Exam_Result { get; init; } = "";
    public string K2_Exam_Result { get; init; } = "";
    public string K3_MAP { get; init; } = "";
    public string K2_MAP { get; init; } = "";
    public string Get_Koufen { get; init; } = "";
    public string GET_3D_CAR_VERSION { get; init; } = "";
    public string DOWNLOAD_3D_CAR { get; init; } = "";
    /// <summary>Kept for completeness; nothing asks for it.</summary>
    public string Get_Venue_Model { get; init; } = "";

    /// <summary>
    /// Reads the three base addresses without a null check, so a null one throws here rather than
    /// at the first request.
    /// </summary>
    public static UrlConfig From(ExamSettings settings)
    {
        // Trailing slashes go because a path such as VenueModelPath brings its own leading one: a
        // base ending in "/" would otherwise give "//simulator/downloadSiteModel".
        string report = settings.ReportBaseUrl.TrimEnd('/'), model = settings.ModelBaseUrl.TrimEnd('/'), audio = settings.AudioBaseUrl.TrimEnd('/');
        return new UrlConfig
        {
            Exam_Result = report + ExamResultPath,
            K2_Exam_Result = report + K2ExamResultPath,
            K3_MAP = report + K3MapPath,
            K2_MAP = report + K2MapPath,
            Get_Koufen = audio + KoufenPath,
            GET_3D_CAR_VERSION = model + CarVersionPath,
            DOWNLOAD_3D_CAR = model + DownloadCarPath,
            Get_Venue_Model = model + VenueModelPath,
        };
    }
}
