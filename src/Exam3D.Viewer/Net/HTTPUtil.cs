using System.Collections;
using System.Text;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Host;

namespace Exam3D.Viewer.Net;

/// <summary>
/// HTTP exchanges: blocking <c>Get</c>/<c>Post</c>, and main-loop tasks that send one request, wait for it
/// across frames and call back on the main thread. Building a task sends nothing; starting it does.
/// </summary>
public static class HTTPUtil
{
    const string JsonContentType = "application/json;charset=utf-8";
    const string FormContentType = "application/x-www-form-urlencoded";
    const string NotFound = HttpExchange.NotFound;

    // Made at the first request, not when the view starts: a view that never asks the services never loads
    // the HTTP stack. Each keeps its connections alive between requests.
    static readonly Lazy<HttpClient> plainClient = new(() => new HttpClient(new SocketsHttpHandler()));
    static readonly Lazy<HttpClient> checkedTlsClient = new(() => new HttpClient(new WebReqSkipCert().CreateHandler()));
    static HttpClient plain => plainClient.Value;
    static HttpClient checkedTls => checkedTlsClient.Value;

    // ---------------- blocking ----------------

    public static string Get(string url)
    {
        using var response = plain.Send(new HttpRequestMessage(HttpMethod.Get, url));
        response.EnsureSuccessStatusCode();
        Stream? body = null;
        try
        {
            body = response.Content.ReadAsStream();
            using var reader = new StreamReader(body);
            return reader.ReadToEnd();
        }
        catch (Exception e)
        {
            Log.Error("HTTP GET请求错误：" + e.Message);
            return "";
        }
        finally { body?.Dispose(); }
    }

    public static string Get(string url, IDictionary<string, string> dic) =>
        Get(dic.Count == 0 ? url : url + "?" + Pairs(dic));

    public static string Post(string url) => PostBlocking(url, null);

