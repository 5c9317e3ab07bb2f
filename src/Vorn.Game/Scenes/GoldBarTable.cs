using System.Numerics;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// One gold bar of a level: its object name, where it lies as a share of the way along the
/// level's route (0 the first route point, 1 the last), and how far to the right (+) or left (−)
/// of the route it sits. Hidden-treasure bars lie well off the route.
/// </summary>
public readonly record struct GoldBarSpot(string Name, float Along, float Side, bool Hidden = false);

/// <summary>
/// Every gold bar of every level. The names are stored in the save (the list of collected bars):
/// they are unique across all levels and are never renamed or reused. A bar may be moved (its
/// share along the route and its side offset), and since it is placed against the level's route
/// it follows when the route is reshaped.
/// </summary>
public static class GoldBarTable
{
    /// <summary>A bar this close to a bend of the route, along the route, is moved clear of it (the hero cuts bends).</summary>
    public const float BendClearance = 6f;

    public static readonly GoldBarSpot[] Tutorial =
    {
        new("GoldBar_T_01", 0.220f, 0.0f),
        new("GoldBar_T_02", 0.500f, 0.5f),
        new("GoldBar_T_03", 0.780f, -0.5f),
        new("HiddenGold_T_01", 0.500f, 11.0f, Hidden: true),
    };

    public static readonly GoldBarSpot[] Level1 =
    {
        new("GoldBar_L1_01", 0.164f, 0.0f),
        new("GoldBar_L1_02", 0.332f, 0.5f),
        new("GoldBar_L1_03", 0.500f, -0.5f),
        new("GoldBar_L1_04", 0.668f, 0.0f),
        new("GoldBar_L1_05", 0.836f, 0.5f),
        new("HiddenGold_L1_01", 0.500f, 11.0f, Hidden: true),
    };

    public static readonly GoldBarSpot[] Level2 =
    {
        new("GoldBar_L2_01", 0.122f, 0.0f),
        new("GoldBar_L2_02", 0.206f, 0.5f),
        new("GoldBar_L2_03", 0.290f, -0.5f),
        new("GoldBar_L2_04", 0.374f, 0.0f),
        new("GoldBar_L2_05", 0.458f, 0.5f),
        new("GoldBar_L2_06", 0.542f, -0.5f),
        new("GoldBar_L2_07", 0.626f, -3.0f),
        new("GoldBar_L2_08", 0.710f, 0.5f),
        new("GoldBar_L2_09", 0.794f, -0.5f),
        new("GoldBar_L2_10", 0.878f, 0.0f),
        new("HiddenGold_L2_01", 0.780f, -11.0f, Hidden: true),
    };

    public static readonly GoldBarSpot[] Level3 =
    {
        new("GoldBar_L3_01", 0.103f, 0.0f),
        new("GoldBar_L3_02", 0.150f, 0.5f),
        new("GoldBar_L3_03", 0.197f, -0.5f),
        new("GoldBar_L3_04", 0.243f, 0.0f),
        new("GoldBar_L3_05", 0.290f, 0.5f),
        new("GoldBar_L3_06", 0.337f, -0.5f),
        new("GoldBar_L3_07", 0.383f, 0.0f),
        new("GoldBar_L3_08", 0.430f, 0.5f),
        new("GoldBar_L3_09", 0.477f, -0.5f),
        new("GoldBar_L3_10", 0.523f, 0.0f),
        new("GoldBar_L3_11", 0.570f, 0.5f),
        new("GoldBar_L3_12", 0.617f, -0.5f),
        new("GoldBar_L3_13", 0.663f, 0.0f),
        new("GoldBar_L3_14", 0.710f, 0.5f),
        new("GoldBar_L3_15", 0.757f, -0.5f),
        new("GoldBar_L3_16", 0.803f, 0.0f),
        new("GoldBar_L3_17", 0.850f, 0.5f),
        new("GoldBar_L3_18", 0.897f, -0.5f),
        new("HiddenGold_L3_01", 0.350f, 11.0f, Hidden: true),
        new("HiddenGold_L3_02", 0.650f, -11.0f, Hidden: true),
    };

