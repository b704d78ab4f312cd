namespace Exam3D.Contracts;

/// <summary>The tags that open the extension segments of a trace record, after its body.</summary>
public static class TraceTags
{
    public const string StartAudio = "@1";
    public const string Koufen = "@2";
    public const string Distance = "@3";
    public const string HuiCheDistance = "@3 1 ";
    public const string ParkDistance = "@3 2 ";
    public const string KeepLineDistance = "@3 3 ";
    public const string Action = "@4 ";
    public const string Zhongfen = "@5";
}
