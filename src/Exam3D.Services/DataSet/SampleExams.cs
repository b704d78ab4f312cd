namespace Exam3D.Services.DataSet;

/// <summary>One exam item's track: its records and how it went.</summary>
public sealed record SampleItem(int ItemId, int ItemType, int Score, List<string> Records);

/// <summary>A sample exam: the items, the final score and every text that is spoken.</summary>
public sealed record SampleExam(int Score, string? Line, List<SampleItem> Items, List<string> Spoken);

/// <summary>The two sample exams, driven over loops around the venue origin (centimetres). Subject two drives
/// its five field manoeuvres one after another, one track per item; subject three drives a route of about
/// a kilometre as one track, naming each item as it is entered.</summary>
public static class SampleExams
{
    public static SampleExam SubjectTwo()
    {
        var spoken = new List<string>();
        var items = new List<SampleItem>();
        var d = new TrackBuilder(0, -3000, 0) { HandBrake = true };
        void Say(string text) { d.Announce(text); spoken.Add(text); }
        void Deduct(string text) { d.Deduct(text); spoken.Add(text); }

        // 倒车入库: pull past the bay, back into it on a right-hand arc, then drive out the way it came.
        Say("科目二考试开始，请驾驶车辆进入倒车入库区域");
        d.Stop(3);
        d.HandBrake = false;
        d.Straight(1500, 10);
        d.Stop(1);
        d.Reverse(Math.PI / 2 * 600, 5, 600);
        d.Reverse(300, 4);
        d.Stop(2);
        d.Straight(300, 5);
        d.Turn(90, 600, 6);
        d.Straight(800, 10);
        items.Add(new SampleItem(1, 1, 100, d.Take()));

        // 坡道定点停车和起步: stop on the ramp short of the line, hand brake, then move off uphill.
        Say("坡道定点停车和起步");
        d.Straight(2000, 10);
        d.Stop(1);
        d.HandBrake = true;
        d.Stop(3);
        Deduct("车辆停止后，汽车前保险杠未定于桩杆线上，且超出50厘米以内，扣10分");
        d.Stop(1);
        d.HandBrake = false;
        d.Straight(2000, 8);
        items.Add(new SampleItem(2, 2, 90, d.Take()));

        // 直角转弯: a tight left turn, signalled.
        Say("直角转弯");
        d.Straight(1000, 8);
        d.LeftSignal = true;
        d.Turn(-90, 500, 6);
        d.LeftSignal = false;
        d.Straight(1000, 8);
        items.Add(new SampleItem(3, 5, 100, d.Take()));

        // 侧方停车: back into the bay on the right with an S-shaped reverse, then out again, signalling left.
        Say("侧方停车");
        d.Straight(1500, 8);
        d.Stop(1);
        d.Reverse(Math.PI / 6 * 500, 4, 500);
        Deduct("行驶中车轮轧车道边线，扣10分");
        d.Reverse(Math.PI / 6 * 500, 4, -500);
        d.Stop(2);
        d.LeftSignal = true;
        d.Turn(-30, 500, 4);
        d.Turn(30, 500, 4);
        d.LeftSignal = false;
        d.Straight(1000, 8);
        items.Add(new SampleItem(4, 4, 90, d.Take()));

        // 曲线行驶: an S-bend, right then left.
        Say("曲线行驶");
        d.Turn(-90, 750, 8);
        d.Turn(180, 750, 8);
        d.Turn(-90, 750, 8);
        d.Straight(800, 8);
        d.Stop(1);
        d.HandBrake = true;
        Say("考试结束，成绩合格，请将车辆驶回发车区");
        d.FinalScore(80);
        d.Stop(2);
        items.Add(new SampleItem(5, 3, 100, d.Take()));

        return new SampleExam(80, null, items, spoken);
    }

    public static SampleExam SubjectThree()
    {
        var spoken = new List<string>();
        var d = new TrackBuilder(-15000, -10000, 0) { HandBrake = true };
        void Say(string text) { d.Announce(text); spoken.Add(text); }
        void Item(int id, string name, string prompt) { d.Item(id, name); Say(prompt); }

        Item(201, "上车准备", "请开始上车准备");
        d.Stop(5);
        Item(202, "起步", "请起步，继续完成考试");
        d.Stop(2);
        d.HandBrake = false;
        d.Deduct("起步时不使用或错误使用转向灯，扣10分");
        spoken.Add("起步时不使用或错误使用转向灯，扣10分");
        d.Straight(2000, 15);
        Item(203, "直线行驶", "请保持直线行驶");
        d.Straight(12000, 35);
        Item(204, "加减挡位操作", "请进行加减挡位操作");
        d.Straight(4000, 20);
        d.Straight(4000, 40);
        d.Straight(2000, 25);
        Item(209, "路口右转弯", "前方路口右转");
        d.RightSignal = true;
        d.Straight(1500, 15);
        d.Turn(90, 1200, 15);
        d.RightSignal = false;
        d.Straight(8000, 30);
        Item(210, "通过人行横道线", "前方人行横道，请减速慢行");
        d.Straight(3000, 20);
        Item(205, "变更车道", "请变更车道");
        d.LeftSignal = true;
        d.Straight(1000, 30);
        d.Turn(-8, 3000, 30);
        d.Turn(8, 3000, 30);
        d.LeftSignal = false;
        d.Straight(6000, 35);
        Item(209, "路口右转弯", "前方路口右转");
        d.RightSignal = true;
        d.Straight(1500, 15);
        d.Turn(90, 1200, 15);
        d.RightSignal = false;
        d.Straight(6000, 35);
        Item(211, "通过学校区域", "前方学校区域，请减速慢行");
        d.Straight(5000, 20);
        d.Straight(4000, 35);
        Item(209, "路口右转弯", "前方路口右转");
        d.RightSignal = true;
        d.Straight(1500, 15);
        d.Turn(90, 1200, 15);
        d.RightSignal = false;
        Item(207, "直行通过路口", "前方路口直行");
        d.Straight(8000, 25);
        Item(213, "会车", "前方会车，请注意");
        d.NearLight = true;
        d.Straight(6000, 20);
        d.NearLight = false;
        Item(209, "路口右转弯", "前方路口右转");
        d.RightSignal = true;
        d.Straight(1500, 15);
        d.Turn(90, 1200, 15);
        d.RightSignal = false;
        d.Straight(4000, 30);
        Item(206, "靠边停车", "请靠边停车");
        d.RightSignal = true;
        d.Turn(8, 2000, 15);
        d.Turn(-8, 2000, 15);
        d.Straight(1000, 8);
        d.Stop(2);
        d.HandBrake = true;
        d.RightSignal = false;
        d.Stop(1);
        Say("考试结束，成绩合格");
        d.FinalScore(90);
        d.Stop(3);

        var item = new SampleItem(1, 0, 90, d.Take());
        return new SampleExam(90, "考试一号线", [item], spoken);
    }
}
