using System.Text;

namespace Exam3D.Viewer.Net;

/// <summary>
/// One request in flight on the thread pool, polled by a main-loop task. Every failure, building the request
/// included, becomes an error text, so that a task never throws into the main loop.
/// </summary>
sealed class HttpExchange
{
    readonly Task task;

    HttpExchange(HttpClient client, Func<HttpRequestMessage> build) => task = Run(client, build);

    public static HttpExchange Send(HttpClient client, Func<HttpRequestMessage> build) => new(client, build);

    public bool IsDone => task.IsCompleted;

    /// <summary>Status of the response, or null when none arrived.</summary>
    public int? Status { get; private set; }

    /// <summary>The whole body, or null when it did not arrive completely (a body shorter than its Content-Length,
    /// a reset, or the client's time-out while it was being read).</summary>
    public byte[]? Body { get; private set; }

    /// <summary>Null on success; "HTTP/1.1 404 Not Found" style for an error status; the failure's message otherwise.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => Error == null && Status is < 400;

    public string Text => Body == null ? "" : DecodeText(Body);

    async Task Run(HttpClient client, Func<HttpRequestMessage> build)
    {
        try
        {
            using var request = build();
            using var response = await client.SendAsync(request).ConfigureAwait(false);
            Status = (int)response.StatusCode;
            Body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (Status >= 400) Error = StatusLine(response);
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
    }

    /// <summary>The error text of every 404, whatever protocol version and reason phrase the server sent: the
    /// announcement toast is built from exactly this text.</summary>
    internal const string NotFound = "HTTP/1.1 404 Not Found";

    internal static string StatusLine(HttpResponseMessage response)
    {
        if (response.StatusCode == System.Net.HttpStatusCode.NotFound) return NotFound;
        var v = response.Version;
        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? Spaced(response.StatusCode.ToString()) : response.ReasonPhrase;
        return $"HTTP/{v.Major}.{v.Minor} {(int)response.StatusCode} {reason}";
    }

    // "NotFound" → "Not Found", for servers that send no reason phrase.
    static string Spaced(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>UTF-8, with a byte-order mark honoured.</summary>
    internal static string DecodeText(byte[] body)
    {
        using var reader = new StreamReader(new MemoryStream(body), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
