using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// One trace record of an exam car: position, heading, lamp/pedal/belt flags, speed, gear, engine speed, plus the
/// timing history of the parses into this object. Extension segments after the body raise the seven callbacks.
/// </summary>
public class TraceData
{
    public const string StartAudioTag = TraceTags.StartAudio;
    public const string KoufenTag = TraceTags.Koufen;
    public const string DistanceTag = TraceTags.Distance;
    public const string HuiCheDistanceTag = TraceTags.HuiCheDistance;
    public const string ParkDistanceTag = TraceTags.ParkDistance;
    public const string KeepLineDistanceTag = TraceTags.KeepLineDistance;
    public const string ActionTag = TraceTags.Action;
    public const string ZhongfenTag = TraceTags.Zhongfen;

    public const int KE_MU_2 = 20;
    public const int KE_MU_3 = 30;

    // Nested so that the exam-item callback's name does not shadow System.Action for every file that imports the namespace.
    public delegate void StartAudio(string content);
    public delegate void Koufen(string koufen);
    public delegate void HuicheDistance(int dis);
    public delegate void ParkCarDistance(int frontDistance, int backDistance);
    public delegate void KeepLineDistance(int distance, double pyDistance);
    public delegate void Action(int actionId, string actionName);
    public delegate void Zhongfen(int zhongfen);

    public int x;
    public int y;
    public short carAngle;
    public short fxpAngle;
    public short singal;

    public bool farLight;
    public bool nearLight;
    public bool door;
    public bool laba;
    public bool areaLight;
    public bool fogLight;
    public bool emgLight;

    public bool leftLight;
    public bool rightLight;
    public bool footLock;
    public bool lihe;
    public bool handLock;
    public bool safeTie;
    public bool daoDang;
    public bool xihuo;

    public byte carSpeed;
    public byte dangWei;
    public short engieSpeed;

    public string? startAudio;
    public string? koufei;
    public string? huicheStr;
    public string? parkCarStr;
    public string? keepLineStr;

    public long parseTime;
    public long parseTimeGap;
    public float lastX;
    public float lastY;
    public float lastCarAngle;

    public StartAudio? startAudioListener;
    public Koufen? koufenListener;
    public HuicheDistance? huicheDistanceListener;
    public ParkCarDistance? parkCarDistanceListener;
    public KeepLineDistance? keepLineDistanceListener;
    public Action? actionListener;
    public Zhongfen? zhongfenListener;

    /// <summary>Description of the last parse's failure, or null; lets tools report it without reading the log.</summary>
    internal string? LastFailure { get; private set; }

    /// <summary>Whether a failed parse writes its error line; tools that report <see cref="LastFailure"/> turn it off.</summary>
    internal bool LogsFailures { get; init; } = true;

    /// <summary>The clock that stamps the parses: the view's own, which a test or an offscreen render sets.</summary>
    internal IWallClock Clock { get; init; } = SystemWallClock.Instance;

    public TraceData() { }

    /// <summary>
    /// Puts every record field back to a new record's value, leaving the callbacks and the parse history. A reused
    /// record keeps what a shorter record does not reach; a tool that shows each record on its own starts each from
    /// here instead of allocating a new record.
    /// </summary>
    internal void ClearRecordFields()
    {
        x = y = 0;
        carAngle = fxpAngle = singal = engieSpeed = 0;
        farLight = nearLight = door = laba = areaLight = fogLight = emgLight = false;
        leftLight = rightLight = footLock = lihe = handLock = safeTie = daoDang = xihuo = false;
        carSpeed = dangWei = 0;
        startAudio = koufei = huicheStr = parkCarStr = keepLineStr = null;
    }

    public TraceData(StartAudio? startAudioListener, Koufen? koufenListener, HuicheDistance? huicheDistanceListener,
        ParkCarDistance? parkCarDistanceListener, KeepLineDistance? keepLineDistanceListener, Action? actionListener,
        Zhongfen? zhongfenListener)
    {
        this.startAudioListener = startAudioListener;
        this.koufenListener = koufenListener;
        this.huicheDistanceListener = huicheDistanceListener;
        this.parkCarDistanceListener = parkCarDistanceListener;
        this.keepLineDistanceListener = keepLineDistanceListener;
        this.actionListener = actionListener;
        this.zhongfenListener = zhongfenListener;
    }

    /// <summary>
    /// Parses <paramref name="line"/> into this object. With a <paramref name="car"/>, the position becomes the
    /// centre of its tyres. Never throws: a failure stops the parse where it happens and is logged as one error,
    /// keeping what was read before it.
    /// </summary>
    public void parseTraceData(string line, float curCarAngle, Car? car, float pitchAngle)
    {
        if (line != null)
        {
            parseTraceData(line.AsSpan(), curCarAngle, car, pitchAngle);
            return;
        }
        Stamp(curCarAngle);
        Failed("(none)", "no record text");
    }

