namespace Exam3D.Viewer.Replay;

/// <summary>The steps of the replay's chain that can stop it, in the order they run.</summary>
public enum ChainStep
{
    MapQuery,
    VenueDownload,
    VenueUnzip,
    VenueLoad,
    ResultQuery,
    CachedTracks,
    CarVersionQuery,
    CarDownload,
    CarUnzip,
    CarLoad,
}

/// <summary>
/// Why a replay stopped: the step that failed, the model it worked on (if any), the address or file it used,
/// and the cause. Both the export's failure line and the window's toast are made from this one record, so a
/// user reads the same step and cause wherever the replay stops.
/// </summary>
public sealed record ChainFailure(ChainStep Step, string? Model, string? Address, string Cause)
{
    /// <summary>One line for a terminal: "the map query to http://…: Connection refused (…)".</summary>
    public string Line => What + ": " + Cause;

    /// <summary>The toast beside the hint bar, whose last hint stays as it was.</summary>
    public string Toast => "回放已停止：" + StepName + "失败（" + Cause + "）";

    /// <summary>The step in the hint bar's words.</summary>
    public string StepName => Step switch
    {
        ChainStep.MapQuery => "获取场地信息",
        ChainStep.VenueDownload => "下载场地（" + Model + "）",
        ChainStep.VenueUnzip => "解压场地（" + Model + "）",
        ChainStep.VenueLoad => "加载场地（" + Model + "）",
        ChainStep.ResultQuery => "获取轨迹信息",
        ChainStep.CachedTracks => "读取本地轨迹",
        ChainStep.CarVersionQuery => "查询车模（" + Model + "）",
        ChainStep.CarDownload => "下载车模（" + Model + "）",
        ChainStep.CarUnzip => "解压车模（" + Model + "）",
        _ => "加载车模（" + Model + "）",
    };

    string What => Step switch
    {
        ChainStep.MapQuery => "the map query to " + Address,
        ChainStep.VenueDownload => $"the download of the venue {Model} from {Address}",
        ChainStep.VenueUnzip => $"unpacking the venue {Model}",
        ChainStep.VenueLoad => $"loading the venue {Model} from {Address}",
        ChainStep.ResultQuery => "the result query to " + Address,
        ChainStep.CachedTracks => "reading the cached tracks " + Address,
        ChainStep.CarVersionQuery => $"the version query of the car {Model} to {Address}",
        ChainStep.CarDownload => $"the download of the car {Model} from {Address}",
        ChainStep.CarUnzip => $"unpacking the car {Model}",
        _ => $"loading the car {Model} from {Address}",
    };
}
