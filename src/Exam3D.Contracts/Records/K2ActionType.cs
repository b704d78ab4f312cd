/*
 * Turns subject-two item ids into display text. The constants name the ids, and three parallel
 * tables each hold one wording per id, found by row position. The public getters choose a table
 * and hand it to Lookup, which also answers ids that have no row; getNameWithDirect builds on
 * toString and adds a side. The Action labels are kept apart from the tables and are not read
 * here, so an id's label and its wordings can differ.
 */
namespace Exam3D.Contracts;

/// <summary>The catalogue of subject-two exam items: ids, three wordings and a label per id.</summary>
public class K2ActionType
{
    [Action("通用项目")] public const int Normal = 0;
    [Action("倒车入库")] public const int daoChe = 1;
    [Action("上坡起步")] public const int shangPo = 2;
    [Action("曲线行驶")] public const int sline = 3;
    [Action("侧方停车")] public const int cheFang = 4;
    [Action("直角转弯")] public const int zhiJiao = 5;
    [Action("停车取卡")] public const int parkCard = 6;
    [Action("隧道")] public const int tunnel = 7;
    [Action("雨雾天湿滑路")] public const int rainFoggRoad = 8;
    [Action("起点区域")] public const int startArea = 9;
    [Action("窄路掉头")] public const int narrowTurnAround = 10;
    [Action("实线道路")] public const int solidRoad = 11;
    [Action("桩考")] public const int pileTest = 12;
    [Action("单边桥")] public const int singleBridge = 13;
    [Action("限宽门")] public const int widthLimitedDoor = 14;
    [Action("连续障碍")] public const int continuousObstacle = 15;
    [Action("起伏路")] public const int upsAndDowns = 16;
    [Action("连续急弯山路")] public const int continuousMountainRoad = 17;
    [Action("模拟高速公路")] public const int expressWay = 18;
    [Action("模拟紧急情况处置")] public const int emergencySituation = 19;
    [Action("雨雾天")] public const int rainFogg = 20;
    [Action("湿滑路")] public const int wetRoad = 21;
    // 22 has a row in the wording tables but no constant.
    [Action("电子围栏")] public const int electronicFence = 23;
    /// <summary>
    /// Ids 24 to 28 lie past the 24 table rows, so every getter answers Unnamed for them.
    /// </summary>
    [Action("自动开始考试区域")] public const int autoStart = 24;
    [Action("桩考E")] public const int pileWindingE = 25;
    [Action("桩考D")] public const int pileWindingD = 26;
    [Action("单边桥E")] public const int singleBridgeE = 27;
    [Action("单边桥D")] public const int singleBridgeD = 28;
    /// <summary>
    /// Far beyond the tables, so Lookup answers it in a case of its own.
    /// </summary>
    [Action("上坡坡道位置")] public const int shangpoLoc = 100;

    const string Unnamed = "未命名";
    const string SlopePosition = "上坡坡道位置";

    /// <summary>
    /// The row position is the id, so inserting or removing a row shifts the wording of every later
    /// id. Row 22 must stay for 23 to reach electronicFence.
    /// </summary>
    static readonly string[] names =
    [
        "通用项目", "倒车入库", "上坡起步", "曲线行驶", "侧方停车", "直角转弯", "停车拿卡", "隧道",
        "雨雾天湿滑路", "起点区域", "窄路掉头", "实线道路", "桩考", "单边桥", "限宽门", "连续障碍",
        "起伏路", "连续急弯山路", "模拟高速公路", "模拟紧急情况处置", "雨雾天", "湿滑路", "双向隧道", "电子围栏",
    ];

    static readonly string[] shortNames =
    [
        "通用项目", "倒车入库", "坡道停车起步", "曲线行驶", "侧方停车", "直角转弯", "停车拿卡", "模拟隧道",
        "雨雾天湿滑路", "起点区域", "窄路掉头", "实线道路", "桩考", "单边桥", "限宽门", "连续障碍",
        "起伏路", "模拟山区路", "模拟高速", "模拟紧急情况处置", "模拟雨（雾）天", "模拟湿滑路", "双向隧道", "电子围栏",
    ];

    /// <summary>
    /// Must keep the same row order as the other two tables, since one id indexes them all.
    /// </summary>
    static readonly string[] fullNames =
    [
        "通用项目", "倒车入库", "坡道定点停车和起步", "曲线行驶", "侧方停车", "直角转弯", "停车拿卡", "模拟隧道行驶",
        "雨雾天湿滑路", "起点区域", "窄路掉头", "实线道路", "桩考", "通过单边桥", "通过限宽门", "连续障碍",
        "起伏路", "模拟连续急弯山区路行驶", "模拟高速公路行驶", "模拟紧急情况处置", "模拟雨（雾）天行驶", "模拟湿滑路行驶", "双向隧道", "电子围栏",
    ];

    /// <summary>The wording the system shows.</summary>
    public static string toString(int actionType) => Lookup(names, actionType);

    public static string getShortName(int actionType) => Lookup(shortNames, actionType);

    public static string getFullName(int actionType) => Lookup(fullNames, actionType);

    /// <summary>The shown wording, with the side for the three items that have one.</summary>
    public static string getNameWithDirect(int actionType, bool isLeft)
    {
        var name = toString(actionType);
        // For example, cheFang with isLeft false gives "侧方停车_右", while shangPo gives "上坡起步"
        // whatever isLeft is.
        return actionType is sline or cheFang or zhiJiao ? name + (isLeft ? "_左" : "_右") : name;
    }

    static string Lookup(string[] table, int actionType)
    {
        // Unsigned, so negative ids fall outside the table rather than indexing it.
        if ((uint)actionType < (uint)table.Length) return table[actionType];
        // 100 gives the slope wording for all three tables; 24 or -1 gives Unnamed, so an unknown
        // id yields text rather than an exception.
        return actionType == shangpoLoc ? SlopePosition : Unnamed;
    }
}
