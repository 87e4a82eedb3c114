/*
 * Computes smooth gradient noise in one, two or three dimensions by blending, at each point, the
 * slopes attached to the surrounding integer lattice corners. The seeded generators fill their
 * gradient tables in the constructor from PseudoRandom and only read them afterwards; their hash
 * table is the same fixed permutation whatever the seed. PerlinNoise keeps one replaceable
 * generator per dimension and forwards to it. FastPerlin takes no seed and derives its gradients
 * from hash bits. Each scalar EvaluateFractal wraps its coordinates in a small struct and hands it
 * to Octaves.Sum, which calls back into the matching Evaluate once per octave.
 */
using System.Numerics;

namespace Framework.Utils;

/// <summary>Fractal sums of a noise: each octave at <c>lacunarity</c> times the frequency and <c>persistent</c> times the weight
/// of the one before, divided by the sum of the weights.</summary>
internal static class Octaves
{
    /// <summary>A noise at fixed coordinates, read at a frequency (the coordinates times it).</summary>
    public interface ISource
    {
        float At(float frequency);
    }

    /// <summary>
    /// T is constrained to a struct so that the source is called without boxing. The first octave
    /// is read before the loop, so a numOctaves of 1 or less, even a negative one, returns the
    /// plain noise.
    /// </summary>
    public static float Sum<T>(in T source, int numOctaves, float lacunarity, float persistent) where T : struct, ISource
    {
        // The coordinates times 1 are the coordinates themselves, bit for bit.
        var sum = source.At(1f);
        // With 3 octaves, lacunarity 2 and persistent 0.5 the frequencies are 1, 2, 4 and the
        // weights 1, 0.5, 0.25, so the sum is divided by 1.75.
        float total = 1f, f = lacunarity, a = persistent;
        for (var i = 1; i < numOctaves; i++)
        {
            sum += a * source.At(f);
            total += a;
            f *= lacunarity;
            a *= persistent;
        }
        // The result is a weighted average, so while persistent is not negative it stays within
        // the range of a single octave, apart from rounding.
        return sum / total;
    }
}

/// <summary>Seeded gradient noise: tables of 256 gradients drawn from <see cref="PseudoRandom"/>, repeating every 256 units.</summary>
public abstract class BasePerlinNoise
{
    /// <summary>Ken Perlin's reference permutation of 0..255.</summary>
    public static readonly int[] Permutation =
    {
        151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23,
        190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87, 174, 20,
        125, 136, 171, 168, 68, 175, 74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211, 133, 230, 220,
        105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169, 200, 196,
        135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126, 255,
        82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213, 119, 248, 152, 2, 44, 154, 163, 70, 221,
        153, 101, 155, 167, 43, 172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104, 218, 246, 97, 228,
        251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106,
        157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78,
        66, 215, 61, 156, 180,
    };

    /// <summary>
    /// Used as a bit mask: &amp; 255 wraps a lattice index into the 256 table entries, for negative
    /// integers too (-1 becomes 255).
    /// </summary>
    public const int BYTE = 255;

    /// <summary>
    /// Hash table, filled by the derived constructors: the permutation, then its start again. The
    /// repeat lets Evaluate add two values of 0..255 (at most 510) and index without masking.
    /// </summary>
    protected readonly int[] p = new int[514];
    protected readonly PseudoRandom _random = new(1);

    /// <summary>
    /// The seed setter steps the value as the PseudoRandom constructor does, so the initial 1
    /// leaves no trace. This runs before the derived constructor body, which then draws its
    /// gradients from the new state.
    /// </summary>
    protected BasePerlinNoise(uint seed) => _random.seed = seed;

    /// <summary>A gradient component in [-1, 1] from one unit draw.</summary>
    protected float RandomComponent() => (_random.Float(1f) * 512f - 256f) * (1f / 256f);

    /// <summary>
    /// Quintic fade 6t^5 - 15t^4 + 10t^3. It maps 0 to 0, 0.5 to 0.5 and 1 to 1 with zero first and
    /// second derivatives at both ends, so neighbouring cells join without a visible crease.
    /// </summary>
    protected static float SCurve(float t) => t * t * t * ((t * 6f - 15f) * t + 10f);
    /// <summary>
    /// The blend weight comes first, before the two end values.
    /// </summary>
    protected static float Lerp(float t, float a, float b) => (b - a) * t + a;

