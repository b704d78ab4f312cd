/*
 * Pins the JSON form of the report records as read and written through ReportJson. Reading ignores
 * letter case and unknown members but is strict about value types; writing keeps declaration order
 * and includes nulls. Track lists are encoded twice, as a JSON array inside a string, so they need
 * a second step through ReadTrackTexts. Server answers arrive in an envelope whose payload is kept
 * as a raw element until it is read as a record.
 */
using System.Text.Json;

namespace Exam3D.Contracts.Tests.Records;

public class ReportRecordsTests
{
    [Fact]
    public void Map_is_read_without_regard_to_letter_case_and_unknown_members_are_ignored()
    {
        var map = ReportJson.Read<MapBean>("""
            {"Subject":20,"KAOCHANG":"一号考场","SimulatorModel":{"Version":"7","URL":"http://h/v.zip","siteName":"场地A"},
             "carModelInfo":{"content":"{\"a\":1}"},"examLine":{"name":"L1.line"},"noSuchMember":[1,2]}
            """)!;
        Assert.Equal(20, map.subject);
        Assert.Equal("一号考场", map.kaochang);
        Assert.Equal("7", map.simulatorModel!.version);
        Assert.Equal("http://h/v.zip", map.simulatorModel.url);
        Assert.Equal("场地A", map.simulatorModel.siteName);
        // content is JSON held in a string and stays text; reading the map does not parse it.
        Assert.Equal("{\"a\":1}", map.carModelInfo!.content);
        Assert.Equal("L1.line", map.examLine!.name);
        Assert.Null(map.examMapInfo);
        Assert.Null(map.startTime);
        Assert.Equal(0, map.ver);
    }

    /// <summary>
    /// The default stands only while the member is missing; an explicit null replaces it with null.
    /// </summary>
    [Theory]
    [InlineData("""{"car3DName":"捷达"}""", "捷达")]
    [InlineData("""{"examScore":90}""", "桑塔纳")]
    [InlineData("""{"car3DName":null}""", null)]
    public void Car_name_defaults_only_when_the_member_is_absent(string json, string? expected) =>
        Assert.Equal(expected, ReportJson.Read<ExamReaultBean>(json)!.car3DName);

    [Fact]
    public void Result_reads_its_tracks()
    {
        // The inner trackList is a string holding an array, not an array itself. The spelling
        // duraciton is the name used in the JSON, so renaming the property would lose the value.
        var result = ReportJson.Read<ExamReaultBean>("""
            {"examScore":85,"userPicture":"http://h/p.jpg","trackList":[
              {"itemId":11,"itemType":4,"score":80,"duraciton":30,"trackList":"[\"00AB\",\"00CD@3HC1\"]"},
              {"itemId":12,"itemType":2,"trackList":"[]"}]}
            """)!;
        Assert.Equal(85, result.examScore);
        Assert.Equal(2, result.trackList!.Count);
        var first = result.trackList[0];
        Assert.Equal((11, 4, 80, 30), (first.itemId, first.itemType, first.score, first.duraciton));
        Assert.Equal(["00AB", "00CD@3HC1"], ReportJson.ReadTrackTexts(first.trackList));
        Assert.Empty(ReportJson.ReadTrackTexts(result.trackList[1].trackList));
    }

    /// <summary>
    /// There is no silent conversion and no partly filled record: one bad member makes the read
    /// throw. 2147483648 is one more than the largest 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("""{"subject":"20"}""")]            // text where an integer belongs
    [InlineData("""{"subject":2147483648}""")]      // beyond 32 bits
    [InlineData("""{"subject":1.5}""")]
    [InlineData("""{"kaochang":5}""")]             // number where a text belongs
    [InlineData("""{"simulatorModel":"x"}""")]     // text where a nested record belongs
    [InlineData("""{"subject":20""")]              // not complete JSON
    public void A_value_that_does_not_convert_fails_the_whole_read(string json) =>
        Assert.ThrowsAny<JsonException>(() => ReportJson.Read<MapBean>(json));

