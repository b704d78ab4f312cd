using System.Text.Json;
using System.Text.Json.Nodes;

namespace Exam3D.Services.DataSet;

/// <summary>The car geometry document of the sample car, in centimetres around the reference point (the
/// antenna the records report): a saloon 455 cm long and 180 cm wide whose antenna sits 205 cm behind the
/// front bumper on the centre line.</summary>
public static class CarGeometry
{
    public const int Front = 250, Back = -205, HalfWidth = 90;

    /// <summary>The outline has 24 points clockwise from the head (point 0); point 12 is the rear centre,
    /// where the viewer looks for the back point.</summary>
    public static string Document()
    {
        var body = new JsonArray();
        foreach (var (x, y) in Outline()) body.Add(new JsonObject { ["x"] = x, ["y"] = y, ["z"] = 0 });
        var tire = new JsonArray();
        foreach (var (x, y) in new[] { (-76, 160), (76, 160), (-76, -110), (76, -110) })
            tire.Add(new JsonObject { ["x"] = x, ["y"] = y, ["z"] = 0 });
        var doc = new JsonObject
        {
            ["CarModelType"] = 1,
            ["CarMinx"] = -HalfWidth,
            ["CarMaxY"] = Front,
            ["Body"] = body,
            ["Tire"] = tire,
            ["CarWireHeight"] = 150,
            ["Pitch"] = 0.0,
            ["ShangPoAction"] = false,
            ["ShangpoPitch"] = null,
            ["Uuid"] = "c1-santana-2025",
            ["Version"] = 1,
        };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    static IEnumerable<(int x, int y)> Outline()
    {
        // Right side front to back (points 1-11), rear centre (12), left side back to front (13-23).
        yield return (0, Front);
        int[] ys = [245, 230, 200, 150, 90, 30, -30, -90, -150, -190, -203];
        int[] xs = [40, 70, 86, 90, 90, 90, 90, 90, 88, 80, 50];
        for (int i = 0; i < 11; i++) yield return (xs[i], ys[i]);
        yield return (0, Back);
        for (int i = 10; i >= 0; i--) yield return (-xs[i], ys[i]);
    }
}
