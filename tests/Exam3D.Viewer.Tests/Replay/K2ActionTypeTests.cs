/*
 * Pins down the names of subject-two items, which exist in two separate sets: the wordings
 * returned by the lookup methods, and the labels attached to the constants and read here by
 * reflection. The two sets do not agree everywhere, so a change to one must not be copied blindly
 * to the other.
 */
using System.Reflection;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Tests.Replay;

public class K2ActionTypeTests
{
    /// <summary>
    /// Ids without a wording, negative ones and int.MinValue included, give 未命名 instead of
    /// throwing. Id 100 is valid although it lies far beyond the others.
    /// </summary>
    [Theory]
    [InlineData(0, "通用项目", "通用项目", "通用项目")]
    [InlineData(2, "上坡起步", "坡道停车起步", "坡道定点停车和起步")]
    [InlineData(7, "隧道", "模拟隧道", "模拟隧道行驶")]
    [InlineData(20, "雨雾天", "模拟雨（雾）天", "模拟雨（雾）天行驶")]
    [InlineData(22, "双向隧道", "双向隧道", "双向隧道")]
    [InlineData(23, "电子围栏", "电子围栏", "电子围栏")]
    [InlineData(24, "未命名", "未命名", "未命名")]
    [InlineData(28, "未命名", "未命名", "未命名")]
    [InlineData(29, "未命名", "未命名", "未命名")]
    [InlineData(99, "未命名", "未命名", "未命名")]
    [InlineData(100, "上坡坡道位置", "上坡坡道位置", "上坡坡道位置")]
    [InlineData(101, "未命名", "未命名", "未命名")]
    [InlineData(-1, "未命名", "未命名", "未命名")]
    [InlineData(int.MinValue, "未命名", "未命名", "未命名")]
    public void Three_wordings_follow_the_tables(int id, string shown, string shortName, string fullName)
    {
        Assert.Equal(shown, K2ActionType.toString(id));
        Assert.Equal(shortName, K2ActionType.getShortName(id));
        Assert.Equal(fullName, K2ActionType.getFullName(id));
    }

    /// <summary>
    /// Ids 3, 4 and 5 get a suffix from isLeft; for the rest the flag changes nothing. The base is
    /// the toString wording, as 停车拿卡 for id 6 shows.
    /// </summary>
    [Theory]
    [InlineData(3, true, "曲线行驶_左")]
    [InlineData(4, true, "侧方停车_左")]
    [InlineData(5, false, "直角转弯_右")]
    [InlineData(6, true, "停车拿卡")]
    [InlineData(100, false, "上坡坡道位置")]
    [InlineData(-3, true, "未命名")]
    public void Only_the_three_sided_items_get_a_side(int id, bool isLeft, string expected) =>
        Assert.Equal(expected, K2ActionType.getNameWithDirect(id, isLeft));

    /// <summary>
    /// Labels can differ from the lookup: 6 is 停车取卡 here but 停车拿卡 there, and 24 has a label but no
    /// wording.
    /// </summary>
    [Theory]
    [InlineData(nameof(K2ActionType.parkCard), 6, "停车取卡")]
    [InlineData(nameof(K2ActionType.autoStart), 24, "自动开始考试区域")]
    [InlineData(nameof(K2ActionType.shangpoLoc), 100, "上坡坡道位置")]
    public void Constants_carry_their_labels(string constant, int id, string label)
    {
        var field = typeof(K2ActionType).GetField(constant)!;
        Assert.Equal(id, field.GetRawConstantValue());
        Assert.Equal(label, field.GetCustomAttribute<ActionAttribute>()!.name);
    }

    [Fact]
    public void Every_constant_has_a_label_and_no_constant_is_22_or_29_to_99()
    {
        // IsLiteral keeps const fields and drops other public static ones, so a new constant must
        // raise the count below and carry a label.
        var constants = typeof(K2ActionType).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).ToList();
        Assert.Equal(29, constants.Count);
        Assert.All(constants, f => Assert.False(string.IsNullOrEmpty(f.GetCustomAttribute<ActionAttribute>()?.name)));
        var ids = constants.Select(f => (int)f.GetRawConstantValue()!).ToHashSet();
        // Id 22 has a wording, 双向隧道, but no constant, so code has to use the bare number.
        Assert.DoesNotContain(22, ids);
        Assert.DoesNotContain(ids, id => id is >= 29 and <= 99);
    }
}
