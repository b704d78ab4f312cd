/*
 * Feeds small hand-made traces to SampleExams and checks how they are cut into items, scored and
 * refused. Rec appends event segments from Say, Deduct and Item to one fixed body, so the records
 * of a test differ only in their events.
 */
using Exam3D.Services.DataSet;

namespace Exam3D.Services.Tests;

public class SampleExamsTests
{
    const string Body = "000000640000012C005A000010200A010BB8";

    static string Rec(params string[] segments) => Body + string.Concat(segments);
    static string Say(string text) => "@1" + UnicodeUtil.str2Unicode(text);
    static string Deduct(string text) => "@2" + UnicodeUtil.str2Unicode(text);
    static string Item(int id, string name) => "@4 " + id + " " + UnicodeUtil.str2Unicode(name);

    [Fact]
    public void The_lead_in_joins_the_first_item_and_each_item_runs_to_the_next()
    {
        var records = new[]
        {
            Rec(Say("开始")), Rec(), Rec(Item(2, "上坡起步")), Rec(Deduct("未停车，扣10分")),
            Rec(Item(5, "直角转弯")), Rec("@590"),
        };
        var exam = SampleExams.SubjectTwo(records);

        Assert.Equal([(2, 2, 90, 4), (5, 5, 100, 2)], exam.Items.Select(i => (i.ItemId, i.ItemType, i.Score, i.Records.Count)));
        Assert.Equal(90, exam.Score);
        Assert.Equal(["开始", "未停车，扣10分"], exam.Spoken);
    }

    [Fact]
    public void An_item_id_outside_the_catalogue_takes_the_kind_its_name_gives()
    {
        var exam = SampleExams.SubjectTwo([Rec(Item(41, "坡道定点停车和起步"))]);
        Assert.Equal((41, 2), (exam.Items[0].ItemId, exam.Items[0].ItemType));
        Assert.Throws<ArgumentException>(() => SampleExams.SubjectTwo([Rec(Item(41, "倒车"))]));
    }

    [Fact]
    public void A_final_score_that_disagrees_with_the_deductions_is_refused()
    {
        Assert.Throws<ArgumentException>(() => SampleExams.SubjectThree([Rec(Deduct("扣10分")), Rec("@5100")]));
        Assert.Equal(80, SampleExams.SubjectThree([Rec(Deduct("扣20分")), Rec("@580")]).Score);
    }
}
