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
    const string NotFound = "HTTP/1.1 404 Not Found";

    // Made on the first request: a view that asks no service (live mode) never loads the HTTP stack.
    static HttpClient plain => Clients.Plain;
    static HttpClient checkedTls => Clients.CheckedTls;

    static class Clients
    {
        internal static readonly HttpClient Plain = new(new SocketsHttpHandler());
        internal static readonly HttpClient CheckedTls = new(new WebReqSkipCert().CreateHandler());
    }

    // ---------------- connections to other parts of the system ----------------
    // Each view connects these for its own flow of execution (the main thread and the tasks it runs), so views
    // run side by side in one process, as tests do, never see each other's.

    static readonly AsyncLocal<Action<string>?> showToast = new();
    static readonly AsyncLocal<string?> koufenBaseUrl = new();
    static readonly AsyncLocal<string?> archiveKey = new();
    static readonly AsyncLocal<Func<byte[], string, object?>?> assetBundleLoader = new();

    /// <summary>Raises a two-second toast; the toast front end connects here.</summary>
    public static Action<string> ShowToast
    {
        get => showToast.Value ?? (text => Log.Info("toast: " + text));
        set => showToast.Value = value;
    }

    /// <summary>Base address of the spoken announcements, ending in "/resources/koufen/".</summary>
    public static string KoufenBaseUrl
    {
        get => koufenBaseUrl.Value ?? "http://127.0.0.1:8083/resources/koufen/";
        set => koufenBaseUrl.Value = value;
    }

    /// <summary>The model-archive key; the most recently started archive download sets it.</summary>
    public static string? ArchiveKey { get => archiveKey.Value; private set => archiveKey.Value = value; }

    /// <summary>Makes a model archive of downloaded bytes with the given key; the archive loader connects here.</summary>
    public static Func<byte[], string, object?>? AssetBundleLoader
    {
        get => assetBundleLoader.Value;
        set => assetBundleLoader.Value = value;
    }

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
        string.Join("&", dic.Select(kv => string.Format("{0}={1}", Uri.EscapeDataString(kv.Key), Uri.EscapeDataString(kv.Value ?? ""))));

    // ---------------- main-loop tasks ----------------

    public static IEnumerator GetString(string url, OnGetSuccess? onGetSuccess) =>
        TextTask(() => HttpExchange.Send(plain, () => new HttpRequestMessage(HttpMethod.Get, url)), s => onGetSuccess?.Invoke(s));

    public static IEnumerator PostString(string url, string jsonData, OnPostSuccess? onPostSuccess) =>
        TextTask(() => HttpExchange.Send(checkedTls, () => PostRequest(url, Encoding.UTF8.GetBytes(jsonData ?? ""), JsonContentType)),
            s => onPostSuccess?.Invoke(s));

    public static IEnumerator PostString(string url, IDictionary<string, string> dic, OnPostSuccess? onPostSuccess) =>
        TextTask(() => HttpExchange.Send(checkedTls, () => PostRequest(url, Encoding.UTF8.GetBytes(Pairs(dic)), FormContentType)),
            s => onPostSuccess?.Invoke(s));

    static HttpRequestMessage PostRequest(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        // Added unvalidated so that the header goes out exactly as written.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    }

    // The exchange starts only when the task takes its first step, not when the task is built.
    static IEnumerator TextTask(Func<HttpExchange> start, Action<string> onSuccess)
    {
        var exchange = start();
        yield return new WaitUntil(() => exchange.IsDone);
        if (exchange.Succeeded)
        {
            onSuccess(exchange.Text);
            Log.Info("Upload complete!");
        }
        else Log.Error("Upload failed: " + exchange.Error);
    }

    public static IEnumerator Download(string url, OnDownloadSuccess? downloadSuccess) =>
        BodyTask(url, body =>
        {
            Log.Info("下载成功");
            Log.Info(url + "  " + body.Length);
            downloadSuccess?.Invoke(body);
        });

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

    public static IEnumerator DownloadAssetBundle(string key, string url, OnDownloadAssetBundleSuccess? downloadSuccess)
    {
        // Process-wide, and it stays set after the task, as the archive loader expects.
        ArchiveKey = key;
        yield return BodyTask(url, body =>
        {
            object? archive;
            try
            {
                archive = (AssetBundleLoader ?? throw new InvalidOperationException("no model-archive loader is connected"))(body, key);
                if (archive == null) throw new InvalidDataException("the model archive could not be opened");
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
    }

    // An error status does not end a download: the error page's body is what arrived.
    static IEnumerator BodyTask(string url, Action<byte[]> onBody)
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
            Log.Info("下载中");
            yield return null;
            yield break;
        }
        onBody(exchange.Body);
    }

    /// <summary>The announcement address: the audio base, the lower-case MD5 of the text, ".wav".</summary>
    public static string KoufenUrl(string koufen) =>
        KoufenBaseUrl + MD5Util.MD5Encode(koufen ?? "", false) + ".wav";

    public static IEnumerator DownloadAudio(string koufen, OnDownloadAudioSuccess? downloadSuccess)
    {
        string url = KoufenUrl(koufen);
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
        ShowToast(error == NotFound ? "服务器扣分语音（" + koufen + "）不存在" + error : error);
        Log.Info(error);
    }
}