    public static readonly GoldBarSpot[] Level4 =
    {
        new("GoldBar_L4_01", 0.091f, 0.0f),
        new("GoldBar_L4_02", 0.114f, 0.5f),
        new("GoldBar_L4_03", 0.137f, -0.5f),
        new("GoldBar_L4_04", 0.159f, 0.0f),
        new("GoldBar_L4_05", 0.182f, 0.5f),
        new("GoldBar_L4_06", 0.205f, -0.5f),
        new("GoldBar_L4_07", 0.228f, 0.0f),
        new("GoldBar_L4_08", 0.250f, 0.5f),
        new("GoldBar_L4_09", 0.273f, -0.5f),
        new("GoldBar_L4_10", 0.296f, 0.0f),
        new("GoldBar_L4_11", 0.318f, 0.5f),
        new("GoldBar_L4_12", 0.341f, -0.5f),
        new("GoldBar_L4_13", 0.364f, 0.0f),
        new("GoldBar_L4_14", 0.386f, 0.5f),
        new("GoldBar_L4_15", 0.409f, -0.5f),
        new("GoldBar_L4_16", 0.432f, 0.0f),
        new("GoldBar_L4_17", 0.455f, 0.5f),
        new("GoldBar_L4_18", 0.477f, -0.5f),
        new("GoldBar_L4_19", 0.500f, 0.0f),
        new("GoldBar_L4_20", 0.523f, 0.5f),
        new("GoldBar_L4_21", 0.545f, -0.5f),
        new("GoldBar_L4_22", 0.568f, 0.0f),
        new("GoldBar_L4_23", 0.591f, 0.5f),
        new("GoldBar_L4_24", 0.614f, -0.5f),
        new("GoldBar_L4_25", 0.636f, 0.0f),
        new("GoldBar_L4_26", 0.659f, 0.5f),
        new("GoldBar_L4_27", 0.682f, -0.5f),
        new("GoldBar_L4_28", 0.704f, 0.0f),
        new("GoldBar_L4_29", 0.727f, 0.5f),
        new("GoldBar_L4_30", 0.750f, -0.5f),
        new("GoldBar_L4_31", 0.772f, 0.0f),
        new("GoldBar_L4_32", 0.795f, 0.5f),
        new("GoldBar_L4_33", 0.818f, -0.5f),
        new("GoldBar_L4_34", 0.841f, 0.0f),
        new("GoldBar_L4_35", 0.863f, 0.5f),
        new("GoldBar_L4_36", 0.886f, -0.5f),
        new("GoldBar_L4_37", 0.909f, 0.0f),
        new("HiddenGold_L4_01", 0.300f, 11.0f, Hidden: true),
        new("HiddenGold_L4_02", 0.500f, -11.0f, Hidden: true),
        new("HiddenGold_L4_03", 0.700f, 11.0f, Hidden: true),
    };

