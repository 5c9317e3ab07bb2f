using System.Buffers.Binary;
using System.Numerics;

namespace Vorn.Game.Level;

/// <summary>One pose of the hero: where he stands, where he faces (degrees about +y), the clip that leads his animation and how far into it he is (0–1).</summary>
public readonly record struct GhostPose(Vector3 Position, float Heading, byte Clip, float Phase)
{
    /// <summary>The pose a fraction <paramref name="f"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static GhostPose Lerp(in GhostPose a, in GhostPose b, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        var position = Vector3.Lerp(a.Position, b.Position, f);
        float heading = a.Heading + DeltaAngle(a.Heading, b.Heading) * f;
        if (a.Clip != b.Clip) return f < 0.5f ? a with { Position = position, Heading = heading } : b with { Position = position, Heading = heading };
        float phase;
        if (GhostTrack.Loops(a.Clip))
        {
            float d = b.Phase - a.Phase;
            if (d < 0f) d += 1f; // a loop only runs forward: from 0.9 to 0.1 is 0.2 on
            phase = a.Phase + d * f;
            if (phase >= 1f) phase -= 1f;
        }
        else phase = a.Phase + (b.Phase - a.Phase) * f;
        return new GhostPose(position, heading, a.Clip, phase);
    }

    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, in (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}

/// <summary>
/// A recorded run, as kept beside the level's best time and replayed by the ghost. Poses are
/// taken every <see cref="IntervalMs"/> of the level clock from 0 while the clock is short of the
/// run's time, and one more at the run's time itself, so there are ⌈T / interval⌉ + 1 of them.
/// <para>
/// The stored form (version 1, little-endian) is a 31-byte header, 9 bytes a pose and a CRC-32
/// of everything before it: about 5.4 KB a minute at 10 poses a second.
/// </para>
/// <code>
/// "VGHT" | version u8 | interval ms u16 | time ms i32 | poses i32 | lowest corner x, y, z f32 | scale per metre u32
/// pose:  x, y, z u16 (above the lowest corner, in 1/scale m) | heading u8 (1/256 turn) | clip u8 | phase u8 (1/256)
/// </code>
/// </summary>
public sealed class GhostTrack
{
    public const byte Version = 1;
    /// <summary>Poses a second the recorder takes.</summary>
    public const int DefaultIntervalMs = 100;
    /// <summary>Position steps per metre: 1.6 cm steps cover 1 km on each axis.</summary>
    public const uint Scale = 64;
    /// <summary>The longest run that is kept: two hours.</summary>
    public const int MaxTimeMs = 2 * 60 * 60 * 1000;

    private const int HeaderSize = 31, PoseSize = 9, CrcSize = 4;
    private static ReadOnlySpan<byte> Magic => "VGHT"u8;

    /// <summary>The clips a pose may name, by number (the hero's clips; version 1's table).</summary>
    public static readonly string[] Clips = ["idle", "run", "jump_vorn", "hit_vorn", "hit_ground_vorn"];

    /// <summary>Whether clip number <paramref name="clip"/> loops (its phase wraps from 1 to 0).</summary>
    public static bool Loops(byte clip) => clip is 0 or 1;

    /// <summary>The number of <paramref name="clipName"/> in <see cref="Clips"/> (unknown clips read as idle).</summary>
    public static byte ClipNumber(string? clipName)
    {
        int i = clipName == null ? -1 : Array.IndexOf(Clips, clipName);
        return i < 0 ? (byte)0 : (byte)i;
    }