    /// <summary>
    /// Splits a coordinate into its two wrapped lattice neighbours and the signed distances to
    /// them. Adding 4096, a multiple of 256, leaves the wrapped indices unchanged and makes the
    /// cast round down for values from -4096 up. Example: -0.25 becomes 4095.75, giving b0 = 255,
    /// b1 = 0, r0 = 0.75 and r1 = -0.25.
    /// </summary>
    protected static void Setup(float value, out int b0, out int b1, out float r0, out float r1)
    {
        // The sum is in single precision, so from 4096 to 8192 it moves in steps of 1/2048, and
        // the fraction r0 is no finer than that.
        var t = value + 4096f;
        var i = (int)t;
        b0 = i & BYTE;
        b1 = (i + 1) & BYTE;
        r0 = MathF.Abs(t - i);
        r1 = r0 - 1f;
    }
}

public sealed class PerlinNoise1D : BasePerlinNoise
{
    /// <summary>
    /// One slope per lattice point, in [-1, 1] and not normalised, unlike the unit vectors of the
    /// 2D and 3D generators.
    /// </summary>
    private readonly float[] _gradient = new float[514];

    public PerlinNoise1D(uint seed) : base(seed)
    {
        for (var i = 0; i < 256; i++)
        {
            p[i] = Permutation[i];
            _gradient[i] = RandomComponent();
        }
        // Must run upwards: the last two passes (j = 256 and 257) read gradient entries that
        // passes 0 and 1 have just written.
        for (var j = 0; j < 258; j++)
        {
            p[256 + j] = Permutation[j & BYTE];
            _gradient[256 + j] = _gradient[j];
        }
    }

    /// <summary>
    /// Each neighbour contributes its slope times the distance to it, so the noise is 0 at whole
    /// coordinates. Halfway between them both weights are equal and the result is (g0 - g1) / 4.
    /// </summary>
    public float Evaluate(float x)
    {
        Setup(x, out var b0, out var b1, out var r0, out var r1);
        var sx = SCurve(r0);
        var u = r0 * _gradient[p[b0]];
        var v = r1 * _gradient[p[b1]];
        return Lerp(sx, u, v);
    }

    public float EvaluateFractal(float x, int numOctaves, float lacunarity, float persistent) =>
        Octaves.Sum(new Octave1D(this, x), numOctaves, lacunarity, persistent);

    private readonly struct Octave1D(PerlinNoise1D noise, float x) : Octaves.ISource
    {
        /// <summary>
        /// With a whole x and a whole lacunarity each octave lands on a lattice point, so the
        /// fractal sum is 0 there as well.
        /// </summary>
        public float At(float f) => noise.Evaluate(f * x);
    }
}

public sealed class PerlinNoise2D : BasePerlinNoise
{
    /// <summary>
    /// Pairs of x and y, so gradient g starts at g * 2.
    /// </summary>
    private readonly float[] _gradient = new float[514 * 2];

    public PerlinNoise2D(uint seed) : base(seed)
    {
        for (var i = 0; i < 256; i++)
        {
            p[i] = Permutation[i];
            // The order of the draws is part of the result: taking y before x, or adding a draw,
            // changes the noise of each seed.
            var gx = RandomComponent();
            var gy = RandomComponent();
            // Scaling to unit length leaves only the direction random, so no corner weighs more
            // than another through its length.
            var len = MathF.Sqrt(gx * gx + gy * gy);
            _gradient[i * 2] = gx / len;
            _gradient[i * 2 + 1] = gy / len;
        }
        for (var j = 0; j < 258; j++)
        {
            p[256 + j] = Permutation[j & BYTE];
            _gradient[(256 + j) * 2] = _gradient[j * 2];
            _gradient[(256 + j) * 2 + 1] = _gradient[j * 2 + 1];
        }
    }

    private float Dot(int g, float x, float y) => _gradient[g * 2] * x + _gradient[g * 2 + 1] * y;

