/*
 * Builds a data set in a temporary folder, starts the services on it and gives the tests a client,
 * the settings and the bytes to compare with. The constructor's order matters: the archives must
 * exist before Generate is given their paths, the data before the server starts, and the server
 * before its address is known to the client. The tests of a class share one instance, so they
 * should not change its files.
 */
using System.Text.Json;
using Exam3D.Engine.Storage;
using Exam3D.Services;
using Exam3D.Services.DataSet;

namespace Exam3D.Services.Tests;

/// <summary>One generated data set, served on a free loopback port for the tests of a class.</summary>
public sealed class ServicesFixture : IDisposable
{
    public const string K2Venue = "K2Sample", K3Venue = "K3Road", Car = "桑塔纳";

    readonly string temp = Directory.CreateTempSubdirectory("exam3d-services-").FullName;

    public ServicesFixture()
    {
        // The services never open the archives: any bytes stand in for them, so tests can compare them.
        K2Bytes = Write(K2Venue + ".cd", 1);
        K3Bytes = Write(K3Venue + ".cd", 2);
        CarBytes = Write(Car + ".cm", 3);
        Root = Path.Combine(temp, "replay");
        var traces = Exam3D.Content.SampleContent.BuildTraces();
        Info = ReplayDataSet.Generate(Root, Path.Combine(temp, K2Venue + ".cd"), Path.Combine(temp, K3Venue + ".cd"), Path.Combine(temp, Car + ".cm"),
            traces["k2"], traces["k3"], Settings);
        // Port 0 lets the system pick a free port; the real one is known only from
        // Handle.BaseAddress.
        Handle = LocalServices.Start(Settings, Root, "127.0.0.1:0");
        Http = new HttpClient { BaseAddress = new Uri(Handle.BaseAddress) };
    }

    /// <summary>
    /// Initialised before the constructor body, so the generator, the server and the signs computed
    /// by tests use the same keys.
    /// </summary>
    public ExamSettings Settings { get; } = ExamSettings.Default;
    public string Root { get; }
    public ReplayDataSetInfo Info { get; }
    public LocalServicesHandle Handle { get; }
    public HttpClient Http { get; }
    public byte[] K2Bytes { get; }
    public byte[] K3Bytes { get; }
    public byte[] CarBytes { get; }

    /// <summary>
    /// A fixed seed gives the same bytes in each run, and a different seed per archive lets a test
    /// notice if the wrong one is served.
    /// </summary>
    byte[] Write(string name, int seed)
    {
        var bytes = new byte[4096];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(temp, name), bytes);
        return bytes;
    }

    /// <summary>
    /// Single throws unless exactly one exam has the subject.
    /// </summary>
    public ExamEntry Exam(int subject) => Info.Exams.Single(e => e.subject == subject);

    /// <summary>A report query as the viewer posts it: "scoreId", "sign", then "devType" for maps.</summary>
    public async Task<JsonElement> PostReport(string path, string scoreId, string sign, bool map, string devType = "1")
    {
        var fields = new List<KeyValuePair<string, string>> { new("scoreId", scoreId), new("sign", sign) };
        if (map) fields.Add(new("devType", devType));
        // The status is not checked, so failure envelopes can be read too.
        using var response = await Http.PostAsync(path, new FormUrlEncodedContent(fields));
        var text = await response.Content.ReadAsStringAsync();
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public string ReportSign(ExamEntry e) => MD5Util.MD5Encode(e.scoreId + Settings.ReportSignKey + e.userCode, false);

    public void Dispose()
    {
        // The client goes first, then the server, and the folder last, when the server is no
        // longer working on it.
        Http.Dispose();
        Handle.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