    public GhostTrack(int intervalMs, int timeMs, IReadOnlyList<GhostPose> poses)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(intervalMs, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(intervalMs, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfNegative(timeMs);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(timeMs, MaxTimeMs);
        ArgumentNullException.ThrowIfNull(poses);
        if (poses.Count != PoseCount(intervalMs, timeMs))
            throw new ArgumentException($"a run of {timeMs} ms every {intervalMs} ms has {PoseCount(intervalMs, timeMs)} poses, not {poses.Count}", nameof(poses));
        IntervalMs = intervalMs;
        TimeMs = timeMs;
        Poses = poses;
    }

    public int IntervalMs { get; }
    /// <summary>The run's time on the level clock, whole milliseconds (the record's milliseconds).</summary>
    public int TimeMs { get; }
    public IReadOnlyList<GhostPose> Poses { get; }

    /// <summary>How many poses a run of <paramref name="timeMs"/> has: one every interval short of the end, and the end.</summary>
    public static int PoseCount(int intervalMs, int timeMs) => (int)((timeMs + (long)intervalMs - 1) / intervalMs) + 1;

    /// <summary>The level-clock time of pose <paramref name="i"/>, milliseconds.</summary>
    public int PoseTimeMs(int i) => (int)Math.Min((long)i * IntervalMs, TimeMs);

    /// <summary>The pose at <paramref name="seconds"/> on the level clock: between the two poses around it, held at both ends.</summary>
    public GhostPose PoseAt(float seconds)
    {
        double ms = seconds * 1000.0;
        if (!(ms > 0)) return Poses[0];
        int last = Poses.Count - 1;
        if (ms >= TimeMs) return Poses[last];
        int i = Math.Min((int)(ms / IntervalMs), last - 1);
        double t0 = PoseTimeMs(i), t1 = PoseTimeMs(i + 1);
        float f = t1 > t0 ? (float)((ms - t0) / (t1 - t0)) : 1f;
        return GhostPose.Lerp(Poses[i], Poses[i + 1], f);
    }

    /// <summary>The stored form, or null (with the reason) when the run does not fit it (spread over more than a kilometre, or not finite).</summary>
    public byte[]? Encode(out string? reason)
    {
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (var p in Poses)
        {
            if (!float.IsFinite(p.Position.X) || !float.IsFinite(p.Position.Y) || !float.IsFinite(p.Position.Z) || !float.IsFinite(p.Heading))
            {
                reason = "a pose is not a finite number";
                return null;
            }
            lo = Vector3.Min(lo, p.Position);
            hi = Vector3.Max(hi, p.Position);
        }
        var span = (hi - lo) * Scale;
        if (span.X > ushort.MaxValue || span.Y > ushort.MaxValue || span.Z > ushort.MaxValue)
        {
            reason = "the run spreads over more than a kilometre";
            return null;
        }
        var data = new byte[HeaderSize + Poses.Count * PoseSize + CrcSize];
        var d = data.AsSpan();
        Magic.CopyTo(d);
        d[4] = Version;
        BinaryPrimitives.WriteUInt16LittleEndian(d[5..], (ushort)IntervalMs);
        BinaryPrimitives.WriteInt32LittleEndian(d[7..], TimeMs);
        BinaryPrimitives.WriteInt32LittleEndian(d[11..], Poses.Count);
        BinaryPrimitives.WriteSingleLittleEndian(d[15..], lo.X);
        BinaryPrimitives.WriteSingleLittleEndian(d[19..], lo.Y);
        BinaryPrimitives.WriteSingleLittleEndian(d[23..], lo.Z);
        BinaryPrimitives.WriteUInt32LittleEndian(d[27..], Scale);
        int o = HeaderSize;
        foreach (var p in Poses)
        {
            var q = (p.Position - lo) * Scale;
            BinaryPrimitives.WriteUInt16LittleEndian(d[o..], Quantise(q.X));
            BinaryPrimitives.WriteUInt16LittleEndian(d[(o + 2)..], Quantise(q.Y));
            BinaryPrimitives.WriteUInt16LittleEndian(d[(o + 4)..], Quantise(q.Z));
            float turns = p.Heading / 360f;
            d[o + 6] = (byte)((int)MathF.Round((turns - MathF.Floor(turns)) * 256f) & 0xFF);
            d[o + 7] = p.Clip;
            d[o + 8] = (byte)Math.Clamp((int)(p.Phase * 256f), 0, 255);
            o += PoseSize;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(d[o..], Crc32(d[..o]));
        reason = null;
        return data;
    }

    private static ushort Quantise(float v) => (ushort)Math.Clamp((int)MathF.Round(v), 0, ushort.MaxValue);

    /// <summary>
    /// Reads a stored track. Anything that is not a whole version-1 track (another file, a cut or
    /// changed one, a later version) gives null and a reason fit for one log line; nothing throws.
    /// </summary>
    public static GhostTrack? Decode(ReadOnlySpan<byte> data, out string reason)
    {
        if (data.Length < HeaderSize + CrcSize || !data[..4].SequenceEqual(Magic))
        {
            reason = $"not a ghost track ({data.Length} bytes)";
            return null;
        }
        if (data[4] != Version)
        {
            reason = $"track version {data[4]}, this game reads version {Version}";
            return null;
        }
        int body = data.Length - CrcSize;
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[body..]) != Crc32(data[..body]))
        {
            reason = "the track's checksum does not match: it was changed or cut";
            return null;
        }
        int interval = BinaryPrimitives.ReadUInt16LittleEndian(data[5..]);
        int time = BinaryPrimitives.ReadInt32LittleEndian(data[7..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(data[11..]);
        var lo = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(data[15..]), BinaryPrimitives.ReadSingleLittleEndian(data[19..]),
            BinaryPrimitives.ReadSingleLittleEndian(data[23..]));
        uint scale = BinaryPrimitives.ReadUInt32LittleEndian(data[27..]);
        if (interval < 1 || time < 0 || time > MaxTimeMs || scale == 0 || !float.IsFinite(lo.X) || !float.IsFinite(lo.Y) || !float.IsFinite(lo.Z)
            || count != PoseCount(interval, time) || (long)count * PoseSize != body - HeaderSize)
        {
            reason = $"the track's header does not fit its length ({count} poses, {time} ms every {interval} ms, {data.Length} bytes)";
            return null;
        }
        var poses = new GhostPose[count];
        int o = HeaderSize;
        for (int i = 0; i < count; i++, o += PoseSize)
        {
            var q = new Vector3(BinaryPrimitives.ReadUInt16LittleEndian(data[o..]), BinaryPrimitives.ReadUInt16LittleEndian(data[(o + 2)..]),
                BinaryPrimitives.ReadUInt16LittleEndian(data[(o + 4)..]));
            byte clip = data[o + 7];
            if (clip >= Clips.Length)
            {
                reason = $"pose {i} names clip {clip}, which version {Version} does not have";
                return null;
            }
            float heading = data[o + 6] * (360f / 256f);
            if (heading > 180f) heading -= 360f;
            poses[i] = new GhostPose(lo + q / scale, heading, clip, data[o + 8] / 256f);
        }
        reason = "";
        return new GhostTrack(interval, time, poses);
    }

    /// <summary>Reads only the run's time and pose count of a stored track (the listing), or null as <see cref="Decode"/>.</summary>
    public static (int TimeMs, int Poses)? Summary(ReadOnlySpan<byte> data, out string reason)
        => Decode(data, out reason) is { } t ? (t.TimeMs, t.Poses.Count) : null;

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 (IEEE) of <paramref name="bytes"/>.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
