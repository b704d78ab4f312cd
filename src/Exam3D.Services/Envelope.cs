using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Exam3D.Services;

/// <summary>The response envelope: {"resultCode":1,"result":payload} on success; a failure carries a code other
/// than 1 and a message, as "result" (which is what the viewer logs) and as "message".</summary>
public static class Envelope
{
    public const int Success = 1;
    /// <summary>Failure codes; the viewer only tells 1 from the rest.</summary>
    public const int BadRequest = 2, SignMismatch = 3, UnknownExam = 4, UnknownCar = 5;

    static readonly JsonSerializerOptions options = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public static IResult Ok(JsonNode payload) => Json(new JsonObject { ["resultCode"] = Success, ["result"] = payload });

    public static IResult Fail(int code, string message, int status = StatusCodes.Status200OK) =>
        Json(new JsonObject { ["resultCode"] = code, ["result"] = message, ["message"] = message }, status);

    static IResult Json(JsonObject body, int status = StatusCodes.Status200OK) =>
        Results.Text(body.ToJsonString(options), "application/json; charset=utf-8", System.Text.Encoding.UTF8, status);
}
