namespace Exam3D.Contracts;

/// <summary>The fixed request paths the viewer appends to the three base addresses, and the paths this server
/// adds for the files that documents address in full (venue archives, candidate pictures).</summary>
public static class ServicePaths
{
    public const string K3Result = "/feesys/safe/exam/report";
    public const string K2Result = "/feesys/safe/exam/report/k2";
    public const string K3Map = "/feesys/safe/exam/report/k3map";
    public const string K2Map = "/feesys/safe/exam/report/k2map";
    /// <summary>Announcement WAV files: this path + lower-case MD5 of the text + ".wav".</summary>
    public const string Koufen = "/resources/koufen/";
    public const string CarVersion = "/simulator/3DCarModel/version";
    /// <summary>Car archives: this path + car + ".zip" + "?sign=...&amp;devType=...".</summary>
    public const string CarDownload = "/simulator/download3DCarModel/";
    /// <summary>Venue archives, at the addresses the maps name.</summary>
    public const string VenueDownload = "/simulator/downloadSiteModel/";
    /// <summary>Candidate pictures, at the addresses the results name.</summary>
    public const string UserPicture = "/resources/userPic/";
}
