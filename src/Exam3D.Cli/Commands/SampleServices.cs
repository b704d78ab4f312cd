using System.Globalization;
using System.Text;
using Exam3D.Engine.Storage;
using Exam3D.Services;

namespace Exam3D.Cli.Commands;

/// <summary>
/// The demos' local services, on the same loopback port from one run to the next. A replay played again from
/// the cache keeps the addresses the services named the first time (the candidate's picture); on a new port
/// they would lead nowhere.
/// </summary>
public static class SampleServices
{
    const string PortFile = "services-port";

    /// <summary>Starts the services on the sample content in <paramref name="contentDir"/>, on the port of the last
    /// run while it is free, and gives <paramref name="exam"/> pointed at them.</summary>
    public static LocalServicesHandle Start(string contentDir, ExamSettings exam, out ExamSettings pointed)
    {
        string replay = Path.Combine(contentDir, "replay"), portFile = Path.Combine(contentDir, PortFile);
        LocalServicesHandle? services = null;
        if (LastPort(portFile) is int port)
        {
            try { services = LocalServices.Start(PointedAt(exam, $"http://127.0.0.1:{port}"), replay, $"127.0.0.1:{port}"); }
            // Another program holds the port now: the services take a new one.
            catch (IOException) { }
        }
        services ??= LocalServices.Start(exam, replay, "127.0.0.1:0");
        try { OutputTarget.WriteAllBytes(portFile, Encoding.ASCII.GetBytes(new Uri(services.BaseAddress).Port.ToString(CultureInfo.InvariantCulture))); }
        // Not remembering the port costs only the next run's cached picture.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        pointed = PointedAt(exam, services.BaseAddress);
        return services;
    }

    static int? LastPort(string portFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(portFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
                && port is > 0 and <= 65535 ? port : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static ExamSettings PointedAt(ExamSettings exam, string baseAddress) =>
        exam with { ReportBaseUrl = baseAddress, ModelBaseUrl = baseAddress, AudioBaseUrl = baseAddress };
}
