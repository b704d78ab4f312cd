using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Exam3D.Engine.Host;

/// <summary>
/// The host protocol's line format: one JSON object per line, UTF-8. Host to view: a command
/// <c>{"target":..,"method":..,"arg":..}</c> or the auth line <c>{"auth":..}</c>; view to host: a callback
/// <c>{"callback":..,"arg":..}</c> / <c>{"callback":..,"bytes":..}</c> or an error <c>{"error":..}</c>.
/// </summary>
public static class HostLineCodec
{
    // Non-ASCII text (the exam's Chinese messages) stays readable on the wire; JSON stays valid.
    static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Reads a command line; null with <paramref name="error"/> set when the line is not one.</summary>
    public static HostCommand? ParseCommand(string line, out string? error)
    {
        error = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line); }
        catch (JsonException e)
        {
            error = $"not JSON: {e.Message}";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            try
            {
                string? target = Text(root, "target"), method = Text(root, "method");
                if (string.IsNullOrEmpty(target)) { error = "\"target\" missing or not a text"; return null; }
                if (string.IsNullOrEmpty(method)) { error = "\"method\" missing or not a text"; return null; }
                string? arg = null;
                if (root.TryGetProperty("arg", out var a))
                {
                    if (a.ValueKind == JsonValueKind.String) arg = StringOf(a, "arg");
                    else if (a.ValueKind != JsonValueKind.Null) { error = "\"arg\" must be a text or null"; return null; }
                }
                return new HostCommand(target, method, arg);
            }
            catch (JsonException e)
            {
                error = e.Message;
                return null;
            }
        }
    }

    /// <summary>The token of an auth line <c>{"auth":"TOKEN"}</c>, or null when the line is not one.</summary>
    public static string? ParseAuth(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? Text(doc.RootElement, "auth") : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Reads a view-to-host line: a callback, or null with <paramref name="error"/> for an error line.</summary>
    public static HostCallback? ParseCallback(string line, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            var name = Text(root, "callback");
            if (name == null) { error = Text(root, "error") ?? "not a callback"; return null; }
            if (root.TryGetProperty("bytes", out var b))
                return new HostCallback(name, null, b.ValueKind == JsonValueKind.String ? b.GetBytesFromBase64() : null, true);
            return new HostCallback(name, Text(root, "arg"));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = $"not a callback line: {e.Message}";
            return null;
        }
    }

    public static string FormatCommand(HostCommand command) => Text(Write(w =>
    {
        w.WriteString("target", command.Target);
        w.WriteString("method", command.Method);
        if (command.Arg != null) w.WriteString("arg", command.Arg);
    }, 64 + (command.Arg?.Length ?? 0) * 3));

    public static string FormatAuth(string token) => Text(Write(w => w.WriteString("auth", token), 64));

    public static string FormatCallback(string name) => Text(CallbackLine(name));
    public static string FormatCallback(string name, string? arg) => Text(CallbackLine(name, arg));
    public static string FormatCallback(string name, byte[]? bytes) => Text(CallbackLine(name, bytes));
    public static string FormatError(string message) => Text(ErrorLine(message));

    /// <summary>The callback line as UTF-8, ready for the host's stream.</summary>
    public static ReadOnlyMemory<byte> CallbackLine(string name) => Write(w => w.WriteString("callback", name), 64);

    public static ReadOnlyMemory<byte> CallbackLine(string name, string? arg) => Write(w =>
    {
        w.WriteString("callback", name);
        if (arg == null) w.WriteNull("arg"); else w.WriteString("arg", arg);
    }, 64 + (arg?.Length ?? 0) * 3);

    /// <summary>One buffer sized for the base64 text: a screenshot a frame allocates its line once.</summary>
    public static ReadOnlyMemory<byte> CallbackLine(string name, byte[]? bytes) => Write(w =>
    {
        w.WriteString("callback", name);
        if (bytes == null) w.WriteNull("bytes"); else w.WriteBase64String("bytes", bytes);
    }, 64 + name.Length * 6 + (bytes == null ? 0 : (bytes.Length + 2) / 3 * 4));

    public static ReadOnlyMemory<byte> ErrorLine(string message) => Write(w => w.WriteString("error", message), 64 + message.Length * 3);

    static string Text(ReadOnlyMemory<byte> line) => Encoding.UTF8.GetString(line.Span);

    static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? StringOf(v, name) : null;

    // An escape such as "\ud800" (half of an emoji cut short) is valid JSON but no text: the line is refused
    // like any other bad line instead of failing the reader.
    static string StringOf(JsonElement v, string name)
    {
        try { return v.GetString()!; }
        catch (InvalidOperationException) { throw new JsonException($"\"{name}\" holds a lone surrogate escape"); }
    }

    static ReadOnlyMemory<byte> Write(Action<Utf8JsonWriter> body, int sizeHint)
    {
        var buffer = new ArrayBufferWriter<byte>(sizeHint);
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return buffer.WrittenMemory;
    }
}
