/*
 * Posts report queries to the map and result addresses and checks the envelope that comes back.
 * ServicesFixture finds the exam, signs the query and posts it; ReportJson then reads the "result"
 * element into a MapBean or an ExamReaultBean. A good query answers resultCode 1, a wrong sign or
 * unknown exam answers its own code with a message as the result, and a malformed score id also
 * gets HTTP status 400.
 */
using System.Net;
using System.Text.Json;
using Exam3D.Services;

namespace Exam3D.Services.Tests;

public sealed class ReportServiceTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    [Theory]
    [InlineData(20, ServicePaths.K2Map, ServicesFixture.K2Venue)]
    [InlineData(30, ServicePaths.K3Map, ServicesFixture.K3Venue)]
    public async Task Map_query_with_the_right_sign_answers_the_map(int subject, string path, string venue)
    {
        var exam = f.Exam(subject);
        var answer = await f.PostReport(path, exam.scoreId, f.ReportSign(exam), map: true);

        Assert.Equal(1, answer.GetProperty("resultCode").GetInt32());
        var map = ReportJson.Read<MapBean>(answer.GetProperty("result"))!;
        Assert.Equal(venue, map.simulatorModel!.siteName);
        // The address must point at this very server, whose port is chosen at start, so it can
        // only be right if the base address was filled in when answering.
        Assert.Equal(f.Handle.BaseAddress + ServicePaths.VenueDownload + venue + ".zip", map.simulatorModel.url);
        Assert.False(string.IsNullOrEmpty(map.kaochang));
        Assert.Contains("\"Body\"", map.carModelInfo!.content);
        // Only the subject-three map names an exam line file. For subject two a missing line or
        // name makes the left side null, which compares as false.
        Assert.Equal(subject == 30, map.examLine?.name?.EndsWith(".line", StringComparison.Ordinal) == true);
    }

    [Theory]
    [InlineData(20, ServicePaths.K2Result)]
    [InlineData(30, ServicePaths.K3Result)]
    public async Task Result_query_answers_the_tracks_and_the_car(int subject, string path)
    {
        var exam = f.Exam(subject);
        // With map false no devType field is posted, so the result query has to work without it.
        var answer = await f.PostReport(path, exam.scoreId, f.ReportSign(exam), map: false);

        Assert.Equal(1, answer.GetProperty("resultCode").GetInt32());
        var result = ReportJson.Read<ExamReaultBean>(answer.GetProperty("result"))!;
        Assert.Equal(ServicesFixture.Car, result.car3DName);
        Assert.NotEmpty(ReportJson.ReadTrackTexts(result.trackList![0].trackList));
        Assert.StartsWith(f.Handle.BaseAddress + ServicePaths.UserPicture, result.userPicture);
    }

    /// <summary>
    /// The sign is a function because this table is static and built without a fixture; the test
    /// passes its own fixture in. Both unknown-exam rows carry a sign that is right for some exam,
    /// so that they reach the lookup with a plausible sign.
    /// </summary>
    public static TheoryData<string, string, Func<ServicesFixture, string>, int> Failures => new()
    {
        // path, score id, sign, failure code
        { ServicePaths.K2Map, ReplayDataSetIds.K2, fx => new string('0', 32), Envelope.SignMismatch },
        { ServicePaths.K2Result, ReplayDataSetIds.K2, fx => fx.ReportSign(fx.Exam(20)).ToUpperInvariant(), Envelope.SignMismatch },
        { ServicePaths.K3Map, "K3-19990101-0000", fx => fx.ReportSign(fx.Exam(30)), Envelope.UnknownExam },
        // A subject-two exam asked for at the subject-three address is not found there.
        { ServicePaths.K3Map, ReplayDataSetIds.K2, fx => fx.ReportSign(fx.Exam(20)), Envelope.UnknownExam },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Wrong_sign_or_unknown_exam_answers_a_failure_envelope(string path, string scoreId, Func<ServicesFixture, string> sign, int code)
    {
        var answer = await f.PostReport(path, scoreId, sign(f), map: path.EndsWith("map", StringComparison.Ordinal));

        Assert.Equal(code, answer.GetProperty("resultCode").GetInt32());
        // Guards the table itself: a row that expected the success code would prove nothing.
        Assert.NotEqual(ResponseEnvelope.Success, code);
        // On failure the result is a plain string, not an object, and it must say something.
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("result").GetString()));
    }

    [Theory]
    [InlineData("../K2-20250612-0081")]
    [InlineData("report/K2-20250612-0081")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    public async Task Score_ids_that_are_not_plain_identifiers_are_refused(string scoreId)
    {
        // Posted directly because PostReport drops the status code, which matters here. The sign
        // has the usual length but is not computed from the id, and the answer must still be 400.
        var fields = new FormUrlEncodedContent([new("scoreId", scoreId), new("sign", new string('a', 32))]);
        using var response = await f.Http.PostAsync(ServicePaths.K2Map, fields);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.NotEqual(1, answer.GetProperty("resultCode").GetInt32());
    }

    /// <summary>
    /// Device type 2 is given the bare .cd archive, while 1 and 3 are given the zip around it.
    /// </summary>
    [Theory]
    [InlineData("1", ".zip")]
    [InlineData("3", ".zip")]
    [InlineData("2", ".cd")]
    public async Task The_map_names_a_venue_zip_or_for_the_web_build_the_bare_archive_and_both_are_served(string devType, string suffix)
    {
        var exam = f.Exam(20);
        var answer = await f.PostReport(ServicePaths.K2Map, exam.scoreId, f.ReportSign(exam), map: true, devType);

        string url = answer.GetProperty("result").GetProperty("simulatorModel").GetProperty("url").GetString()!;
        Assert.Equal(f.Handle.BaseAddress + ServicePaths.VenueDownload + ServicesFixture.K2Venue + suffix, url);
        var body = await f.Http.GetByteArrayAsync(url);
        // The bare archive must match the fixture's bytes exactly. For a zip the two leading
        // letters of the format are enough, as its content is checked with the venue downloads.
        if (suffix == ".cd") Assert.Equal(f.K2Bytes, body);
        else Assert.Equal("PK"u8.ToArray(), body[..2]);
    }
}

static class ReplayDataSetIds
{
    public const string K2 = Exam3D.Services.DataSet.ReplayDataSet.K2ScoreId;
}
