using System.Numerics;
using Platform;

/// <summary>Procedural meshes the engine does not offer.</summary>
internal static class GameMeshes
{
    /// <summary>A closed cylinder about the Y axis, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        var hy = height / 2f;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            verts.Add(n * radius + new Vector3(0, -hy, 0)); norms.Add(n); uvs.Add(new Vector2((float)i / segments, 0));
            verts.Add(n * radius + new Vector3(0, hy, 0)); norms.Add(n); uvs.Add(new Vector2((float)i / segments, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            tris.AddRange(new[] { a, b, c, b, d, c });
        }
        foreach (var sign in new[] { 1f, -1f })
        {
            var centre = verts.Count;
            verts.Add(new Vector3(0, sign * hy, 0)); norms.Add(new Vector3(0, sign, 0)); uvs.Add(new Vector2(0.5f, 0.5f));
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                verts.Add(new Vector3(MathF.Cos(a) * radius, sign * hy, MathF.Sin(a) * radius));
                norms.Add(new Vector3(0, sign, 0));
                uvs.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (var i = 0; i < segments; i++)
            {
                int p = centre + 1 + i, q = centre + 2 + i;
                if (sign > 0) tris.AddRange(new[] { centre, p, q });
                else tris.AddRange(new[] { centre, q, p });
            }
        }
        return new Mesh("Cylinder")
        {
            Vertices = verts.ToArray(),
            Normals = norms.ToArray(),
            UVs = uvs.ToArray(),
            Colors = Enumerable.Repeat(Color.White, verts.Count).ToArray(),
            Triangles = tris.ToArray(),
        };
    }

    /// <summary>A cut gem standing on its point, about the Y axis: a flat table on top, a crown of facets down to the girdle
    /// (its widest ring, at y = 0, of <paramref name="radius"/>) and a pavilion narrowing to the point. Every facet has its
    /// own normal, so the gem glints facet by facet as it turns.</summary>
    public static Mesh Gem(float radius, int sides = 8)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        var crown = radius * 0.45f;
        var pavilion = radius * 1.05f;
        var table = radius * 0.55f;
        Vector3 Ring(float r, float y, float i) => new(MathF.Cos(MathF.Tau * i / sides) * r, y, MathF.Sin(MathF.Tau * i / sides) * r);
        void Facet(params Vector3[] corners)
        {
            // Wound so that its normal (the cross product of its first two edges, as for every mesh here) faces out.
            var centre = Vector3.Zero;
            foreach (var c in corners) centre += c / corners.Length;
            var n = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
            if (Vector3.Dot(n, centre) < 0f)
            {
                Array.Reverse(corners);
                n = -n;
            }
            var start = verts.Count;
            foreach (var c in corners)
            {
                verts.Add(c);
                norms.Add(n);
            }
            for (var k = 1; k + 1 < corners.Length; k++) tris.AddRange(new[] { start, start + k, start + k + 1 });
        }
        var top = new Vector3[sides];
        for (var i = 0; i < sides; i++) top[i] = Ring(table, crown, i + 0.5f);
        Facet(top);
        var culet = new Vector3(0f, -pavilion, 0f);
        for (var i = 0; i < sides; i++)
        {
            // The crown: a kite from the table's edge down to the girdle, the girdle's corners half a step on either side.
            var a = Ring(table, crown, i + 0.5f);
            var b = Ring(table, crown, i + 1.5f);
            var g = Ring(radius, 0f, i + 1f);
            Facet(a, g, b);
            Facet(Ring(radius, 0f, i), g, a);
            Facet(g, culet, Ring(radius, 0f, i));
        }
        return new Mesh("Gem")
        {
            Vertices = verts.ToArray(),
            Normals = norms.ToArray(),
            UVs = new Vector2[verts.Count],
            Colors = Enumerable.Repeat(Color.White, verts.Count).ToArray(),
            Triangles = tris.ToArray(),
        };
    }

    /// <summary>A mound of coins lying every which way, as one mesh (one draw for the whole pile): <paramref name="count"/>
    /// coins of <paramref name="coinRadius"/> heaped in a cone of <paramref name="radius"/> and <paramref name="height"/>, its
    /// base at y = 0. Seeded, so every build is the same pile.</summary>
    public static Mesh CoinMound(int count, float radius, float height, float coinRadius, int seed)
    {
        var coin = Cylinder(coinRadius, coinRadius * 0.28f, 14);
        var random = new Random(seed);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        for (var c = 0; c < count; c++)
        {
            // Denser and higher towards the middle; the coins lie tilted on the slope.
            var r = radius * MathF.Sqrt((float)random.NextDouble());
            var a = (float)random.NextDouble() * MathF.Tau;
            var y = height * (1f - r / radius) * (0.7f + 0.3f * (float)random.NextDouble()) + coinRadius * 0.14f;
            var tilt = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * MathF.Tau, ((float)random.NextDouble() - 0.5f) * 1.1f, ((float)random.NextDouble() - 0.5f) * 1.1f);
            var at = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            var start = verts.Count;
            foreach (var v in coin.Vertices) verts.Add(Vector3.Transform(v, tilt) + at);
            foreach (var n in coin.Normals) norms.Add(Vector3.Transform(n, tilt));
            foreach (var t in coin.Triangles) tris.Add(start + t);
        }
        return new Mesh("Coin mound")
        {
            Vertices = verts.ToArray(),
            Normals = norms.ToArray(),
            UVs = new Vector2[verts.Count],
            Colors = Enumerable.Repeat(Color.White, verts.Count).ToArray(),
            Triangles = tris.ToArray(),
        };
    }
}
