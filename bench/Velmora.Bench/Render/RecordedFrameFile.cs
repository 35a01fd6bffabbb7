/*
 * Saves recorded passes as a flat binary stream and builds them again from it. Write stores the
 * passes first, naming a creature body by its index in a list that grows as bodies are met, and
 * puts the bodies' waves and meshes at the end. Read therefore meets draws before their bodies, so
 * it notes which draws need one and attaches it after the uploads. The stream carries no field
 * names, so the order and width of values must stay the same on both sides. Meshes uploaded by
 * Read stay allocated until Unload is called with the passes.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Rendering;
using Mesh = Raylib_cs.Mesh;

namespace Velmora.Bench.Render;

/// <summary>
/// A recorded frame's passes on disk, for a bare program in another process to repeat: each pass's view, size,
/// clip planes, backdrop and draws, and each creature body mesh they draw, as vertex data (a primitive is named by
/// its kind and level; the bare program builds those itself, as the game does). Reading uploads the bodies as the
/// game does, so it needs an open window. The HUD is not kept: its fonts and textures are the game's own handles.
/// </summary>
internal static class RecordedFrameFile
{
    /// <summary>
    /// The first value in the file. Raise it whenever the layout changes, so that Read refuses
    /// older files instead of misreading them.
    /// </summary>
    private const int Version = 1;

    public static void Write(string path, List<SceneRenderer.RecordedPass> passes)
    {
        var bodies = new List<SceneRenderer.RecordedBody>();
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Version);
        w.Write(passes.Count);
        foreach (SceneRenderer.RecordedPass pass in passes)
        {
            Camera3D v = pass.View;
            Write(w, v.Position);
            Write(w, v.Target);
            Write(w, v.Up);
            w.Write(v.FovY);
            w.Write((int)v.Projection);
            w.Write(pass.Width);
            w.Write(pass.Height);
            w.Write(pass.Near);
            w.Write(pass.Far);
            // Arrays and lists are preceded by their length, which Read needs to size its own
            // before taking the elements.
            w.Write(pass.Backdrop.Length);
            foreach (Color c in pass.Backdrop)
            {
                w.Write(c.R);
                w.Write(c.G);
                w.Write(c.B);
                w.Write(c.A);
            }

            w.Write(pass.Draws.Count);
            foreach (SceneRenderer.RecordedDraw d in pass.Draws)
            {
                w.Write((int)d.Kind);
                w.Write(d.Level);
                w.Write(d.Alpha);
                // Stays -1 for a primitive; otherwise it is the body's place in the list. Draws
                // using body A, a primitive, body B and A again store 0, -1, 1, 0.
                int body = -1;
                if (d.Body is { } b)
                {
                    // A body equal to one already listed reuses its index, so its mesh is written
                    // once however many draws share it.
                    body = bodies.IndexOf(b);
                    if (body < 0)
                    {
                        body = bodies.Count;
                        bodies.Add(b);
                    }
                }

                w.Write(body);
                w.Write(d.Instances.Length);
                foreach (Matrix4x4 m in d.Instances)
                {
                    // Sixteen floats, row by row, make 64 bytes per instance; Read fills the same
                    // indices in the same order.
                    for (int r = 0; r < 4; r++)
                    {
                        for (int c = 0; c < 4; c++)
                        {
                            w.Write(m[r, c]);
                        }
                    }
                }
            }
        }

        // Written last because the list is complete only after the draws of all passes have been
        // visited.
        w.Write(bodies.Count);
        foreach (SceneRenderer.RecordedBody b in bodies)
        {
            w.Write(b.Wave.Length);
            w.Write(b.Wave.Amplitude);
            w.Write(b.Wave.Wavelength);
            WriteMesh(w, b);
        }
    }

    /// <summary>The passes as written, their bodies uploaded; <see cref="Unload"/> frees those meshes.</summary>
    public static List<SceneRenderer.RecordedPass> Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // Checked before anything else is read, since the counts that follow mean nothing in
        // another layout.
        if (r.ReadInt32() != Version)
        {
            throw new InvalidDataException($"{path}: not a recorded frame of this version");
        }

        var passes = new List<SceneRenderer.RecordedPass>();
        // Draws waiting for a body: the body's index in the file, then the pass and the position
        // in that pass where the draw sits.
        var bodyOf = new List<(SceneRenderer.RecordedDraw Draw, int Body, int Pass, int Index)>();
        int passCount = r.ReadInt32();
        for (int p = 0; p < passCount; p++)
        {
            // C# evaluates arguments from left to right, so the reads follow the file's order:
            // position, target, up, field of view, projection. The colour, wave and vector reads
            // below rely on this too.
            var view = new Camera3D(ReadVector(r), ReadVector(r), ReadVector(r), r.ReadSingle(), (CameraProjection)r.ReadInt32());
            int width = r.ReadInt32();
            int height = r.ReadInt32();
            float near = r.ReadSingle();
            float far = r.ReadSingle();
            var backdrop = new Color[r.ReadInt32()];
            for (int i = 0; i < backdrop.Length; i++)
            {
                backdrop[i] = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
            }

            var draws = new List<SceneRenderer.RecordedDraw>();
            int drawCount = r.ReadInt32();
            for (int i = 0; i < drawCount; i++)
            {
                var kind = (PrimitiveMesh)r.ReadInt32();
                int level = r.ReadInt32();
                float alpha = r.ReadSingle();
                int body = r.ReadInt32();
                var instances = new Matrix4x4[r.ReadInt32()];
                for (int k = 0; k < instances.Length; k++)
                {
                    for (int row = 0; row < 4; row++)
                    {
                        for (int c = 0; c < 4; c++)
                        {
                            instances[k][row, c] = r.ReadSingle();
                        }
                    }
                }

                var draw = new SceneRenderer.RecordedDraw(kind, level, instances, alpha);
                // Added without its body at first, so that the list keeps the recorded drawing
                // order.
                draws.Add(draw);
                if (body >= 0)
                {
                    bodyOf.Add((draw, body, p, i));
                }
            }

            passes.Add(new SceneRenderer.RecordedPass(view, width, height, near, far, draws, backdrop));
        }

        var bodies = new SceneRenderer.RecordedBody[r.ReadInt32()];
        for (int i = 0; i < bodies.Length; i++)
        {
            var wave = new SceneRenderer.BodyWave(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            bodies[i] = new SceneRenderer.RecordedBody(ReadMesh(r), wave);
        }

        foreach ((SceneRenderer.RecordedDraw draw, int body, int pass, int index) in bodyOf)
        {
            // The with expression makes a copy holding the body, which replaces the draw in its
            // slot. The noted positions stay valid because no list changes length here. An entry
            // with body 1, pass 0, index 3 puts bodies[1] into the fourth draw of the first pass.
            passes[pass].Draws[index] = draw with { Body = bodies[body] };
        }

        return passes;
    }

    /// <summary>Frees the body meshes <see cref="Read"/> uploaded.</summary>
    public static void Unload(List<SceneRenderer.RecordedPass> passes)
    {
        // Several draws, even in different passes, can share a body; the set lets its mesh be
        // freed only the first time it is met. The passes must not be drawn afterwards.
        var done = new HashSet<SceneRenderer.RecordedBody>();
        foreach (SceneRenderer.RecordedPass pass in passes)
        {
            foreach (SceneRenderer.RecordedDraw d in pass.Draws)
            {
                if (d.Body is { } b && done.Add(b))
                {
                    Raylib.UnloadMesh(b.Mesh);
                }
            }
        }
    }

    // A body level's vertex data, built again from its shape (the upload keeps no copy): positions, normals, swim
    // data (the texture coordinates), colours and indices.
    private static void WriteMesh(BinaryWriter w, SceneRenderer.RecordedBody b)
    {
        // A body can be written only if it was recorded with its shape, since the vertices are
        // rebuilt from that shape and level.
        BodyShape shape = b.Shape ?? throw new InvalidOperationException("A recorded body has no shape to build its mesh from.");
        BodyGeometry g = BodyLevels.Build(shape, b.Level);
        // Both counts come before the data, so ReadMesh can size its arrays at once. A mesh of 100
        // vertices and 300 indices takes 8 + 100 * 48 + 300 * 2 = 5,408 bytes.
        w.Write(g.Positions.Count);
        w.Write(g.Indices.Count);
        // The position count drives the loop, so normals, swim data and colours must have an entry
        // for each vertex.
        for (int i = 0; i < g.Positions.Count; i++)
        {
            Write(w, g.Positions[i]);
            Write(w, g.Normals[i]);
            w.Write(g.Swim[i].X);
            w.Write(g.Swim[i].Y);
            // Vertex colours are stored as four floats, unlike the backdrop's colours, which take
            // one byte per channel.
            Rgba c = g.Colors[i];
            w.Write(c.R);
            w.Write(c.G);
            w.Write(c.B);
            w.Write(c.A);
        }

        foreach (ushort index in g.Indices)
        {
            w.Write(index);
        }
    }

    /// <summary>Uploaded the way the game uploads a body.</summary>
    private static Mesh ReadMesh(BinaryReader r)
    {
        int vertices = r.ReadInt32();
        ushort[] indices = new ushort[r.ReadInt32()];
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var swim = new Vector2[vertices];
        var colors = new Rgba[vertices];
        for (int i = 0; i < vertices; i++)
        {
            positions[i] = ReadVector(r);
            normals[i] = ReadVector(r);
            swim[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            colors[i] = new Rgba(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        }

        for (int i = 0; i < indices.Length; i++)
        {
            // Indices are 16 bits wide, so a mesh can address at most 65,536 vertices.
            indices[i] = r.ReadUInt16();
        }

        return SceneRenderer.Upload(positions, normals, swim, indices, colors);
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    /// <summary>
    /// Takes 12 bytes in the order X, Y, Z, matching the Write overload for vectors.
    /// </summary>
    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