    public float Evaluate(float x, float y)
    {
        Setup(x, out var bx0, out var bx1, out var rx0, out var rx1);
        Setup(y, out var by0, out var by1, out var ry0, out var ry1);
        // Hashes the corner in two steps, p[p[x] + y], so that the gradient depends on both
        // indices. In b00 to b11 the first digit is the x neighbour and the second the y
        // neighbour.
        var i = p[bx0];
        var j = p[bx1];
        var b00 = p[i + by0];
        var b10 = p[j + by0];
        var b01 = p[i + by1];
        var b11 = p[j + by1];
        var sx = SCurve(rx0);
        var sy = SCurve(ry0);
        // Each corner's gradient is dotted with the offset from that corner, so the distances must
        // match the digits: b10 goes with rx1 and ry0. Blending runs along x first, then along y.
        var a = Lerp(sx, Dot(b00, rx0, ry0), Dot(b10, rx1, ry0));
        var b = Lerp(sx, Dot(b01, rx0, ry1), Dot(b11, rx1, ry1));
        return Lerp(sy, a, b);
    }

    public float EvaluateFractal(float x, float y, int numOctaves, float lacunarity, float persistent) =>
        Octaves.Sum(new Octave2D(this, x, y), numOctaves, lacunarity, persistent);

    private readonly struct Octave2D(PerlinNoise2D noise, float x, float y) : Octaves.ISource
    {
        public float At(float f) => noise.Evaluate(f * x, f * y);
    }
}

public sealed class PerlinNoise3D : BasePerlinNoise
{
    /// <summary>
    /// Triples of x, y and z. Here the repeated tail is needed, because Evaluate indexes with a
    /// hash plus a z index, up to 510.
    /// </summary>
    private readonly float[] _gradient = new float[514 * 3];

    public PerlinNoise3D(uint seed) : base(seed)
    {
        for (var i = 0; i < 256; i++)
        {
            p[i] = Permutation[i];
            var gx = RandomComponent();
            var gy = RandomComponent();
            var gz = RandomComponent();
            var len = MathF.Sqrt(gx * gx + gy * gy + gz * gz);
            _gradient[i * 3] = gx / len;
            _gradient[i * 3 + 1] = gy / len;
            _gradient[i * 3 + 2] = gz / len;
        }
        for (var j = 0; j < 258; j++)
        {
            p[256 + j] = Permutation[j & BYTE];
            for (var k = 0; k < 3; k++) _gradient[(256 + j) * 3 + k] = _gradient[j * 3 + k];
        }
    }

    private float Dot(int g, float x, float y, float z) => _gradient[g * 3] * x + _gradient[g * 3 + 1] * y + _gradient[g * 3 + 2] * z;

    public float Evaluate(float x, float y, float z)
    {
        Setup(x, out var bx0, out var bx1, out var rx0, out var rx1);
        Setup(y, out var by0, out var by1, out var ry0, out var ry1);
        Setup(z, out var bz0, out var bz1, out var rz0, out var rz1);
        var i = p[bx0];
        var j = p[bx1];
        // Hashes only x and y; the z index is added when the gradient is looked up, without a
        // further pass through p.
        var b00 = p[i + by0];
        var b10 = p[j + by0];
        var b01 = p[i + by1];
        var b11 = p[j + by1];
        var sx = SCurve(rx0);
        var sy = SCurve(ry0);
        var sz = SCurve(rz0);

        var a = Lerp(sx, Dot(b00 + bz0, rx0, ry0, rz0), Dot(b10 + bz0, rx1, ry0, rz0));
        var b = Lerp(sx, Dot(b01 + bz0, rx0, ry1, rz0), Dot(b11 + bz0, rx1, ry1, rz0));
        var near = Lerp(sy, a, b);
        // a and b are reused for the plane at bz1; near already holds the blend of the plane at
        // bz0.
        a = Lerp(sx, Dot(b00 + bz1, rx0, ry0, rz1), Dot(b10 + bz1, rx1, ry0, rz1));
        b = Lerp(sx, Dot(b01 + bz1, rx0, ry1, rz1), Dot(b11 + bz1, rx1, ry1, rz1));
        var far = Lerp(sy, a, b);
        return Lerp(sz, near, far);
    }

    public float EvaluateFractal(float x, float y, float z, int numOctaves, float lacunarity, float persistent) =>
        Octaves.Sum(new Octave3D(this, x, y, z), numOctaves, lacunarity, persistent);

