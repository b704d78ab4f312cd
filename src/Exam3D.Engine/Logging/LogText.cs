using System.Globalization;
using System.Text;

namespace Exam3D.Engine.Logging;

/// <summary>
/// Keeps a log line one line of text whatever a host or a server sent: control characters, line separators and
/// lone surrogates (which no UTF-8 writer can encode) are written as escapes, everything else as it is.
/// </summary>
public static class LogText
{
    public static string Escape(string message)
    {
        int i = 0;
        while (i < message.Length && !NeedsEscape(message, i)) i += char.IsSurrogatePair(message, i) ? 2 : 1;
        if (i == message.Length) return message;

        var sb = new StringBuilder(message.Length + 16);
        sb.Append(message, 0, i);
        while (i < message.Length)
        {
            char c = message[i];
            if (char.IsSurrogatePair(message, i)) { sb.Append(c).Append(message[i + 1]); i += 2; continue; }
            if (!NeedsEscape(message, i)) sb.Append(c);
            else sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
            i++;
        }
        return sb.ToString();
    }

    static bool NeedsEscape(string s, int i)
    {
        char c = s[i];
        if (char.IsSurrogate(c)) return !char.IsSurrogatePair(s, i);
        return char.IsControl(c) || c is '\u2028' or '\u2029';
    }
}
