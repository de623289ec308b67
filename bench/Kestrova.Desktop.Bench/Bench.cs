/*
 * Compares the engine's renderer with a bare raylib loop on identical meshes and placements. All
 * opens one window, then for each count lets BareFps and OurFps take turns and prints the middle
 * result of each. Both time their frames through Run, which warms up before it starts the clock.
 * The engine looks along +z and the raylib camera along -z, so the bare side mirrors z in its
 * positions, its rotations (ToAxisAngle) and its vertices (Gpu). These three mirrors must change
 * together, or the two sides no longer draw the same picture.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Tools;
using Raylib_cs;
using PMaterial = Kestrova.Platform.Material;
using PMesh = Kestrova.Platform.Mesh;

namespace Kestrova.Desktop.Bench;

/// <summary>Frames per second drawing N low-poly meshes through our renderer and through a bare raylib loop with the same
/// models at the same places, in one window and one run; then start-up to the first frame and peak memory.</summary>
static class Bench
{
    static readonly int[] Counts = [100, 1000, 5000];

    /// <summary>
    /// Returns 2 when there is no display to open a window on, otherwise 0. The given seconds are
    /// shared by the three turns of a side, so 3 means one second per turn.
    /// </summary>
    public static int All(float seconds)
    {
        if (!Display.Available(out var why)) { Console.Error.WriteLine(why); return 2; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window brings the graphics context that mesh uploads and the renderer need, so it
        // opens before the first BareFps and closes after the last OurFps.
        Raylib.InitWindow(1280, 720, "Kestrova bench");
        Raylib.SetExitKey(KeyboardKey.Null);
        var mesh = DemoMeshes.Icosphere(1, new Kestrova.Platform.Color(0.6f, 0.5f, 0.4f));
        Console.WriteLine($"mesh: {mesh.vertices.Length} vertices, {mesh.triangles.Length / 3} triangles; {seconds} s per case, 1280x720");
        BareFps(mesh, Places(100), 1f);   // warm up the bare loop too
        Console.WriteLine("count | bare fps | ours fps | ratio | ours bytes/frame");
        foreach (int n in Counts)
        {
            var places = Places(n);
            // in turns, three of each, so both sides see the same (shared, noisy) machine; medians
            var bares = new List<double>();
            var ourRuns = new List<double>();
            double bytes = 0;
            for (int k = 0; k < 3; k++)
            {
                bares.Add(BareFps(mesh, places, seconds / 3));
                var (f, b) = OurFps(mesh, places, seconds / 3);
                ourRuns.Add(f);
                bytes = b;   // the last turn: the steady state
            }
            bares.Sort(); ourRuns.Sort();
            // Index 1 of three sorted values is the median: turns of 58, 61 and 90 fps count as
            // 61, so one disturbed turn does not move the row.
            double bare = bares[1], ours = ourRuns[1];
            Console.WriteLine($"{n,5} | {bare,8:F1} | {ours,8:F1} | {ours / bare,5:F2} | {bytes,6:F1}");
        }
        Raylib.CloseWindow();
        Console.WriteLine($"peak memory of this run: {Startup.PeakMiB():F0} MiB");
        Startup.Run(["startup"]);
        return 0;
    }

    /// <summary>
    /// The generator is seeded afresh on each call, so the same n gives the same placements. The
    /// order of the draws is part of that: moving one rng call changes the values that follow it.
    /// </summary>
    static (Vector3 p, Quaternion r, float s)[] Places(int n)
    {
        var rng = new RandomSource(42);
        var a = new (Vector3, Quaternion, float)[n];
        for (int i = 0; i < n; i++)
            a[i] = (new Vector3(rng.Range(-8.5f, 8.5f), rng.Range(-4.8f, 4.8f), rng.Range(-2f, 2f)),
                    Quaternion.CreateFromYawPitchRoll(rng.Range(0f, 6f), rng.Range(0f, 6f), 0), rng.Range(0.2f, 0.6f));
        return a;
    }

    static double BareFps(PMesh source, (Vector3 p, Quaternion r, float s)[] places, float seconds)
    {
        // the same vertices and colours, uploaded once, drawn with DrawModelEx by a camera at +z looking down −z
        var model = Raylib.LoadModelFromMesh(Gpu(source));
        // With an orthographic camera FovY is the visible height in world units. Ten units show y
        // from -5 to 5 and, at 1280x720, x from about -8.9 to 8.9, which takes in the centres that
        // Places hands out.
        var cam = new Camera3D { Position = new(0, 0, 10), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 10, Projection = CameraProjection.Orthographic };
        // The axis and angle of each rotation are worked out before the clock starts, so the timed
        // loop pays for drawing and not for the conversion.
        var axes = new (Vector3 axis, float angle)[places.Length];
        for (int i = 0; i < places.Length; i++) { ToAxisAngle(places[i].r, out axes[i].axis, out axes[i].angle); }
        double fps = Run(seconds, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginMode3D(cam);
            for (int i = 0; i < places.Length; i++)
            {
                var (p, _, s) = places[i];
                Raylib.DrawModelEx(model, new Vector3(p.X, p.Y, -p.Z), axes[i].axis, axes[i].angle, new Vector3(s), Raylib_cs.Color.White);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        });
        Raylib.UnloadModel(model);
        return fps;
    }

    /// <summary>
    /// Builds an engine of its own for the turn and makes it current before the first GameObject is
    /// created. ClearCurrent at the end lets the next turn start with a new engine.
    /// </summary>
    static (double fps, double bytesPerFrame) OurFps(PMesh mesh, (Vector3 p, Quaternion r, float s)[] places, float seconds)
    {
        var engine = new Engine(new EngineOptions { seed = 1 });
        engine.MakeCurrent();
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Kestrova.Platform.Camera>();
        cam.backgroundColor = Kestrova.Platform.Color.black;
        var material = new PMaterial();
        foreach (var (p, r, s) in places)
        {
            var go = new GameObject("Rock");
            go.transform.position = p;
            go.transform.rotation = r;
            go.transform.localScale = new Vector3(s);
            go.AddComponent<MeshFilter>().mesh = mesh;
            go.AddComponent<MeshRenderer>().material = material;
        }
        using var renderer = new Renderer(engine.log);
        void Frame()
        {
            engine.Frame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(engine, 1280, 720);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 30; i++) Frame();   // warm up: uploads, JIT
        double fps = Run(seconds, Frame, out long allocated, out int frames);
        // A time too short for a single frame leaves frames at 0; the lower bound of 1 keeps the
        // division defined.
        double bytes = allocated / (double)Math.Max(1, frames);
        Engine.ClearCurrent(engine);
        return (fps, bytes);
    }

    static double Run(float seconds, Action frame) => Run(seconds, frame, out _, out _);

    /// <summary>Frames per second over the given time; <paramref name="allocated"/>: bytes allocated by those frames.</summary>
    static double Run(float seconds, Action frame, out long allocated, out int frames)
    {
        // Ten frames run before the clock and the byte count start, on top of any warm-up the
        // caller has done.
        for (int i = 0; i < 10; i++) frame();
        long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        long start = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        while (Stopwatch.GetTimestamp() < end) { frame(); n++; }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        frames = n;
        // Divides by the time really spent, since the last frame may run past the deadline: 100
        // frames in 1.01 s give 99.0 fps, not 100.
        return n / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Converts to the axis and degrees that DrawModelEx takes, mirrored in z. A quarter turn about
    /// z becomes axis (0, 0, -1) with -90 degrees, which is the same turn, while a quarter turn
    /// about y keeps its axis and becomes -90.
    /// </summary>
    static void ToAxisAngle(Quaternion q, out Vector3 axis, out float degrees)
    {
        // the mirror of a rotation in z: axis (x, y, −z) turned the other way
        q = Quaternion.Normalize(q);
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        // With almost no rotation the sine is near zero and the axis is undefined, so X is used
        // and the division is avoided.
        var a = s < 1e-5f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / s;
        axis = new Vector3(a.X, a.Y, -a.Z);
        degrees = -angle * 180f / MathF.PI;
    }

    /// <summary>
    /// Copies the mesh into arrays from raylib's own allocator, because UnloadModel later frees
    /// them with it. A vertex takes 12 bytes (three floats), a colour 4 and an index 2, so vertex
    /// numbers must fit in 16 bits. The mesh must have a colour for each vertex, with channels from
    /// 0 to 1.
    /// </summary>
    static unsafe Raylib_cs.Mesh Gpu(PMesh m)
    {
        var gpu = new Raylib_cs.Mesh { VertexCount = m.vertices.Length, TriangleCount = m.triangles.Length / 3 };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(m.vertices.Length * 12));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(m.vertices.Length * 4));
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(m.triangles.Length * 2));
        for (int i = 0; i < m.vertices.Length; i++)
        {
            gpu.Vertices[i * 3] = m.vertices[i].X; gpu.Vertices[i * 3 + 1] = m.vertices[i].Y; gpu.Vertices[i * 3 + 2] = -m.vertices[i].Z;
            var c = m.colors![i];
            gpu.Colors[i * 4] = (byte)(c.r * 255); gpu.Colors[i * 4 + 1] = (byte)(c.g * 255); gpu.Colors[i * 4 + 2] = (byte)(c.b * 255); gpu.Colors[i * 4 + 3] = 255;
        }
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            // Negating z turns the triangles inside out, so the second and third corners swap: 0,
            // 1, 2 is stored as 0, 2, 1 and still faces the camera.
            gpu.Indices[t] = (ushort)m.triangles[t]; gpu.Indices[t + 1] = (ushort)m.triangles[t + 2]; gpu.Indices[t + 2] = (ushort)m.triangles[t + 1];
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }
}