    /// <summary>The same parse of a record that lies in a larger text (a block of piped lines): no string for it.</summary>
    internal void parseTraceData(ReadOnlySpan<char> line, float curCarAngle, Car? car, float pitchAngle)
    {
        Stamp(curCarAngle);
        try
        {
            ParseRecord(line, car, pitchAngle);
        }
        catch (Exception e)
        {
            Failed(LogsFailures ? LoggedText(line) : "", e.Message);
        }
    }

    void Stamp(float curCarAngle)
    {
        long now = MyTime.currentTimeMS(Clock);
        if (parseTime > 0) parseTimeGap = now - parseTime;
        parseTime = now;

        lastCarAngle = curCarAngle;
        lastX = x;
        lastY = y;

        LastFailure = null;
    }

    void Failed(string loggedLine, string failure)
    {
        LastFailure = failure;
        if (LogsFailures) Log.Error(loggedLine + "\n" + LoggedText(failure));
    }

    void ParseRecord(ReadOnlySpan<char> text, Car? car, float pitchAngle)
    {
        int at = text.IndexOf('@');
        if (at != 0) ParseBody(at < 0 ? text : text[..at], car, pitchAngle);
        if (at < 0) return;

        var rest = text[at..];
        while (!rest.IsEmpty)
        {
            int next = rest[1..].IndexOf('@');
            int length = next < 0 ? rest.Length : next + 1;
            parseExString(rest[..length]);
            rest = rest[length..];
        }
    }

    void ParseBody(ReadOnlySpan<char> hex, Car? car, float pitchAngle)
    {
        // The whole body is decoded before any field is set, so a bad digit anywhere leaves the fields untouched.
        int n = hex.Length / 2;
        Span<byte> b = stackalloc byte[18];
        int kept = Math.Min(n, b.Length);
        if (Convert.FromHexString(hex[..(2 * kept)], b, out _, out _) != OperationStatus.Done)
            HexUtil.ThrowAtFirstNonHex(hex[..(2 * kept)]);
        for (int i = 2 * kept; i < 2 * n; i++) HexUtil.Nibble(hex[i], i);

        Need(n, 4, "x");
        x = BinaryPrimitives.ReadInt32BigEndian(b);
        Need(n, 8, "y");
        y = BinaryPrimitives.ReadInt32BigEndian(b[4..]);
        Need(n, 10, "carAngle");
        carAngle = BinaryPrimitives.ReadInt16BigEndian(b[8..]);

        if (car != null)
        {
            car.Move(x, y, carAngle, pitchAngle);
            x = car.mtireCenter.x;
            y = car.mtireCenter.y;
        }

        Need(n, 12, "fxpAngle");
        fxpAngle = BinaryPrimitives.ReadInt16BigEndian(b[10..]);

        Need(n, 14, "the signal bytes");
        int sa = b[12], sb = b[13];
        leftLight = (sb & 0x01) != 0;
        rightLight = (sb & 0x02) != 0;
        footLock = (sb & 0x04) != 0;
        lihe = (sb & 0x08) != 0;
        handLock = (sb & 0x10) != 0;
        safeTie = (sb & 0x20) != 0;
        daoDang = (sb & 0x40) != 0;
        xihuo = (sb & 0x80) != 0;
        farLight = (sa & 0x01) != 0;
        nearLight = (sa & 0x02) != 0;
        door = (sa & 0x04) != 0;
        laba = (sa & 0x08) != 0;
        areaLight = (sa & 0x10) != 0;
        fogLight = (sa & 0x20) != 0;
        emgLight = (sa & 0x40) != 0;

        Need(n, 15, "carSpeed");
        carSpeed = b[14];
        Need(n, 16, "dangWei");
        dangWei = b[15];

        // Engine speed is optional: older records stop at 16 bytes and the last value stands.
        if (n >= 18) engieSpeed = BinaryPrimitives.ReadInt16BigEndian(b[16..]);
    }

    static void Need(int have, int need, string field)
    {
        if (have < need) throw new FormatException($"record body of {have} bytes ends before {field} (needs {need})");
    }

