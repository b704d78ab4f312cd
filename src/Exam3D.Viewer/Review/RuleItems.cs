namespace Exam3D.Viewer.Review;

/// <summary>
/// Which exam items each rule applies to, by item id: subject two numbers its items by kind (the item catalogue,
/// 1 倒车入库 … 9 起点区域), subject three by the road exam's item codes (201 上车准备 … 216 夜间行驶). The two
/// numberings do not overlap, so one table serves both. docs/rules.md lists the same.
/// </summary>
public static class RuleItems
{
    // Subject two.
    public const int Reversing = 1, Slope = 2, Curve = 3, SideParking = 4, RightAngle = 5, StartArea = 9;
    // Subject three.
    public const int Boarding = 201, Start = 202, StraightJunction = 207, LeftTurn = 208, RightTurn = 209, PullOver = 206, UTurn = 215;

    /// <summary>Items in which a move-off must be signalled left.</summary>
    public static readonly int[] StartItems = [StartArea, Start];
    /// <summary>Items in which a turn must be signalled; on the road (subject three) every forward turn is.</summary>
    public static readonly int[] TurnItems = [RightAngle, LeftTurn, RightTurn, UTurn];
    public static readonly int[] PullOverItems = [PullOver];
    public static readonly int[] SlopeItems = [Slope];
    /// <summary>Items in which every standstill is a stop on the way.</summary>
    public static readonly int[] NoStopItems = [Curve, RightAngle];
    /// <summary>Items whose manoeuvre stops to change direction: only a stop that goes on the way it came counts.</summary>
    public static readonly int[] ManoeuvreItems = [Reversing, SideParking];
    public static readonly int[] JunctionItems = [StraightJunction, LeftTurn, RightTurn];
    /// <summary>The time limits, seconds.</summary>
    public static readonly IReadOnlyDictionary<int, double> TimeLimits = new Dictionary<int, double> { [Reversing] = 210, [SideParking] = 90 };
    /// <summary>Items in which a standing car may have its engine off: before the start and after the final stop.</summary>
    public static readonly int[] EngineOffAllowed = [0, StartArea, Boarding, PullOver];
}