    [Theory]
    [InlineData("""{"trackList":"[1]"}""")]
    [InlineData("""{"trackList":"[null]"}""")]
    [InlineData("""{"trackList":"{}"}""")]
    [InlineData("""{"trackList":"null"}""")]
    [InlineData("""{}""")]
    public void A_track_text_that_is_not_an_array_of_strings_fails(string json)
    {
        // This first read succeeds, as the member is only a string to it; the failure belongs to
        // the second step. For {} the member stays null, which must also end in a JsonException.
        var item = ReportJson.Read<TrackListBean>(json)!;
        Assert.ThrowsAny<JsonException>(() => ReportJson.ReadTrackTexts(item.trackList));
    }

    [Fact]
    public void Map_is_written_in_declaration_order_with_nulls()
    {
        var map = new MapBean { subject = 30, kaochang = "考场", simulatorModel = new SimulatorModelBean { version = "3" } };
        var json = ReportJson.Write(map);

        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Compares the whole sequence of names, so adding, renaming or moving a property in
        // MapBean shows up here.
        Assert.Equal(["subject", "id", "userCode", "coachCode", "deviceCode", "examScore", "trainMins", "startTime",
                      "isFree", "paid", "areaId", "kaochang", "line", "venueName", "carModel", "lineId", "ver",
                      "hasSimModel", "simulatorModel", "carModelInfo", "examMapInfo", "examLine"], names);
        // Unset members are written as null rather than left out.
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("startTime").ValueKind);
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("carModelInfo").ValueKind);
        Assert.Equal(["id", "fileName", "areaCode", "programType", "version", "devType", "url", "subject", "siteName"],
                     doc.RootElement.GetProperty("simulatorModel").EnumerateObject().Select(p => p.Name));
        Assert.Contains("\"考场\"", json);

        var back = ReportJson.Read<MapBean>(json)!;
        Assert.Equal((30, "考场", "3"), (back.subject, back.kaochang, back.simulatorModel!.version));
    }

    /// <summary>
    /// The payload may be an object, a plain text or absent. An absent one leaves a default
    /// JsonElement, whose kind is Undefined and differs from a JSON null.
    /// </summary>
    [Theory]
    [InlineData("""{"resultCode":1,"result":{"version":4}}""", 1, JsonValueKind.Object)]
    [InlineData("""{"ResultCode":0,"result":"签名错误"}""", 0, JsonValueKind.String)]
    [InlineData("""{"resultCode":-2}""", -2, JsonValueKind.Undefined)]
    public void Envelope_carries_a_code_and_any_payload(string json, int code, JsonValueKind kind)
    {
        var envelope = ReportJson.Read<ResponseEnvelope>(json)!;
        Assert.Equal(code, envelope.resultCode);
        Assert.Equal(kind, envelope.result.ValueKind);
    }

    [Fact]
    public void Envelope_payload_reads_as_a_record()
    {
        var envelope = ReportJson.Read<ResponseEnvelope>("""{"resultCode":1,"result":{"examScore":70,"car3DName":"捷达"}}""")!;
        // Reads from the element already parsed, with no trip back through text.
        var result = ReportJson.Read<ExamReaultBean>(envelope.result)!;
        Assert.Equal((70, "捷达"), (result.examScore, result.car3DName));
    }

    /// <summary>
    /// Both ends belong to the range, so 3 to 5 contains 5. An end below the start, as in 3 to 2,
    /// marks an empty range that contains neither bound.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3, true)]
    [InlineData(3, 5, 5, true)]
    [InlineData(3, 5, 6, false)]
    [InlineData(3, 2, 3, false)]   // an item without records contains no index
    [InlineData(3, 2, 2, false)]
    public void Range_contains_its_inclusive_indices(int start, int end, int index, bool expected) =>
        Assert.Equal(expected, new K2ActionTrackRange(1, 2, start, end).Contains(index));
}
