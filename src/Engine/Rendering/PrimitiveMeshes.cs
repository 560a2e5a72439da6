/*
 * Builds box, sphere, cylinder, capsule, plane and quad meshes from formulas. Each shape method
 * puts vertices with outward normals into a Builder, then asks for triangles by vertex index,
 * mostly through Grid for shapes laid out in rows. The Builder drops triangles without area and
 * turns the others to agree with their normals, so shape code may list corners in either
 * direction. Build then copies the lists into a new Mesh and computes its bounds.
 */
using System.Numerics;

namespace StickyBlob.Engine.Rendering;

/// <summary>Builds the built-in meshes; <see cref="Shared"/> hands out one cached copy of each that nobody should edit.</summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Indexed by the enum's numeric value, which works because PrimitiveType counts up from 0
    /// without gaps; a new member must keep that. Each mesh is built when first asked for.
    /// </summary>
    private static readonly Lazy<Mesh>[] Cache =
        Enum.GetValues<PrimitiveType>().Select(t => new Lazy<Mesh>(() => Create(t))).ToArray();

    /// <summary>The shared, read-only mesh of a primitive.</summary>
    public static Mesh Shared(PrimitiveType type) => Cache[(int)type].Value;

    /// <summary>A new mesh of a primitive that the caller owns.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f, 24, 32),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 32),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 12, 32),
        PrimitiveType.Plane => Plane(10f, 10f, 10),
        PrimitiveType.Quad => Quad(),
        _ => Box(Vector3.One),
    };

    /// <summary>
    /// Each face gets its own four vertices, 24 in all, because a corner shared between faces could
    /// hold only one normal and the edges would shade as if rounded.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("Box");
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // The helper axis must not be parallel to n, or the next line would normalize a zero
            // vector. The Y faces therefore start from X and the others from Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            u = Vector3.Normalize(u - n * Vector3.Dot(u, n));
            var v = Vector3.Cross(n, u);
            var start = b.Count;
            for (var k = 0; k < 4; k++)
            {
                // k walks around the face as (-,-), (+,-), (+,+), (-,+), the perimeter order that
                // Quad needs. For n = +X, u is +Y and v is +Z, so k = 0 gives (0.5, -0.5, -0.5)
                // before scaling by size.
                var su = k is 1 or 2 ? 0.5f : -0.5f;
                var sv = k is 2 or 3 ? 0.5f : -0.5f;
                b.Add((n * 0.5f + u * su + v * sv) * size, n, new Vector2(su + 0.5f, sv + 0.5f));
            }
            b.Quad(start, start + 1, start + 2, start + 3);
        }
        return b.Build();
    }

    /// <summary>
    /// With 24 rings and 32 slices this makes 25 × 33 = 825 vertices. Counts below 3 are raised to
    /// 3.
    /// </summary>
    public static Mesh Sphere(float radius, int rings, int slices)
    {
        var b = new Builder("Sphere");
        AddLatLong(b, radius, Math.Max(rings, 3), Math.Max(slices, 3), 0f, 0f, 1f);
        return b.Build();
    }

    public static Mesh Capsule(float radius, float height, int ringsPerCap, int slices)
    {
        var b = new Builder("Capsule");
        // Half the length of the straight part. Height 2 and radius 0.5 give 0.5; a height no
        // larger than the diameter gives 0, and the shape becomes a sphere.
        var half = MathF.Max(height * 0.5f - radius, 0f);
        ringsPerCap = Math.Max(ringsPerCap, 2);
        slices = Math.Max(slices, 3);
        // Upper cap rings go from the pole to the equator, then the lower cap continues below the straight part.
        var total = ringsPerCap * 2 + 1;
        for (var i = 0; i <= total; i++)
        {
            var upper = i <= ringsPerCap;
            // The equator is emitted twice, once at +half and once at -half, and the band between
            // the two rows is the straight wall. With 12 rings per cap, rows 12 and 13 both use
            // ring 12, where theta is a quarter turn.
            var ring = upper ? i : i - 1;
            var theta = MathF.PI * ring / (ringsPerCap * 2);
            var y = MathF.Cos(theta) * radius + (upper ? half : -half);
            var r = MathF.Sin(theta) * radius;
            // The extra column at j = slices repeats the position of column 0 with u = 1 instead
            // of 0, so the texture does not run backwards across the last cell.
            for (var j = 0; j <= slices; j++)
            {
                var phi = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi)), n, new Vector2((float)j / slices, 1f - (float)i / total));
            }
        }
        Grid(b, 0, total, slices);
        return b.Build();
    }

    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var b = new Builder("Cylinder");
        slices = Math.Max(slices, 3);
        var h = height * 0.5f;
        // The wall has just two rows, top (i = 0) and bottom (i = 1), with horizontal normals. The
        // caps add their own rim vertices because they need vertical normals at the same
        // positions.
        for (var i = 0; i <= 1; i++)
        {
            for (var j = 0; j <= slices; j++)
            {
                var phi = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                b.Add(new Vector3(n.X * radius, i == 0 ? h : -h, n.Z * radius), n, new Vector2((float)j / slices, 1f - i));
            }
        }
        Grid(b, 0, 1, slices);
        foreach (var top in new[] { true, false })
        {
            var n = top ? Vector3.UnitY : -Vector3.UnitY;
            // The cap is a fan around this vertex. The rim follows at center + 1 through center +
            // 1 + slices, so the last triangle's center + 2 + j still lands on the repeated seam
            // vertex.
            var center = b.Count;
            b.Add(n * h, n, new Vector2(0.5f, 0.5f));
            for (var j = 0; j <= slices; j++)
            {
                var phi = 2f * MathF.PI * j / slices;
                b.Add(new Vector3(MathF.Cos(phi) * radius, top ? h : -h, MathF.Sin(phi) * radius), n,
                    new Vector2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            for (var j = 0; j < slices; j++)
            {
                b.Triangle(center, center + 1 + j, center + 2 + j);
            }
        }
        return b.Build();
    }

    /// <summary>A flat grid in the XZ plane facing +Y, <paramref name="divisions"/> cells a side.</summary>
    public static Mesh Plane(float width, float depth, int divisions)
    {
        var b = new Builder("Plane");
        // The upper limit keeps the mesh within Mesh.MaxVertices: 200 divisions make 201 × 201 =
        // 40401 vertices.
        divisions = Math.Clamp(divisions, 1, 200);
        for (var i = 0; i <= divisions; i++)
        {
            for (var j = 0; j <= divisions; j++)
            {
                float u = (float)j / divisions, v = (float)i / divisions;
                b.Add(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        Grid(b, 0, divisions, divisions);
        return b.Build();
    }

    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        b.Add(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0, 0));
        b.Add(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1, 0));
        b.Add(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1, 1));
        b.Add(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0, 1));
        // The corners run counter to the -Z normal, so Triangle swaps them and stores 0, 2, 1 and
        // 0, 3, 2.
        b.Quad(0, 1, 2, 3);
        return b.Build();
    }

    /// <summary>
    /// thetaStart and thetaEnd are fractions of the half turn from the +Y pole to the -Y pole, so 0
    /// to 1 covers a full sphere. Rows are appended after whatever the builder already holds.
    /// </summary>
    private static void AddLatLong(Builder b, float radius, int rings, int slices, float yOffset, float thetaStart, float thetaEnd)
    {
        var start = b.Count;
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * (thetaStart + (thetaEnd - thetaStart) * i / rings);
            for (var j = 0; j <= slices; j++)
            {
                var phi = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * radius + new Vector3(0f, yOffset, 0f), n, new Vector2((float)j / slices, 1f - (float)i / rings));
            }
        }
        Grid(b, start, rings, slices);
    }

    // Rows of (columns + 1) vertices from `start`; each cell becomes two triangles.
    private static void Grid(Builder b, int start, int rows, int columns)
    {
        // Expects rows + 1 rows of vertices already added. With 32 columns the stride is 33, so
        // the first cell of row 1 has corners 33, 34, 67 and 66.
        var stride = columns + 1;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                var a = start + i * stride + j;
                b.Quad(a, a + 1, a + stride + 1, a + stride);
            }
        }
    }

    /// <summary>
    /// The three vertex lists grow together in Add, so one index addresses a vertex in each of
    /// them.
    /// </summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();

        public int Count => _positions.Count;

        public void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
        }

        /// <summary>
        /// Corners must follow the perimeter, since the split runs along the diagonal from a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Adds a triangle wound so that it faces along its vertices' normals.</summary>
        public void Triangle(int a, int b, int c)
        {
            // Reads stored positions and normals, so all three vertices must be added before the
            // triangle.
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            // At the poles of a sphere or capsule a whole row shares one point, so one triangle of
            // each cell there collapses and is left out.
            if (face.LengthSquared() < 1e-14f)
            {
                return;
            }
            var normal = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, normal) < 0f)
            {
                (b, c) = (c, b);
            }
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public Mesh Build()
        {
            var mesh = new Mesh(name)
            {
                Vertices = _positions.ToArray(),
                Normals = _normals.ToArray(),
                Uv = _uv.ToArray(),
                Indices = _indices.ToArray(),
            };
            // The property setters only bump the version, so the bounds have to be computed here.
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
