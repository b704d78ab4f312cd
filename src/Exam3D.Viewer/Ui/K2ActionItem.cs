using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Ui;

/// <summary>Called with the trace records of the exam item the user picked.</summary>
public delegate void OnItemSelected(List<string> tracks);

/// <summary>One row of the subject-two item list: serial, item name, score with its verdict, duration.</summary>
public sealed class K2ActionItem : Behaviour
{
    /// <summary>Passing score of one item.</summary>
    const int PassScore = 80;
    /// <summary>One recorded trace record stands for this many milliseconds of exam time.</summary>
    const long RecordMilliseconds = 150;

    public UiToggle? toggle;
    public UiText? textSerial;
    public UiText? actionName;
    public UiText? textJige;
    public UiText? textTime;
    TrackListBean? trackList;
    List<string> tracks = new();
    OnItemSelected? onItemSelected;

    /// <summary>The UI template a row is made from.</summary>
    public const string TemplateName = "K2ActionItem";

    internal TrackListBean? TrackList => trackList;
    internal IReadOnlyList<string> Tracks => tracks;

    public void setContent(UiToggleGroup? toogleGroup, TrackListBean trackList, int serial, OnItemSelected? onItemSelected)
    {
        this.trackList = trackList;
        tracks = ReportJson.ReadTrackTexts(trackList.trackList);
        textTime!.Text = MyTime.FormatMilliseconds(tracks.Count * RecordMilliseconds);
        toggle!.Group = toogleGroup;
        textSerial!.Text = serial.ToString(System.Globalization.CultureInfo.InvariantCulture);
        actionName!.Text = K2ActionType.toString(trackList.itemType);
        if (trackList.score < PassScore)
        {
            textJige!.Text = trackList.score + "  考试不合格";
            textJige.Color = new Vector4(1, 0, 0, 1);
        }
        else
        {
            textJige!.Text = trackList.score + "  考试合格";
            textJige.Color = new Vector4(0, 1, 0, 1);
        }
        this.onItemSelected = onItemSelected;
        toggle.OnValueChanged.AddListener(OnToogleValueChanged);
    }

    void OnToogleValueChanged(bool isOn)
    {
        if (isOn && onItemSelected != null) onItemSelected(tracks);
    }
}
