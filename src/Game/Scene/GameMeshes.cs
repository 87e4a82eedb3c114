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
}
