using Exam3D.Engine.Storage;

namespace Exam3D.Viewer.Replay;

/// <summary>The service addresses of the replay: each a base address from the settings followed by a fixed path.</summary>
public sealed class UrlConfig
{
    public const string ExamResultPath = "/feesys/safe/exam/report";
    public const string K2ExamResultPath = "/feesys/safe/exam/report/k2";
    public const string K3MapPath = "/feesys/safe/exam/report/k3map";
    public const string K2MapPath = "/feesys/safe/exam/report/k2map";
    public const string KoufenPath = "/resources/koufen/";
    public const string CarVersionPath = "/simulator/3DCarModel/version";
    public const string DownloadCarPath = "/simulator/download3DCarModel/";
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

    public static UrlConfig From(AppSettings settings)
    {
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
