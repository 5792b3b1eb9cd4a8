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

    /// <summary>Samples keys at a time in seconds. A looping track wraps from its last key to its first; one that does not loop holds its end keys.</summary>
    static Vector4 Sample<T>(float[] times, T[] values, CurveInterpolation mode, float time, float length, bool loop, bool rotations)
    {
        int n = times.Length;
        if (n == 1) return Get(values, 0);
        if (loop)
        {
            time %= length;
            if (time < 0f) time += length;
            // A last key at the clip's end repeats the first; wrapping skips it so no segment has zero length.
            if (times[n - 1] >= length - 1e-6f && times[0] <= 1e-6f) n--;
            if (n == 1) return Get(values, 0);
        }
        else
        {
            if (time <= times[0]) return Get(values, 0);
            if (time >= times[n - 1]) return Get(values, n - 1);
        }

        // Segment a -> a + 1 (indices may run past the ends when looping; see Key).
        int a = -1;
        for (int i = 0; i < n; i++)
        {
            if (times[i] <= time) a = i;
            else break;
        }
        float t1 = KeyTime(times, n, length, a), t2 = KeyTime(times, n, length, a + 1);
        var p1 = Get(values, Wrap(a, n));
        var p2 = Get(values, Wrap(a + 1, n));
        if (rotations && Vector4.Dot(p1, p2) < 0f) p2 = -p2;
        float seg = t2 - t1;
        float u = seg > 0f ? (time - t1) / seg : 0f;
        if (mode == CurveInterpolation.Constant) return p1;
        if (mode == CurveInterpolation.Linear) return p1 + (p2 - p1) * u;

        Vector4 m1 = Vector4.Zero, m2 = Vector4.Zero;
        bool hasPrev = loop || a > 0, hasNext = loop || a + 2 < n;
        if (hasPrev)
        {
            var p0 = Get(values, Wrap(a - 1, n));
            if (rotations && Vector4.Dot(p0, p1) < 0f) p0 = -p0;
            float t0 = KeyTime(times, n, length, a - 1);
            if (t2 - t0 > 0f) m1 = (p2 - p0) * (seg / (t2 - t0));
        }
        if (hasNext)
        {
            var p3 = Get(values, Wrap(a + 2, n));
            if (rotations && Vector4.Dot(p3, p2) < 0f) p3 = -p3;
            float t3 = KeyTime(times, n, length, a + 2);
            if (t3 - t1 > 0f) m2 = (p3 - p1) * (seg / (t3 - t1));
        }
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f, h10 = u3 - 2f * u2 + u, h01 = -2f * u3 + 3f * u2, h11 = u3 - u2;
        return p1 * h00 + m1 * h10 + p2 * h01 + m2 * h11;
    }

    static int Wrap(int i, int n)
    {
        int r = i % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>Time of key <paramref name="i"/> counted on an endless loop: indices past the ends shift by whole clip lengths.</summary>
    static float KeyTime(float[] times, int n, float length, int i)
    {
        int w = Wrap(i, n);
        int laps = (i - w) / n;
        return times[w] + laps * length;
    }
}