    public static readonly GoldBarSpot[] Level5 =
    {
        new("GoldBar_L5_01", 0.089f, 0.0f),
        new("GoldBar_L5_02", 0.107f, 0.5f),
        new("GoldBar_L5_03", 0.126f, -0.5f),
        new("GoldBar_L5_04", 0.144f, 0.0f),
        new("GoldBar_L5_05", 0.162f, 0.5f),
        new("GoldBar_L5_06", 0.180f, -0.5f),
        new("GoldBar_L5_07", 0.199f, 0.0f),
        new("GoldBar_L5_08", 0.217f, 0.5f),
        new("GoldBar_L5_09", 0.235f, -0.5f),
        new("GoldBar_L5_10", 0.253f, 0.0f),
        new("GoldBar_L5_11", 0.272f, 0.5f),
        new("GoldBar_L5_12", 0.290f, -0.5f),
        new("GoldBar_L5_13", 0.308f, 0.0f),
        new("GoldBar_L5_14", 0.327f, 0.5f),
        new("GoldBar_L5_15", 0.345f, -0.5f),
        new("GoldBar_L5_16", 0.363f, 0.0f),
        new("GoldBar_L5_17", 0.381f, 0.5f),
        new("GoldBar_L5_18", 0.400f, -0.5f),
        new("GoldBar_L5_19", 0.418f, 0.0f),
        new("GoldBar_L5_20", 0.436f, 0.5f),
        new("GoldBar_L5_21", 0.454f, -0.5f),
        new("GoldBar_L5_22", 0.473f, 0.0f),
        new("GoldBar_L5_23", 0.491f, 0.5f),
        new("GoldBar_L5_24", 0.509f, -0.5f),
        new("GoldBar_L5_25", 0.527f, 0.0f),
        new("GoldBar_L5_26", 0.546f, 0.5f),
        new("GoldBar_L5_27", 0.564f, -0.5f),
        new("GoldBar_L5_28", 0.582f, 0.0f),
        new("GoldBar_L5_29", 0.600f, 0.5f),
        new("GoldBar_L5_30", 0.619f, -0.5f),
        new("GoldBar_L5_31", 0.637f, 0.0f),
        new("GoldBar_L5_32", 0.655f, 0.5f),
        new("GoldBar_L5_33", 0.673f, -0.5f),
        new("GoldBar_L5_34", 0.692f, 0.0f),
        new("GoldBar_L5_35", 0.710f, 0.5f),
        new("GoldBar_L5_36", 0.728f, -0.5f),
        new("GoldBar_L5_37", 0.747f, 0.0f),
        new("GoldBar_L5_38", 0.765f, 0.5f),
        new("GoldBar_L5_39", 0.783f, -0.5f),
        new("GoldBar_L5_40", 0.801f, 0.0f),
        new("GoldBar_L5_41", 0.820f, 0.5f),
        new("GoldBar_L5_42", 0.838f, -0.5f),
        new("GoldBar_L5_43", 0.856f, 0.0f),
        new("GoldBar_L5_44", 0.874f, 0.5f),
        new("GoldBar_L5_45", 0.893f, -0.5f),
        new("GoldBar_L5_46", 0.911f, 0.0f),
        new("HiddenGold_L5_01", 0.275f, 11.0f, Hidden: true),
        new("HiddenGold_L5_02", 0.425f, -11.0f, Hidden: true),
        new("HiddenGold_L5_03", 0.575f, 11.0f, Hidden: true),
        new("HiddenGold_L5_04", 0.725f, -11.0f, Hidden: true),
    };

    /// <summary>The bars of the scene with this build index (1 the tutorial, 2–6 levels 1–5); none for the menu.</summary>
    public static IReadOnlyList<GoldBarSpot> For(int buildIndex) => buildIndex switch
    {
        1 => Tutorial,
        2 => Level1,
        3 => Level2,
        4 => Level3,
        5 => Level4,
        6 => Level5,
        _ => Array.Empty<GoldBarSpot>(),
    };

    /// <summary>The number of bars of the scene, hidden ones included (the end panel's "n/total").</summary>
    public static int Total(int buildIndex) => For(buildIndex).Count;

    /// <summary>
    /// Where a bar lies on the ground plane: the point at its share of the route's length, kept
    /// <see cref="BendClearance"/> from every bend, moved sideways by its offset.
    /// </summary>
    public static Vector2 Place(IReadOnlyList<RoutePoint> route, GoldBarSpot spot)
    {
        if (route.Count < 2) return route.Count == 1 ? new Vector2(route[0].X, route[0].Z) : Vector2.Zero;
        var lengths = new float[route.Count - 1];
        float total = 0f;
        for (int i = 1; i < route.Count; i++)
        {
            lengths[i - 1] = Vector2.Distance(P(route[i - 1]), P(route[i]));
            total += lengths[i - 1];
        }
        float d = Math.Clamp(spot.Along, 0f, 1f) * total;
        int seg = 0;
        while (seg < lengths.Length - 1 && d > lengths[seg])
        {
            d -= lengths[seg];
            seg++;
        }
        float len = lengths[seg];
        // Clear of the bends at both ends of the segment, where the segment is long enough for it.
        if (len > 2f * BendClearance)
        {
            float lo = seg > 0 ? BendClearance : 0f;
            float hi = seg < lengths.Length - 1 ? len - BendClearance : len;
            d = Math.Clamp(d, lo, hi);
        }
        else d = len * 0.5f;
        var a = P(route[seg]);
        var b = P(route[seg + 1]);
        var dir = len > 1e-4f ? (b - a) / len : Vector2.UnitY;
        // Right of the direction of travel, seen from above (x right, z forward).
        var right = new Vector2(dir.Y, -dir.X);
        return a + dir * d + right * spot.Side;
    }

    private static Vector2 P(RoutePoint p) => new(p.X, p.Z);
}
