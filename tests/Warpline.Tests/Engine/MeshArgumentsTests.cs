/*
 * Checks the sizing and validation rules of MeshArguments, then drives a RecordingDynamicMesh
 * through the same kinds of input to show that it applies them too. For the direct checks, Expect
 * decides between the two outcomes: a null message means the call must return, any other text must
 * open the message of the exception. TriangleCases feeds both the direct triangle check and a mesh
 * test, so a new row has to suit the mesh's setup as well. Messages are compared by their start
 * because ArgumentException.Message appends the parameter name.
 */
namespace Warpline.Tests.Engine;

public sealed class MeshArgumentsTests
{
    /// <summary>
    /// A 16-bit index runs from 0 to 65535, so 65536 vertices are the most it can address;
    /// 1_000_000 is cut to that and 0 is raised to 4.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(1000, 1000)]
    [InlineData(65536, 65536)]
    [InlineData(1_000_000, 65536)]
    public void The_vertex_capacity_is_one_quad_at_least_and_what_16_bit_indices_reach_at_most(int asked, int held)
        => Assert.Equal(held, MeshArguments.VertexCapacity(asked));

    [Theory]
    [InlineData(-3, 6)]
    [InlineData(6, 6)]
    [InlineData(96, 96)]
    public void The_index_capacity_is_two_triangles_at_least(int asked, int held)
        => Assert.Equal(held, MeshArguments.IndexCapacity(asked));

    [Theory]
    [InlineData(0, 8, null)]
    [InlineData(8, 8, null)]
    [InlineData(9, 8, "9 vertices exceed the mesh's 8.")]
    public void Positions_are_held_to_the_capacity(int count, int max, string? refused)
        => Expect(refused, () => MeshArguments.CheckPositions(count, max, "positions"), "positions");

    [Theory]
    [InlineData(4, 4, null)]
    [InlineData(0, 0, null)]
    [InlineData(3, 4, "3 values for 4 vertices.")]
    [InlineData(5, 4, "5 values for 4 vertices.")]
    public void A_vertex_stream_has_one_value_per_vertex(int count, int vertices, string? refused)
        => Expect(refused, () => MeshArguments.CheckStream(count, vertices, "colors"), "colors");

    /// <summary>
    /// Columns are the indices, the index capacity, the vertex count and the expected message
    /// start. Each refused row breaks a single rule: the nine indices are whole triangles in range,
    /// and [0, 1, 2, 3] fits the capacity of 6.
    /// </summary>
    public static TheoryData<int[], int, int, string?> TriangleCases() => new()
    {
        { [], 6, 0, null },
        { [0, 1, 2, 2, 3, 0], 6, 4, null },
        { [0, 1, 2, 2, 3, 0, 0, 1, 2], 6, 4, "9 indices exceed the mesh's 6." },
        { [0, 1, 2, 3], 6, 4, "The triangle list is not a multiple of three." },
        { [0, 1, 4], 6, 4, "Index 4 is outside the 4 vertices." },
        { [0, -1, 2], 6, 4, "Index -1 is outside the 4 vertices." },
        { [0, 0, 0], 6, 0, "Index 0 is outside the 0 vertices." },
    };

    [Theory]
    [MemberData(nameof(TriangleCases))]
    public void A_triangle_list_is_whole_triangles_within_the_vertices_and_the_capacity(int[] indices, int max, int vertices, string? refused)
        => Expect(refused, () => MeshArguments.CheckTriangles(indices, max, vertices, "data"), "data");

    [Theory]
    [MemberData(nameof(TriangleCases))]
    public void The_recording_mesh_refuses_what_the_check_refuses_and_keeps_what_it_held(int[] indices, int max, int vertices, string? refused)
    {
        using var mesh = new RecordingDynamicMesh(8, max);
        mesh.SetPositions(new Vec3[3]);
        mesh.SetTriangles([0, 1, 2]);
        // Three positions had to come first so that [0, 1, 2] was accepted. Changing the count
        // afterwards must leave those indices held, even when it drops to 0.
        mesh.SetPositions(new Vec3[vertices]);
        if (refused == null)
        {
            mesh.SetTriangles(indices);
            Assert.Equal(indices, mesh.Indices.ToArray());
            return;
        }
        ArgumentException e = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices));
        Assert.StartsWith(refused, e.Message, StringComparison.Ordinal);
        // A refused list must leave the earlier one intact, so the check has to run before
        // anything is overwritten.
        Assert.Equal([0, 1, 2], mesh.Indices.ToArray());
    }

    [Fact]
    public void The_recording_mesh_refuses_streams_and_positions_as_the_check_does()
    {
        using var mesh = new RecordingDynamicMesh(4, 6);
        Assert.StartsWith("5 vertices exceed the mesh's 4.", Assert.Throws<ArgumentException>(() => mesh.SetPositions(new Vec3[5])).Message, StringComparison.Ordinal);
        // Streams are measured against the positions last set, so these four must be in place
        // first.
        mesh.SetPositions(new Vec3[4]);
        Assert.StartsWith("3 values for 4 vertices.", Assert.Throws<ArgumentException>(() => mesh.SetNormals(new Vec3[3])).Message, StringComparison.Ordinal);
        Assert.StartsWith("2 values for 4 vertices.", Assert.Throws<ArgumentException>(() => mesh.SetColors(new ColorRGBA[2])).Message, StringComparison.Ordinal);
        Assert.StartsWith("5 values for 4 vertices.", Assert.Throws<ArgumentException>(() => mesh.SetUV0(new Vec4[5])).Message, StringComparison.Ordinal);
    }

    private static void Expect(string? refused, Action check, string paramName)
    {
        if (refused == null)
        {
            check();
            return;
        }
        // Assert.Throws wants the exact type; a derived ArgumentOutOfRangeException would fail
        // here.
        ArgumentException e = Assert.Throws<ArgumentException>(check);
        Assert.Equal(paramName, e.ParamName);
        Assert.StartsWith(refused, e.Message, StringComparison.Ordinal);
    }
}
