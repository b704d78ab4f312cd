using System.Text.Json;

namespace Exam3D.Contracts;

/// <summary>The object every report-service answer and car-version answer comes in.</summary>
public class ResponseEnvelope
{
    /// <summary>The one success code; any other value is a failure.</summary>
    public const int Success = 1;

    public int resultCode { get; set; }
    /// <summary>Any JSON value: the payload on success, something only logged otherwise. Undefined when absent.</summary>
    public JsonElement result { get; set; }
}