    public static string Post(string url, IDictionary<string, string> dic)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Pairs(dic)));
        content.Headers.TryAddWithoutValidation("Content-Type", FormContentType);
        return PostBlocking(url, content);
    }

    static string PostBlocking(string url, HttpContent? content)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        using var response = plain.Send(request);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// "key=value" pairs joined by "&amp;" in the dictionary's order. Names and values are percent-encoded, so
    /// that a value holding "&amp;", "=" or a space cannot change the address or the form.
    /// </summary>
    internal static string Pairs(IEnumerable<KeyValuePair<string, string>> dic) =>
        string.Join("&", dic.Select(kv => Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(kv.Value ?? "")));

    // ---------------- main-loop tasks ----------------

    // onFailure is ours: told the cause when no answer comes, so that a caller can say why it stopped.
    public static IEnumerator GetString(string url, OnGetSuccess? onGetSuccess, Action<string>? onFailure = null) =>
        TextTask(() => HttpExchange.Send(plain, () => new HttpRequestMessage(HttpMethod.Get, url)), s => onGetSuccess?.Invoke(s), onFailure);

    public static IEnumerator PostString(string url, string jsonData, OnPostSuccess? onPostSuccess) =>
        TextTask(() => HttpExchange.Send(checkedTls, () => PostRequest(url, Encoding.UTF8.GetBytes(jsonData ?? ""), JsonContentType)),
            s => onPostSuccess?.Invoke(s));

    public static IEnumerator PostString(string url, IDictionary<string, string> dic, OnPostSuccess? onPostSuccess,
        Action<string>? onFailure = null) =>
        TextTask(() => HttpExchange.Send(checkedTls, () => PostRequest(url, Encoding.UTF8.GetBytes(Pairs(dic)), FormContentType)),
            s => onPostSuccess?.Invoke(s), onFailure);

    static HttpRequestMessage PostRequest(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        // Added unvalidated so that the header goes out exactly as written.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    }

    // The exchange starts only when the task takes its first step, not when the task is built.
    static IEnumerator TextTask(Func<HttpExchange> start, Action<string> onSuccess, Action<string>? onFailure = null)
    {
        var exchange = start();
        yield return new WaitUntil(() => exchange.IsDone);
        if (exchange.Succeeded)
        {
            onSuccess(exchange.Text);
            Log.Info("Upload complete!");
        }
        else
        {
            Log.Error("Upload failed: " + exchange.Error);
            onFailure?.Invoke(exchange.Error ?? "");
        }
    }

    public static IEnumerator Download(string url, OnDownloadSuccess? downloadSuccess, Action<string>? onFailure = null) =>
        BodyTask(url, body =>
        {
            Log.Info("下载成功");
            Log.Info(url + "  " + body.Length);
            downloadSuccess?.Invoke(body);
        }, onFailure);

    public static IEnumerator DownloadTexture(string url, OnDownloadTextureSuccess? downloadSuccess) =>
        BodyTask(url, body =>
        {
            Engine.Rendering.Texture2D texture;
            try { texture = ImageDecoder.Decode(body, url); }
            catch (InvalidDataException e)
            {
                Log.Error("DownloadTexture: " + e.Message);
                return;
            }
            Log.Info("下载成功");
            Log.Info(url + "  " + body.Length);
            downloadSuccess?.Invoke(texture);
        });

    /// <summary>Downloads a model archive and makes it with <paramref name="loader"/> from the bytes and
    /// <paramref name="key"/>; the caller hands in the loader of its own view.</summary>
    public static IEnumerator DownloadAssetBundle(string key, string url, OnDownloadAssetBundleSuccess? downloadSuccess,
        Func<byte[], string, object?> loader) =>
        BodyTask(url, body =>
        {
            object? archive;
            try
            {
                archive = loader(body, key) ?? throw new InvalidDataException("the model archive could not be opened");
            }
            catch (Exception e)
            {
                Log.Error("DownloadAssetBundle: " + e.Message);
                return;
            }
            Log.Info("下载成功");
            Log.Info(url + "  " + body.Length);
            downloadSuccess?.Invoke(archive);
        });

    // An error status does not end a download: the error page's body is what arrived.
    static IEnumerator BodyTask(string url, Action<byte[]> onBody, Action<string>? onFailure = null)
    {
        var exchange = HttpExchange.Send(plain, () => new HttpRequestMessage(HttpMethod.Get, url));
        yield return new WaitUntil(() => exchange.IsDone);
        if (exchange.Error != null)
        {
            Log.Info("通信中");
            yield return null;
        }
        if (exchange.Body == null)
        {
            // Nothing else tells the caller: this line is what ends a failed download in the log.
            Log.Error("Download failed: " + url + ": " + exchange.Error);
            onFailure?.Invoke(exchange.Error ?? "");
            Log.Info("下载中");
            yield return null;
            yield break;
        }
        onBody(exchange.Body);
    }

    /// <summary>The announcement address: <paramref name="koufenBaseUrl"/> (ending in "/resources/koufen/"), the
    /// lower-case MD5 of the text, ".wav".</summary>
    public static string KoufenUrl(string koufen, string koufenBaseUrl) =>
        koufenBaseUrl + MD5Util.MD5Encode(koufen ?? "", false) + ".wav";

    /// <summary>Downloads the announcement of <paramref name="koufen"/> from the caller's audio address; a
    /// failure is raised as a toast through <paramref name="showToast"/>.</summary>
    public static IEnumerator DownloadAudio(string koufen, OnDownloadAudioSuccess? downloadSuccess, string koufenBaseUrl,
        Action<string> showToast)
    {
        string url = KoufenUrl(koufen, koufenBaseUrl);
        var exchange = HttpExchange.Send(plain, () => new HttpRequestMessage(HttpMethod.Get, url));
        yield return new WaitUntil(() => exchange.IsDone);
        string? error = exchange.Error;
        if (error != null)
        {
            Log.Info("通信中" + error);
            yield return null;
        }
        AudioClip? clip = null;
        if (exchange.Succeeded)
        {
            try { clip = WavDecoder.Decode(exchange.Body!, koufen); }
            catch (InvalidDataException e) { error = e.Message; }
        }
        if (clip != null)
        {
            Log.Info("下载成功");
            Log.Info(url + "  " + exchange.Body!.Length);
            downloadSuccess?.Invoke(clip);
            yield break;
        }
        error ??= "";
        showToast(error == NotFound ? "服务器扣分语音（" + koufen + "）不存在" + error : error);
        Log.Info(error);
    }
}
