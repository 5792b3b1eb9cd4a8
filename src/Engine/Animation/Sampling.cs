using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumblewar.Engine;

/// <summary>Key sampling shared by bone tracks and property curves; every value is handled as a Vector4 so one routine serves all.</summary>
internal static class Sampling
{
    public static Quaternion SampleRotation(float[] times, Quaternion[] values, CurveInterpolation mode, float time, float length, bool loop)
    {
        var v = Sample(times, values, mode, time, length, loop, rotations: true);
        return Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
    }

    public static Vector3 SamplePosition(float[] times, Vector3[] values, CurveInterpolation mode, float time, float length, bool loop)
    {
        var v = Sample(times, values, mode, time, length, loop, rotations: false);
        return new Vector3(v.X, v.Y, v.Z);
    }

    public static float SampleFloat(float[] times, float[] values, CurveInterpolation mode, float time, float length, bool loop)
        => Sample(times, values, mode, time, length, loop, rotations: false).X;

    static Vector4 Get<T>(T[] values, int i)
    {
        // Unsafe.As reinterprets in place: the type tests fold away per instantiation and nothing is boxed.
        if (typeof(T) == typeof(Quaternion)) { var q = Unsafe.As<T, Quaternion>(ref values[i]); return new Vector4(q.X, q.Y, q.Z, q.W); }
        if (typeof(T) == typeof(Vector3)) return new Vector4(Unsafe.As<T, Vector3>(ref values[i]), 0f);
        return new Vector4(Unsafe.As<T, float>(ref values[i]), 0f, 0f, 0f);
    }

    /// <summary>
    /// Samples keys at a time in seconds. A looping track wraps from its last key to its first one clip length later;
    /// one that does not loop holds its end keys. When a looping track has keys at both 0 and the clip's end, those two
    /// stand for the same instant and the smooth tangents look past the duplicate.
    /// </summary>
    static Vector4 Sample<T>(float[] times, T[] values, CurveInterpolation mode, float time, float length, bool loop, bool rotations)
    {
        int n = times.Length;
        if (n == 1) return Get(values, 0);
        if (loop)
        {
            if (time < 0f || time >= length)
            {
                // The animator already passes a time inside the pass; the slow float remainder is only for other callers.
                time %= length;
                if (time < 0f) time += length;
            }
        }
        else
        {
            if (time <= times[0]) return Get(values, 0);
            if (time >= times[n - 1]) return Get(values, n - 1);
        }

        // Segment ia -> ib from ta to tb; ip / in are the neighbours for the smooth tangents (-1: none).
        int ia, ib;
        float ta, tb;
        float shiftPrev, shiftNext;
        if (time < times[0] || time >= times[n - 1])
        {
            // The wrap segment of a loop: last key to the first key one length later.
            ia = n - 1;
            ib = 0;
            ta = times[n - 1];
            tb = times[0] + length;
            if (time < times[0]) time += length;
            shiftPrev = 0f;
            shiftNext = length;
        }
        else
        {
            ia = 0;
            while (ia + 2 < n && times[ia + 1] <= time) ia++;
            ib = ia + 1;
            ta = times[ia];
            tb = times[ib];
            shiftPrev = 0f;
            shiftNext = 0f;
        }
        var p1 = Get(values, ia);
        var p2 = Get(values, ib);
        if (rotations && Vector4.Dot(p1, p2) < 0f) p2 = -p2;
        float seg = tb - ta;
        float u = seg > 0f ? (time - ta) / seg : 0f;
        if (mode == CurveInterpolation.Constant) return p1;
        if (mode == CurveInterpolation.Linear) return p1 + (p2 - p1) * u;

        bool closed = loop && times[0] <= 1e-6f && times[n - 1] >= length - 1e-6f;
        Vector4 m1 = Vector4.Zero, m2 = Vector4.Zero;
        // Neighbour before ia.
        int ip = ia - 1;
        float tp = 0f;
        if (ip >= 0) tp = times[ip] + shiftPrev;
        else if (loop) { ip = closed ? n - 2 : n - 1; tp = times[ip] - length + shiftPrev; }
        // Neighbour after ib.
        int inx = ib + 1;
        float tn = 0f;
        if (ib == 0) { inx = 1; tn = times[1] + shiftNext; }
        else if (inx < n) tn = times[inx] + shiftNext;
        else if (loop) { inx = closed ? 1 : 0; tn = times[inx] + length + shiftNext; }
        else inx = -1;
        if (ip >= 0 && ip != ia)
        {
            var p0 = Get(values, ip);
            if (rotations && Vector4.Dot(p0, p1) < 0f) p0 = -p0;
            if (tb - tp > 0f) m1 = (p2 - p0) * (seg / (tb - tp));
        }
        if (inx >= 0 && inx != ib)
        {
            var p3 = Get(values, inx);
            if (rotations && Vector4.Dot(p3, p2) < 0f) p3 = -p3;
            if (tn - ta > 0f) m2 = (p3 - p1) * (seg / (tn - ta));
        }
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f, h10 = u3 - 2f * u2 + u, h01 = -2f * u3 + 3f * u2, h11 = u3 - u2;
        return p1 * h00 + m1 * h10 + p2 * h01 + m2 * h11;
    }

}