    void parseExString(ReadOnlySpan<char> seg)
    {
        if (seg.Length < 3) return;

        if (seg.StartsWith(StartAudioTag))
        {
            onStartAudio(UnicodeUtil.unicodeToStr(seg[2..]));
        }
        else if (seg.StartsWith(KoufenTag))
        {
            onKoufen(UnicodeUtil.unicodeToStr(seg[2..]));
        }
        else if (seg.StartsWith(DistanceTag))
        {
            ParseDistance(seg);
        }
        else if (seg.StartsWith(ActionTag))
        {
            var rest = seg[3..];
            int blank = rest.IndexOf(' ');
            if (blank < 0) throw new FormatException("exam item segment has no name after its id");
            int actionId = ParseInt(rest[..blank], "exam item id");
            var name = rest[(blank + 1)..];
            int end = name.IndexOf(' ');
            onAction(actionId, UnicodeUtil.unicodeToStr(end < 0 ? name : name[..end]));
        }
        else if (seg.StartsWith(ZhongfenTag))
        {
            onZhongfen(ParseInt(seg[2..], "final score"));
        }
    }

    // Distances are advisory read-outs: a malformed one is dropped without a word and the record goes on.
    void ParseDistance(ReadOnlySpan<char> seg)
    {
        if (seg.StartsWith(HuiCheDistanceTag))
        {
            if (TryInt(seg[5..], out int dis)) onHuicheDistance(dis);
        }
        else if (seg.StartsWith(ParkDistanceTag))
        {
            if (TryTwoInts(seg[5..], out int front, out int back)) onParkCarDistance(front, back);
        }
        else if (seg.StartsWith(KeepLineDistanceTag))
        {
            if (TryTwoInts(seg[5..], out int distance, out int py)) onKeepLineDistance(distance, py);
        }
    }

    /// <summary>The first two parts of the text split at every single blank.</summary>
    static bool TryTwoInts(ReadOnlySpan<char> rest, out int first, out int second)
    {
        second = 0;
        int blank = rest.IndexOf(' ');
        if (blank < 0) { first = 0; return false; }
        if (!TryInt(rest[..blank], out first)) return false;
        var tail = rest[(blank + 1)..];
        int end = tail.IndexOf(' ');
        return TryInt(end < 0 ? tail : tail[..end], out second);
    }

    static bool TryInt(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    static int ParseInt(ReadOnlySpan<char> s, string what) =>
        TryInt(s, out int v) ? v : throw new FormatException($"{what} \"{s}\" is not a 32-bit integer");

    /// <summary>
    /// Host text as it goes into the error line: control characters escaped, so a record cannot forge log lines,
    /// and cut at a length that keeps one bad record from flooding the log.
    /// </summary>
    static string LoggedText(ReadOnlySpan<char> line)
    {
        const int MaxLogged = 512;
        bool clean = line.Length <= MaxLogged;
        for (int i = 0; clean && i < line.Length; i++) clean = !char.IsControl(line[i]);
        if (clean) return line.ToString();

        var sb = new StringBuilder(Math.Min(line.Length, MaxLogged) + 32);
        for (int i = 0; i < line.Length && i < MaxLogged; i++)
        {
            char c = line[i];
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (line.Length > MaxLogged) sb.Append("… (").Append(line.Length).Append(" characters)");
        return sb.ToString();
    }

    public void onStartAudio(string content) => startAudioListener?.Invoke(content);
    public void onKoufen(string koufen) => koufenListener?.Invoke(koufen);
    public void onHuicheDistance(int dis) => huicheDistanceListener?.Invoke(dis);
    public void onParkCarDistance(int frontDistance, int backDistance) => parkCarDistanceListener?.Invoke(frontDistance, backDistance);
    public void onKeepLineDistance(int distance, double pyDistance) => keepLineDistanceListener?.Invoke(distance, pyDistance);
    public void onAction(int actionId, string actionName) => actionListener?.Invoke(actionId, actionName);
    public void onZhongfen(int zhongfen) => zhongfenListener?.Invoke(zhongfen);

    /// <summary>The first 16 body bytes as upper-case hex, with <see cref="singal"/> for the signal bytes, then the set texts.</summary>
    public string tostring()
    {
        var sb = new StringBuilder(64);
        sb.Append(HexUtil.intToHex(x))
          .Append(HexUtil.intToHex(y))
          .Append(HexUtil.shortToHex(carAngle))
          .Append(HexUtil.shortToHex(fxpAngle))
          .Append(HexUtil.shortToHex(singal))
          .Append(HexUtil.byteToHex(carSpeed))
          .Append(HexUtil.byteToHex(dangWei));
        foreach (var s in (ReadOnlySpan<string?>)[startAudio, koufei, huicheStr, parkCarStr, keepLineStr])
            if (!string.IsNullOrEmpty(s)) sb.Append(s);
        return sb.ToString();
    }
}