    private readonly struct Octave3D(PerlinNoise3D noise, float x, float y, float z) : Octaves.ISource
    {
        public float At(float f) => noise.Evaluate(f * x, f * y, f * z);
    }
}

/// <summary>Class-wide seeded noise; each generator is made with seed 1 on first use unless a seed was set.</summary>
public static class PerlinNoise
{
    /// <summary>
    /// Shared by the whole process: setting a seed changes the noise for all later callers of that
    /// dimension and leaves the other two alone.
    /// </summary>
    private static PerlinNoise1D? _noise1;
    private static PerlinNoise2D? _noise2;
    private static PerlinNoise3D? _noise3;

    /// <summary>
    /// Builds a complete new generator with its tables on each assignment, even when the seed is
    /// unchanged, so set it once and not per sample.
    /// </summary>
    public static uint Seed1D { set => _noise1 = new PerlinNoise1D(value); }
    public static uint Seed2D { set => _noise2 = new PerlinNoise2D(value); }
    public static uint Seed3D { set => _noise3 = new PerlinNoise3D(value); }

    public static float Evaluate(float x) => (_noise1 ??= new PerlinNoise1D(1)).Evaluate(x);
    public static float Evaluate(float x, float y) => (_noise2 ??= new PerlinNoise2D(1)).Evaluate(x, y);
    public static float Evaluate(float x, float y, float z) => (_noise3 ??= new PerlinNoise3D(1)).Evaluate(x, y, z);

    public static float EvaluateFractal(float x, int numOctaves, float lacunarity, float persistent) =>
        (_noise1 ??= new PerlinNoise1D(1)).EvaluateFractal(x, numOctaves, lacunarity, persistent);

    public static float EvaluateFractal(float x, float y, int numOctaves, float lacunarity, float persistent) =>
        (_noise2 ??= new PerlinNoise2D(1)).EvaluateFractal(x, y, numOctaves, lacunarity, persistent);

    public static float EvaluateFractal(float x, float y, float z, int numOctaves, float lacunarity, float persistent) =>
        (_noise3 ??= new PerlinNoise3D(1)).EvaluateFractal(x, y, z, numOctaves, lacunarity, persistent);
}

/// <summary>Unseeded improved gradient noise (quintic fade) over the reference permutation, scaled by <see cref="CORRECTOR"/>.</summary>
public static class FastPerlin
{
    public const float CORRECTOR = 1.119f;

    /// <summary>
    /// 257 entries: the last repeats the first, so an index masked to 0..255 can be raised by one
    /// without wrapping again. It is a copy, separate from BasePerlinNoise.Permutation.
    /// </summary>
    public static readonly int[] Perm = BuildPerm();

    private static int[] BuildPerm()
    {
        var perm = new int[257];
        Array.Copy(BasePerlinNoise.Permutation, perm, 256);
        perm[256] = BasePerlinNoise.Permutation[0];
        return perm;
    }

    public static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    public static float Lerp(float t, float a, float b) => a + t * (b - a);

    /// <summary>
    /// Bit 0 of the hash picks a slope of +1 or -1.
    /// </summary>
    public static float Grad(int hash, float x) => (hash & 1) == 0 ? x : -x;
    /// <summary>
    /// Bits 0 and 1 pick the signs, which gives the four diagonal gradients; hash 2 yields x - y.
    /// </summary>
    public static float Grad(int hash, float x, float y) => ((hash & 1) == 0 ? x : -x) + ((hash & 2) == 0 ? y : -y);

    /// <summary>
    /// The low four bits pick a gradient with two components of ±1 and one of 0. There are 12 such
    /// directions for 16 values, so 12 to 15 repeat earlier ones: 12 gives y + x like 0, and 13
    /// gives -y + z like 9.
    /// </summary>
    public static float Grad(int hash, float x, float y, float z)
    {
        var h = hash & 15;
        var u = (h & 8) == 0 ? x : y;
        var v = h < 4 ? y : (h & 13) == 12 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }

    /// <summary>
    /// Rounds down before the cast, since a plain cast goes toward zero. For -0.25 this gives -1,
    /// hence cell 255 and fraction 0.75.
    /// </summary>
    private static int Floor(float v) => (int)MathF.Floor(v);

