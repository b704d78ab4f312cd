/*
 * Checks the blocking Get and Post against a local server: the query is read back from LastQuery,
 * and the posted form returns in the echo as content type, bar and body.
 */
using Exam3D.Viewer.Net;

namespace Exam3D.Viewer.Tests.Net;

public class HTTPUtilBlockingTests
{
    /// <summary>
    /// No fields leave the address as it is. In names and values a space becomes %20, "&amp;"
    /// becomes %26, and other scripts become their escaped UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("/query", new string[0], "")]
    [InlineData("/query?a=1", new[] { "b", "2" }, "?a=1?b=2")]
    [InlineData("/query", new[] { "v", "x&y=z w", "名", "值" }, "?v=x%26y%3Dz%20w&%E5%90%8D=%E5%80%BC")]
    public async Task Get_with_fields_appends_a_query_with_escaped_pairs(string path, string[] pairs, string expectedQuery)
    {
        await using var server = await LocalHttpServer.StartAsync();
        var dic = new Dictionary<string, string>();
        // The flat array alternates name and value, so it needs an even length.
        for (int i = 0; i < pairs.Length; i += 2) dic[pairs[i]] = pairs[i + 1];

        Assert.Equal("q", HTTPUtil.Get(server.Url(path), dic));
        Assert.Equal(expectedQuery, server.LastQuery ?? "");
    }

    [Fact]
    public async Task Post_sends_an_escaped_form_and_Get_lets_an_error_status_reach_the_caller()
    {
        await using var server = await LocalHttpServer.StartAsync();

        string echoed = HTTPUtil.Post(server.Url("/echo"), new Dictionary<string, string> { ["k"] = "a b&c" });

        Assert.Equal("application/x-www-form-urlencoded|k=a%20b%26c", echoed);
        // Without fields there is neither content type nor body, and only the echo's bar is left.
        Assert.Equal("|", HTTPUtil.Post(server.Url("/echo")));
        Assert.Throws<HttpRequestException>(() => HTTPUtil.Get(server.Url("/missing")));
    }
}
