using System.Globalization;
using Exam3D.Engine.Logging;

namespace Exam3D.Viewer.Host;

/// <summary>The argument texts of host commands that the communicators share.</summary>
public static class CommandText
{
    /// <summary>A decimal integer (blanks around it allowed), or a failure before anything changes.</summary>
    public static int Int(string text) => int.Parse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs a venue command "path,minX,maxX,minY,maxY" (parts beyond the fifth ignored) through
    /// <paramref name="load"/>; any failure, in the text or in the load, is logged and shown as
    /// "解析场地数据出错：" + its description.
    /// </summary>
    public static void LoadVenue(string? venueData, Func<string, int, int, int, int, bool> load, Action<string> showError)
    {
        if (venueData == null) return;
        try
        {
            var parts = venueData.Split(',');
            load(parts[0], Int(parts[1]), Int(parts[2]), Int(parts[3]), Int(parts[4]));
        }
        catch (Exception e)
        {
            var text = "解析场地数据出错：" + e.Message;
            Log.Error(text);
            showError(text);
        }
    }
}
