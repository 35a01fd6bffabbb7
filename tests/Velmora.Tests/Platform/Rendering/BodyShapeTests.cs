/*
 * Checks the meshes built from fish body shapes, and the messages given when a shape file holds a
 * bad value. The mesh tests load shipped shapes from the repository and pass them to
 * BodyLevels.Build, then examine positions, normals, indices and swim values. The refusal test
 * writes a small faulty file to a temporary folder and compares the whole message.
 */
using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;
using Velmora.Tests.Platform.Content;

namespace Velmora.Tests.Platform.Rendering;

public class BodyShapeTests
{
    public static TheoryData<string> Shapes => new() { "assets/shapes/Grouper.json", "assets/shapes/Red.json", "assets/shapes/Yellow.json" };

    /// <summary>Every level of every shipped shape: one closed surface per part, wound outward, with unit normals that agree with it.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachLevelIsClosedWoundOutwardAndSmoothlyNormalled(string path)
    {
        BodyShape shape = RepoContent.Loader().LoadAsset<BodyShape>(path);
        // Lets level 0 pass the coarser-than-before check; each later level is measured against
        // the one before it.
        int previousVertices = int.MaxValue;
        for (int level = 0; level < BodyLevels.Count; level++)
        {
            BodyGeometry g = BodyLevels.Build(shape, level);
            IReadOnlyList<ushort> idx = g.Indices;

            // Closed and consistently wound: each directed edge once, and its reverse once.
            var directed = new HashSet<(int, int)>();
            for (int i = 0; i < idx.Count; i += 3)
            {
                for (int e = 0; e < 3; e++)
                {
                    (int, int) edge = (idx[i + e], idx[i + ((e + 1) % 3)]);
                    // Edges are compared by vertex index, not position, so a seam made of doubled
                    // vertices would count as open. Triangle (0, 1, 2) gives the edges 0-1, 1-2
                    // and 2-0, and its neighbour across 0-1 must hold 1-0.
                    Assert.True(directed.Add(edge), $"{path} level {level}: edge {edge} used twice the same way");
                }
            }

            Assert.All(directed, e => Assert.Contains((e.Item2, e.Item1), directed));

            // Outward: the enclosed volume is positive, and every face agrees with its vertices' normals.
            float volume = 0f;
            for (int i = 0; i < idx.Count; i += 3)
            {
                Vector3 a = g.Positions[idx[i]];
                Vector3 b = g.Positions[idx[i + 1]];
                Vector3 c = g.Positions[idx[i + 2]];
                // Signed volume of the tetrahedron between the origin and the face. Over a closed
                // surface the parts outside the body cancel, and the sum is negative if the faces
                // wind inward.
                volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
                Vector3 n = g.Normals[idx[i]] + g.Normals[idx[i + 1]] + g.Normals[idx[i + 2]];
                // The comparison is strict, so a face with no area fails as well as one that winds
                // the wrong way.
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0f, $"{path} level {level}: face {i / 3} against its normals");
            }

            Assert.True(volume > 0f);
            Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 4));
            // X runs from nose to tail and Y tells body (0) from fin edge (1).
            Assert.All(g.Swim, s => Assert.True(s.X is >= 0f and <= 1f && s.Y is >= 0f and <= 1f, $"{s}"));
            Assert.True(g.Positions.Count < previousVertices, $"{path}: level {level} is no coarser");
            previousVertices = g.Positions.Count;
        }
    }

    [Fact]
    public void TheBodySpansItsLengthNoseForwardAndTheSwimRunsNoseToTail()
    {
        BodyShape shape = RepoContent.Loader().LoadAsset<BodyShape>("assets/shapes/Red.json");
        BodyGeometry g = BodyLevels.Build(shape, 0);
        int nose = 0;
        int tail = 0;
        for (int i = 1; i < g.Positions.Count; i++)
        {
            // Vertex 0 is the first candidate for both ends, so the loop starts at 1; on a tie the
            // earlier vertex stays.
            nose = g.Positions[i].Z > g.Positions[nose].Z ? i : nose;
            tail = g.Positions[i].Z < g.Positions[tail].Z ? i : tail;
        }

        // The body is centred on the origin, so each end lies half the total length away, with the
        // nose towards +Z.
        Assert.Equal(shape.TotalLength * 0.5f, g.Positions[nose].Z, 4);
        Assert.Equal(-shape.TotalLength * 0.5f, g.Positions[tail].Z, 3);
        Assert.Equal(0f, g.Swim[nose].X, 4);
        Assert.Equal(1f, g.Swim[tail].X, 3);

        // The tail's tip is a fin's edge; the nose is body.
        Assert.Equal(1f, g.Swim[tail].Y);
        Assert.Equal(0f, g.Swim[nose].Y);
    }

    [Theory]
    [InlineData("\"Length\": 0", "$.Length: expected a length above 0, found 0")]
    [InlineData("\"TailFork\": 1.5", "$.TailFork: expected a fork from -0.5 to 0.9, found 1.5")]
    [InlineData("\"BackColor\": [1, 2, 0, 1]", "$.BackColor: expected a colour from 0 to 1 in every channel, found [1, 2, 0, 1]")]
    [InlineData("\"WaveAmplitude\": -0.1", "$.WaveAmplitude: expected a wave amplitude from 0 to 0.5, found -0.1")]
    [InlineData("\"Profile\": []", "$.Profile: expected at least one station, found none")]
    [InlineData("\"Profile\": [[0.5, 0.2, 0.1], [0.4, 0.2, 0.1]]", "$.Profile[1][0]: expected a station above 0.5 and below 1, found 0.4")]
    [InlineData("\"Profile\": [[0.5, 0, 0.1]]", "$.Profile[0]: expected half a height and half a width above 0, found [0.5, 0, 0.1]")]
    [InlineData("\"DorsalSpan\": [0.8, 0.3]", "$.DorsalSpan: expected a start below its end, found [0.8, 0.3]")]
    public void BadShapesAreRefusedWithOneFaultLine(string field, string fault)
    {
        using var content = new TempContent();
        // Only the type and the one bad field are written, so the fault reported can come from
        // that field alone.
        content.Write("assets/shapes/S.json", $$"""{ "type": "BodyShape", {{field}} }""");

        ContentException refused = Assert.Throws<ContentException>(() => content.Loader().LoadAsset<BodyShape>("assets/shapes/S.json"));

        // Equality rather than a search within the text: the file path must come first and no
        // second fault may follow.
        Assert.Equal("assets/shapes/S.json: " + fault, refused.Message);
    }
}