    public static float Evaluate(float x)
    {
        var fx = Floor(x);
        var X = fx & 255;
        x -= fx;
        return CORRECTOR * Lerp(Fade(x), Grad(Perm[X], x), Grad(Perm[X + 1], x - 1f));
    }

    public static float Evaluate(Vector2 coord) => Evaluate(coord.X, coord.Y);

    public static float Evaluate(float x, float y)
    {
        int fx = Floor(x), fy = Floor(y);
        int X = fx & 255, Y = fy & 255;
        x -= fx;
        y -= fy;
        var u = Fade(x);
        var v = Fade(y);
        // Masked again because the sum can reach 510 while Perm has 257 entries; A + 1 is then at
        // most 256. A belongs to the left x neighbour and B to the right one, and adding 1 moves
        // to the next y.
        var A = (Perm[X] + Y) & 255;
        var B = (Perm[X + 1] + Y) & 255;
        return CORRECTOR * Lerp(v,
            Lerp(u, Grad(Perm[A], x, y), Grad(Perm[B], x - 1f, y)),
            Lerp(u, Grad(Perm[A + 1], x, y - 1f), Grad(Perm[B + 1], x - 1f, y - 1f)));
    }

    public static float Evaluate(Vector3 coord) => Evaluate(coord.X, coord.Y, coord.Z);

    public static float Evaluate(float x, float y, float z)
    {
        int fx = Floor(x), fy = Floor(y), fz = Floor(z);
        int X = fx & 255, Y = fy & 255, Z = fz & 255;
        x -= fx;
        y -= fy;
        z -= fz;
        float u = Fade(x), v = Fade(y), w = Fade(z);
        var A = (Perm[X] + Y) & 255;
        // The first letter is the x neighbour and the second the y neighbour, A for the lower and
        // B for the upper; adding 1 to the index moves to the next z.
        var AA = (Perm[A] + Z) & 255;
        var AB = (Perm[A + 1] + Z) & 255;
        var B = (Perm[X + 1] + Y) & 255;
        var BA = (Perm[B] + Z) & 255;
        var BB = (Perm[B + 1] + Z) & 255;
        return CORRECTOR * Lerp(w,
            Lerp(v, Lerp(u, Grad(Perm[AA], x, y, z), Grad(Perm[BA], x - 1f, y, z)),
                    Lerp(u, Grad(Perm[AB], x, y - 1f, z), Grad(Perm[BB], x - 1f, y - 1f, z))),
            Lerp(v, Lerp(u, Grad(Perm[AA + 1], x, y, z - 1f), Grad(Perm[BA + 1], x - 1f, y, z - 1f)),
                    Lerp(u, Grad(Perm[AB + 1], x, y - 1f, z - 1f), Grad(Perm[BB + 1], x - 1f, y - 1f, z - 1f))));
    }

    public static float EvaluateFractal(float x, int numOctaves, float lacunarity, float persistent) =>
        Octaves.Sum(new Fast1D(x), numOctaves, lacunarity, persistent);

    private readonly struct Fast1D(float x) : Octaves.ISource
    {
        public float At(float f) => Evaluate(f * x);
    }

    public static float EvaluateFractal(Vector2 coord, int numOctaves, float lacunarity, float persistent) =>
        EvaluateFractal(coord.X, coord.Y, numOctaves, lacunarity, persistent);

    public static float EvaluateFractal(float x, float y, int numOctaves, float lacunarity, float persistent) =>
        Octaves.Sum(new Fast2D(x, y), numOctaves, lacunarity, persistent);

    private readonly struct Fast2D(float x, float y) : Octaves.ISource
    {
        public float At(float f) => Evaluate(f * x, f * y);
    }

    public static float EvaluateFractal(Vector3 coord, int numOctaves, float lacunarity, float persistent) =>
        EvaluateFractal(coord.X, coord.Y, coord.Z, numOctaves, lacunarity, persistent);

    public static float EvaluateFractal(float x, float y, float z, int numOctaves, float lacunarity, float persistent) =>
        Octaves.Sum(new Fast3D(x, y, z), numOctaves, lacunarity, persistent);

    private readonly struct Fast3D(float x, float y, float z) : Octaves.ISource
    {
        public float At(float f) => Evaluate(f * x, f * y, f * z);
    }
}
