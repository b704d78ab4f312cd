/*
 * Checks the HTTPUtil downloads that hand over raw bytes, a decoded texture or a loaded archive.
 * Each test serves a file from memory or picks a path that fails, runs the routine to its end on a
 * LoopRunner, and compares what the callback received and, for plain downloads, the info log.
 */
using System.Text;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Net;

namespace Exam3D.Viewer.Tests.Net;

public class HTTPUtilDownloadTests
{
    /// <summary>
    /// A 404 still has a body, and that body reaches the callback; only the extra first log line
    /// sets it apart from a found file.
    /// </summary>
    [Theory]
    [InlineData("/files/car.cm", new[] { "下载成功" }, "ARCHV")]
    [InlineData("/missing", new[] { "通信中", "下载成功" }, "no such page")]
    public async Task Download_hands_over_whatever_body_arrived(string path, string[] firstLines, string body)
    {
        await using var server = await LocalHttpServer.StartAsync();
        server.Files["car.cm"] = "ARCHV"u8.ToArray();
        var loop = new LoopRunner();
        using var log = Log.Capture();
        byte[]? data = null;

        loop.RunUntilDone(loop.Start(HTTPUtil.Download(server.Url(path), d => data = d)));

        Assert.Equal(body, Encoding.UTF8.GetString(data!));
        var info = log.Lines(LogLevel.Info).ToList();
        Assert.Equal(firstLines, info.Take(firstLines.Length));
        // The last line ends in two spaces and the size, "  5" for "ARCHV". Both bodies are plain
        // ASCII, so the string length equals the byte count.
        Assert.EndsWith("  " + body.Length, info[^1]);
    }

    [Fact]
    public async Task Download_from_a_closed_port_logs_and_never_calls_back()
    {
        var loop = new LoopRunner();
        using var log = Log.Capture();
        bool called = false;

        loop.RunUntilDone(loop.Start(HTTPUtil.Download(LocalHttpServer.ClosedPortUrl(), _ => called = true)));

        // With no answer there is no body to hand over, unlike the 404 case, so the callback must
        // stay silent.
        Assert.False(called);
        Assert.Equal(["通信中", "下载中"], log.Lines(LogLevel.Info));
    }

    [Fact]
    public async Task DownloadTexture_decodes_the_image()
    {
        await using var server = await LocalHttpServer.StartAsync();
        server.Files["face.bmp"] = OnePixelBmp();
        var loop = new LoopRunner();
        Engine.Rendering.Texture2D? texture = null;

        loop.RunUntilDone(loop.Start(HTTPUtil.DownloadTexture(server.Url("/files/face.bmp"), t => texture = t)));

        // BMP stores a pixel as blue, green, red: the file's 30, 20, 10 comes out as 10, 20, 30,
        // with 255 added as alpha.
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, texture!.Rgba);
    }

    [Fact]
    public async Task DownloadAssetBundle_hands_the_bytes_and_the_key_to_the_given_loader()
    {
        await using var server = await LocalHttpServer.StartAsync();
        server.Files["venue.cd"] = [1, 2, 3];
        var loop = new LoopRunner();
        object? archive = null;
        var routine = HTTPUtil.DownloadAssetBundle("K1234567890ABCDE", server.Url("/files/venue.cd"), a => archive = a,
            (bytes, key) => $"{key}:{bytes.Length}");
        loop.RunUntilDone(loop.Start(routine));

        Assert.Equal("K1234567890ABCDE:3", archive);
    }

    internal static byte[] OnePixelBmp()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The headers take 14 + 40 = 54 bytes. One 24-bit pixel is 3 bytes, padded to a row of 4,
        // which makes the file size 54 + 4.
        w.Write((byte)'B'); w.Write((byte)'M'); w.Write(54 + 4); w.Write(0); w.Write(54);
        w.Write(40); w.Write(1); w.Write(1); w.Write((short)1); w.Write((short)24); w.Write(0); w.Write(4);
        w.Write(2835); w.Write(2835); w.Write(0); w.Write(0);
        w.Write(new byte[] { 30, 20, 10, 0 });
        return ms.ToArray();
    }
}
