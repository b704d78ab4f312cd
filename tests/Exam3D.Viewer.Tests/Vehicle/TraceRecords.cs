using System.Text;

namespace Exam3D.Viewer.Tests.Vehicle;

/// <summary>Builds record bodies as the car sends them: big-endian hex, two digits a byte.</summary>
static class TraceRecords
{
    public static string Body(int x, int y, short angle = 0, short fxp = 0, byte signalA = 0, byte signalB = 0,
        byte speed = 0, byte gear = 0, short? engine = null)
    {
        var sb = new StringBuilder(36);
        sb.Append(x.ToString("X8")).Append(y.ToString("X8"))
          .Append(angle.ToString("X4")).Append(fxp.ToString("X4"))
          .Append(signalA.ToString("X2")).Append(signalB.ToString("X2"))
          .Append(speed.ToString("X2")).Append(gear.ToString("X2"));
        if (engine is { } e) sb.Append(e.ToString("X4"));
        return sb.ToString();
    }

    /// <summary>The 18-byte record 100, 200, heading 90, speed 5, gear 0, engine speed 3.</summary>
    public const string Typical = "00000064000000C8005A0000000005000003";
}
