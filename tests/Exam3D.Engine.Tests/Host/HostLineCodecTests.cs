/*
 * Pins down the JSON line protocol that HostLineCodec reads and writes: commands and the auth line
 * from the host, callbacks and errors to it. Parsers report a bad line by returning null, with the
 * reason in an out parameter where there is one, instead of throwing. The round-trip test joins
 * both directions, so a change to a formatter must be matched in its parser.
 */
using Exam3D.Engine.Host;

namespace Exam3D.Engine.Tests.Host;

public class HostLineCodecTests
{
    [Theory]
    [InlineData("""{"target":"AndroidInterface","method":"UpdateCarStatus","arg":"0A0B"}""", "AndroidInterface", "UpdateCarStatus", "0A0B")]
    [InlineData("""{"target":"DefaultScene","method":"SetMode","arg":"1"}""", "DefaultScene", "SetMode", "1")]
    [InlineData("""{"target":"ScreenshotControl","method":"StartScreenshot"}""", "ScreenshotControl", "StartScreenshot", null)]
    [InlineData("""{"target":"ExamReplay","method":"OnExite3D","arg":null}""", "ExamReplay", "OnExite3D", null)]
    [InlineData(""" { "method":"ShowError", "arg":"载入失败\n", "target":"AndroidInterface", "extra":1 } """, "AndroidInterface", "ShowError", "载入失败\n")]
    public void Reads_commands(string line, string target, string method, string? arg)
    {
        // Property order, surrounding spaces and unknown properties make no difference, and a
        // missing arg reads the same as an explicit null.
        var command = HostLineCodec.ParseCommand(line, out var error);
        Assert.Null(error);
        Assert.Equal(new HostCommand(target, method, arg), command);
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("""{"target":"A","method":"B","arg":"x" """, "not JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("""{"method":"SetMode"}""", "\"target\"")]
    [InlineData("""{"target":"DefaultScene","method":""}""", "\"method\"")]
    [InlineData("""{"target":"DefaultScene","method":7}""", "\"method\"")]
    [InlineData("""{"target":"DefaultScene","method":"SetMode","arg":1}""", "\"arg\"")]
    [InlineData("""{"target":"DefaultScene","method":"SetMode","arg":"\ud83d"}""", "lone surrogate")]
    [InlineData("""{"target":"DefaultScene","method":"Set\udc00Mode"}""", "lone surrogate")]
    public void Refuses_lines_that_are_not_commands(string line, string errorPart)
    {
        Assert.Null(HostLineCodec.ParseCommand(line, out var error));
        // Just a fragment of the message is compared: the name of the offending property or the
        // kind of fault. The wording around it can change without breaking the test.
        Assert.Contains(errorPart, error);
    }

    /// <summary>
    /// ParseAuth gives no reason for a null: a token that isn't a string, an ordinary command and
    /// text that isn't JSON all look alike to its caller.
    /// </summary>
    [Theory]
    [InlineData("""{"auth":"s3cret"}""", "s3cret")]
    [InlineData("""{"auth":7}""", null)]
    [InlineData("""{"target":"A","method":"B"}""", null)]
    [InlineData("garbage", null)]
    public void Reads_the_auth_line(string line, string? token) => Assert.Equal(token, HostLineCodec.ParseAuth(line));

    [Fact]
    public void Writes_callbacks_in_the_protocol_form()
    {
        // With no argument the "arg" property is left out altogether, unlike null bytes further
        // down, which are written as an explicit null.
        Assert.Equal("""{"callback":"OnRuvioLoaded"}""", HostLineCodec.FormatCallback("OnRuvioLoaded"));
        Assert.Equal("""{"callback":"ShowError","arg":"车辆模型不存在 \"x\""}""", HostLineCodec.FormatCallback("ShowError", "车辆模型不存在 \"x\""));
        // Four bytes make two base64 groups: the first three give iVBO, and the last, 0x47, gives
        // Rw== with padding.
        Assert.Equal("""{"callback":"ReceiveScreenshotFromRuvio","bytes":"iVBORw=="}""",
            HostLineCodec.FormatCallback("ReceiveScreenshotFromRuvio", new byte[] { 0x89, 0x50, 0x4E, 0x47 }));
        // The cast picks the byte-array overload; a bare null would not say which one is meant.
        Assert.Equal("""{"callback":"ReceiveScreenshotFromRuvio","bytes":null}""", HostLineCodec.FormatCallback("ReceiveScreenshotFromRuvio", (byte[]?)null));
        Assert.Equal("""{"error":"another host is connected"}""", HostLineCodec.FormatError("another host is connected"));
    }

    [Fact]
    public void Callbacks_and_commands_read_back_as_written()
    {
        var command = new HostCommand("AndroidInterface", "LoadVenue", "/tmp/v.cd,0,100,0,100");
        Assert.Equal(command, HostLineCodec.ParseCommand(HostLineCodec.FormatCommand(command), out _));

        var shot = HostLineCodec.ParseCallback(HostLineCodec.FormatCallback("ReceiveScreenshotFromRuvio", new byte[] { 1, 2, 3 }), out _)!;
        Assert.Equal(new byte[] { 1, 2, 3 }, shot.Bytes);
        // The newline has to be escaped in the JSON, since a raw one would end the line on the
        // wire.
        Assert.Equal("line1\nline2", HostLineCodec.ParseCallback(HostLineCodec.FormatCallback("ShowError", "line1\nline2"), out _)!.Arg);

        // An error line is well formed but is no callback, so the result is null and the host-side
        // text comes out through error.
        Assert.Null(HostLineCodec.ParseCallback("""{"error":"authentication failed"}""", out var error));
        Assert.Equal("authentication failed", error);
    }
}
