using System.Numerics;

namespace Exam3D.Raylib.Rendering;

/// <summary>
/// Where on screen the lamps chosen for one camera pass can light anything: each lamp's sphere of reach as a pixel
/// rectangle. A surface a lamp reaches is drawn plainly first and then has the lamps' light added only inside these
/// rectangles, so a lamp by the car costs the pixels round it, not the whole ground it stands on.
/// </summary>
public sealed class LampReach
{
    /// <summary>A pixel rectangle of the render target, origin at its bottom left (as the GL counts).</summary>
    public readonly record struct PixelRect(int X, int Y, int Width, int Height)
    {
        public bool Overlaps(PixelRect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;

        public PixelRect Union(PixelRect o)
        {
            int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
            return new PixelRect(x0, y0, Math.Max(X + Width, o.X + o.Width) - x0, Math.Max(Y + Height, o.Y + o.Height) - y0);
        }
    }

    readonly PixelRect[] rects = new PixelRect[LitShader.MaxPointLights];
    readonly float[] reaches = new float[LitShader.MaxPointLights];
    Matrix4x4 worldToClip;
    int width, height;
    readonly PixelRect[] groupRects = new PixelRect[LitShader.MaxPointLights];
    readonly int[] groupMasks = new int[LitShader.MaxPointLights];
    FrameLighting? lamps;

    /// <summary>How many lamp groups the last <see cref="Group"/> found.</summary>
    public int GroupCount { get; private set; }

    public PixelRect GroupRect(int group) => groupRects[group];

    /// <summary>Bit i set: the frame's chosen lamp i belongs to the group.</summary>
    public int GroupMask(int group) => groupMasks[group];

    /// <summary>Takes the pass's chosen lamps and measures their rectangles on a target of that size.</summary>
    public void SetPass(FrameLighting lighting, in Matrix4x4 worldToClip, int width, int height)
    {
        lamps = lighting;
        this.worldToClip = worldToClip;
        this.width = width;
        this.height = height;
        for (int i = 0; i < lighting.PointCount; i++)
        {
            reaches[i] = VisibleReach(lighting.PointColors[i], lighting.PointRanges[i]);
            rects[i] = reaches[i] > 0 ? OnScreen(lighting.PointPositions[i], reaches[i], worldToClip, width, height) : default;
        }
    }

    /// <summary>Whether any chosen lamp reaches the world box (centre and half size).</summary>
    public bool Reaches(Vector3 center, Vector3 extents) => ReachMask(center, extents) != 0;

    int ReachMask(Vector3 center, Vector3 extents)
    {
        if (lamps == null) return 0;
        int mask = 0;
        for (int i = 0; i < lamps.PointCount; i++)
        {
            var d = Vector3.Max(Vector3.Abs(lamps.PointPositions[i] - center) - extents, Vector3.Zero);
            if (d.LengthSquared() <= reaches[i] * reaches[i] && rects[i].Width > 0 && rects[i].Height > 0)
                mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>At most this many added passes a draw: beyond, the nearest rectangles share one (a venue seen
    /// whole, with lamps lit on many cars, would otherwise redraw its ground once for each).</summary>
    public const int MaxGroups = 3;

    /// <summary>
    /// Groups the lamps that reach the box by overlapping rectangles: each group is one added pass inside its
    /// rectangle, lit by its own lamps only (the others' light is nil there). A lamp's rectangle here is that of
    /// the part of the box within its reach (on a ground, the pool round the lamp, not its whole sphere). Returns
    /// the number of groups.
    /// </summary>
    public int Group(Vector3 center, Vector3 extents)
    {
        int mask = ReachMask(center, extents);
        GroupCount = 0;
        for (int i = 0; mask != 0 && i < LitShader.MaxPointLights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var (lo, hi) = WithinReach(center - extents, center + extents, lamps!.PointPositions[i], reaches[i]);
            var rect = OnScreen(lo, hi, worldToClip, width, height);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            groupRects[GroupCount] = rect;
            groupMasks[GroupCount] = 1 << i;
            GroupCount++;
        }
        // Merge until no two groups overlap (a handful of lamps: the quadratic walk is nothing).
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int a = 0; a < GroupCount && !merged; a++)
                for (int b = a + 1; b < GroupCount && !merged; b++)
                {
                    if (!groupRects[a].Overlaps(groupRects[b])) continue;
                    groupRects[a] = groupRects[a].Union(groupRects[b]);
                    groupMasks[a] |= groupMasks[b];
                    GroupCount--;
                    groupRects[b] = groupRects[GroupCount];
                    groupMasks[b] = groupMasks[GroupCount];
                    merged = true;
                }
        }
        while (GroupCount > MaxGroups) MergeCheapest();
        return GroupCount;
    }

    /// <summary>Light that rounds to nothing in a picture of 8 bits a channel.</summary>
    const float HalfALevel = 0.5f / 255;

    /// <summary>
    /// How far a lamp of that colour (times its intensity) and range adds anything that shows: its light falls as
    /// (1 − d / range)² onto surfaces no brighter than white, so beyond this it adds less than half a level to any
    /// pixel. Nil for a lamp too dim to show anywhere.
    /// </summary>
    public static float VisibleReach(Vector3 color, float range)
    {
        float brightest = MathF.Max(color.X, MathF.Max(color.Y, color.Z));
        return brightest <= HalfALevel ? 0 : range * (1 - MathF.Sqrt(HalfALevel / brightest));
    }

    /// <summary>
    /// A box round the part of the box (lo, hi) within a lamp's sphere of reach: the box cut to the sphere's cube, then
    /// each axis cut to the sphere's half chord at the box's nearest point on the other two (on a ground below the
    /// lamp, the disc it lights rather than the square round its whole reach).
    /// </summary>
    public static (Vector3 Lo, Vector3 Hi) WithinReach(Vector3 lo, Vector3 hi, Vector3 lamp, float range)
    {
        lo = Vector3.Max(lo, lamp - new Vector3(range));
        hi = Vector3.Min(hi, lamp + new Vector3(range));
        // How far the box lies from the lamp along each axis (nothing where the lamp is within its span).
        var gap = Vector3.Max(Vector3.Max(lo - lamp, lamp - hi), Vector3.Zero);
        var g2 = gap * gap;
        float r2 = range * range;
        var half = new Vector3(
            MathF.Sqrt(MathF.Max(r2 - g2.Y - g2.Z, 0)),
            MathF.Sqrt(MathF.Max(r2 - g2.X - g2.Z, 0)),
            MathF.Sqrt(MathF.Max(r2 - g2.X - g2.Y, 0)));
        return (Vector3.Max(lo, lamp - half), Vector3.Min(hi, lamp + half));
    }

    /// <summary>Merges the two groups whose common rectangle adds the fewest pixels to theirs.</summary>
    void MergeCheapest()
    {
        int bestA = 0, bestB = 1;
        long best = long.MaxValue;
        for (int a = 0; a < GroupCount; a++)
            for (int b = a + 1; b < GroupCount; b++)
            {
                var u = groupRects[a].Union(groupRects[b]);
                long added = (long)u.Width * u.Height - (long)groupRects[a].Width * groupRects[a].Height - (long)groupRects[b].Width * groupRects[b].Height;
                if (added < best) { best = added; bestA = a; bestB = b; }
            }
        groupRects[bestA] = groupRects[bestA].Union(groupRects[bestB]);
        groupMasks[bestA] |= groupMasks[bestB];
        GroupCount--;
        groupRects[bestB] = groupRects[GroupCount];
        groupMasks[bestB] = groupMasks[GroupCount];
    }

    /// <summary>
    /// The pixels a sphere can cover: the bounds of its enclosing cube's corners, or the whole target when a corner
    /// lies behind the eye (the sphere reaches past the camera). Empty when it lies wholly off the target.
    /// </summary>
    public static PixelRect OnScreen(Vector3 center, float radius, in Matrix4x4 worldToClip, int width, int height) =>
        OnScreen(center - new Vector3(radius), center + new Vector3(radius), worldToClip, width, height);

    /// <summary>The pixels a world box (its corners) can cover; the whole target when a corner lies behind the eye.</summary>
    public static PixelRect OnScreen(Vector3 lo, Vector3 hi, in Matrix4x4 worldToClip, int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1), worldToClip);
            if (clip.W <= 1e-4f) return new PixelRect(0, 0, width, height);
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        // A pixel of margin: rasterising rounds at the edges.
        int x0 = Math.Clamp((int)MathF.Floor((minX + 1) / 2 * width) - 1, 0, width);
        int x1 = Math.Clamp((int)MathF.Ceiling((maxX + 1) / 2 * width) + 1, 0, width);
        int y0 = Math.Clamp((int)MathF.Floor((minY + 1) / 2 * height) - 1, 0, height);
        int y1 = Math.Clamp((int)MathF.Ceiling((maxY + 1) / 2 * height) + 1, 0, height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
