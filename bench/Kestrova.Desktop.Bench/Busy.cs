/*
 * Times a busy game scene drawn in three ways and shows where the frame time goes. Run builds a
 * short-lived Side for each turn; it steps its own engine, draws through Renderer or BareDraw and
 * appends its times to a Tally that outlives it. After the turns, Tally.Result reduces the lists
 * to medians and averages, while Spikes and TurnRatios compare the raw lists by index. That
 * comparison needs the tallies to hold the same frames in the same order. The window must be open
 * before a Side is built and stay open until it is disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova;
using Kestrova.Platform;
using Kestrova.Tools;
using Raylib_cs;
using PCamera = Kestrova.Platform.Camera;
using PMesh = Kestrova.Platform.Mesh;
using Transform = Kestrova.Platform.Transform;

namespace Kestrova.Desktop.Bench;

/// <summary>The real scene 0 in a busy run at 1280×720 (<see cref="BusyScene"/>): 300 asteroids kept up, 200 rounds in
/// flight, 2,000 particles and the HUD, fired along one lane (few hits) or swept round the planet (hits everywhere). Each pattern is drawn by
/// our renderer and, on the very same simulation, by a bare raylib loop that draws every mesh, quad and text with
/// one call each, and by our renderer with its batching off (every object its own call, nothing culled, labels laid
/// out each frame); frame times split into simulation, draw submission and present.</summary>
static class Busy
{
    const int W = 1280, H = 720;

    enum Pattern { Lane, Sweep }

    /// <summary>
    /// Null when no directory was given, and then no pictures are written.
    /// </summary>
    static string? shots;   // a directory for a picture of each side's last frame

    /// <summary>
    /// The second argument is the number of frames per side and the third the picture directory.
    /// The frames are split over six turns by whole division, so the default 2000 gives 333 a turn
    /// and 1998 in all.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1]) : 2000;
        shots = args.Length > 2 ? args[2] : null;
        if (!Display.Available(out var why)) { Console.Error.WriteLine(why); return 2; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "Kestrova busy bench");
        Raylib.SetExitKey(KeyboardKey.Null);
        Console.WriteLine($"scene 0 at {W}x{H}: {BusyScene.Rocks} asteroids, {BusyScene.Rounds} rounds, {BusyScene.Sparks} particles and the HUD; {frames} frames each, in six turns; fixed 1/60 s steps");
        Console.WriteLine("pattern | drawn by | median fps | p99/median | sim ms | draw ms | present ms | live particles | bytes/frame | GCs");
        foreach (var pattern in new[] { Pattern.Lane, Pattern.Sweep })
        {
            // each side in turn runs the very same frames of the scene on an engine of its own (the game's well-known
            // instances are one per process, so engines never run side by side); six turns each, so all three see
            // the same (shared, noisy) machine
            var ours = new Tally(); var plain = new Tally(); var bare = new Tally();
            for (int turn = 0; turn < 6; turn++)
                for (int k = 0; k < 3; k++)
                {
                    // Turn 0 runs sides 0, 1, 2, turn 1 runs 1, 2, 0 and turn 2 runs 2, 0, 1; six
                    // turns make that round twice, so the number of turns should stay a multiple
                    // of three.
                    int which = (turn + k) % 3;   // each side goes first, second and third equally often
                    var tally = which == 0 ? ours : which == 1 ? plain : bare;
                    // Disposed at the end of each pass, before the next side is built, which keeps
                    // a single engine alive at a time.
                    using var side = new Side(pattern, bare: which == 2, batched: which == 0);
                    // These unrecorded frames are the first this side draws, so first-use uploads
                    // and compilation fall outside the measured ones.
                    side.Run(tally, 60, measure: false);
                    side.Run(tally, frames / 6, measure: true);
                    // The picture is taken after the last measurement, because Shot advances the
                    // scene by a frame and reads the screen back.
                    if (turn == 5 && shots is not null) side.Shot(shots);
                }
            var o = ours.Result(); var p = plain.Result(); var b = bare.Result();
            Print(pattern, "ours", o);
            Print(pattern, "one each", p);
            Print(pattern, "bare", b);
            Console.WriteLine($"  {pattern}: ours runs at {o.Fps / b.Fps:0.00}x the bare loop's frame rate (draw submission {o.draw / b.draw:0.00}x of its), " +
                              $"{o.Fps / p.Fps:0.00}x our renderer drawing one call each (draw submission {o.draw / p.draw:0.00}x)");
            Console.WriteLine($"  {pattern}: turn by turn, ours ÷ bare frame rate {TurnRatios(ours, bare)}; ours ÷ one each {TurnRatios(ours, plain)}");
            Spikes(pattern, ours, bare);
        }
        Raylib.CloseWindow();
        return 0;
    }

    // where the slow frames lose their time, and whether they are the scene's doing: every side runs the very same
    // frames in the same order, so a spike the content causes comes back at the same frame on the bare side
    static void Spikes(Pattern pattern, Tally ours, Tally bare)
    {
        int n = Math.Min(ours.total.Count, bare.total.Count);
        double median = Sorted(ours.total)[ours.total.Count / 2];
        double simMed = Sorted(ours.sims)[n / 2], drawMed = Sorted(ours.draws)[n / 2], presentMed = Sorted(ours.presents)[n / 2];
        double sim = 0, draw = 0, present = 0;
        int slow = 0;
        for (int i = 0; i < ours.total.Count; i++)
        {
            // A frame is slow above 1.5 times the median, so over 12 ms when the median is 8. Its
            // extra time is split by subtracting each phase's own median, and a phase that was
            // quicker than usual counts as negative.
            if (ours.total[i] <= 1.5 * median) continue;
            slow++;
            sim += ours.sims[i] - simMed; draw += ours.draws[i] - drawMed; present += ours.presents[i] - presentMed;
        }
        // With 1998 frames the 99th percentile is sorted entry 1978, which leaves the 20 slowest
        // of ours. The bare side's limit is looser, at 95 %, so a shared spike still matches when
        // its exact rank differs.
        double ourTop = Sorted(ours.total)[(int)(ours.total.Count * 0.99)], bareTop = Sorted(bare.total)[(int)(bare.total.Count * 0.95)];
        int worst = 0, shared = 0;
        for (int i = 0; i < n; i++)
        {
            if (ours.total[i] < ourTop) continue;
            worst++;
            // Entry i is the same scene frame on both sides, as both append one entry per measured
            // frame, turn after turn.
            if (bare.total[i] >= bareTop) shared++;
        }
        if (slow > 0)
            Console.WriteLine($"  {pattern}: {slow} of ours' frames over 1.5x the median ({slow * 100.0 / ours.total.Count:0.0} %); their extra time, on average: " +
                              $"simulation {sim / slow:0.00} ms, draw submission {draw / slow:0.00} ms, present {present / slow:0.00} ms");
        Console.WriteLine($"  {pattern}: of ours' slowest 1 % ({worst} frames), {shared} are among the bare loop's slowest 5 % at the same frame " +
                          $"({(worst > 0 ? shared * 100.0 / worst : 0):0} %; 5 % if they had nothing to do with the scene)");
    }

    // each turn's median frame time of both sides, as a ratio of frame rates: the median of the six, and their range
    static string TurnRatios(Tally ours, Tally other)
    {
        var r = new double[Math.Min(ours.turnMedians.Count, other.turnMedians.Count)];
        // Frame times divide the other way round from frame rates: bare at 10 ms against ours at 8
        // ms gives 1.25, meaning ours is faster.
        for (int i = 0; i < r.Length; i++) r[i] = other.turnMedians[i] / ours.turnMedians[i];
        Array.Sort(r);
        return r.Length == 0 ? "-" : $"median {r[r.Length / 2]:0.00}x (from {r[0]:0.00} to {r[^1]:0.00})";
    }

    /// <summary>
    /// Sorts a copy, because the tally's lists must stay in frame order for Spikes to match frames
    /// by index.
    /// </summary>
    static double[] Sorted(List<double> xs) { var a = xs.ToArray(); Array.Sort(a); return a; }

    static void Print(Pattern p, string who, Result r) =>
        Console.WriteLine($"{p,7} | {who,8} | {r.Fps,10:0.0} | {r.p99 / r.median,10:0.00} | {r.sim,6:0.00} | {r.draw,7:0.00} | {r.present,10:0.00} | {r.particles,14:0} | {r.bytes,11:0} | {r.gcs,3}");

    /// <summary>
    /// Times are in milliseconds. The median and p99 come from whole frames, the three phases,
    /// particles and bytes are averages per frame, and gcs is a total.
    /// </summary>
    readonly record struct Result(double median, double p99, double sim, double draw, double present, double particles, double bytes, int gcs)
    {
        public double Fps => 1000.0 / median;
    }

    /// <summary>What one way of drawing measured over its turns.</summary>
    sealed class Tally
    {
        /// <summary>
        /// The first four lists grow together, one entry per measured frame, so one index reads the
        /// same frame in all of them; turnMedians gets one entry per turn.
        /// </summary>
        public readonly List<double> total = new(), sims = new(), draws = new(), presents = new(), turnMedians = new();
        public double sim, draw, present, particles;
        public long bytes;
        public int gcs;

        /// <summary>
        /// Needs at least one measured frame, since it indexes the sorted times and divides by
        /// their number.
        /// </summary>
        public Result Result()
        {
            var sorted = total.ToArray();
            Array.Sort(sorted);
            int n = sorted.Length;
            return new Result(sorted[n / 2], sorted[(int)(n * 0.99)], sim / n, draw / n, present / n, particles / n, bytes / (double)n, gcs);
        }
    }

    /// <summary>One turn of one side: its own engine running the busy scene, drawn by ours or by the bare loop.</summary>
    sealed class Side : IDisposable
    {
        readonly HeadlessHost host;
        readonly Renderer? ours;
        readonly BareDraw? plain;
        readonly Pattern pattern;
        readonly List<Kestrova.Platform.ParticleSystem> systems = new(256);

        /// <summary>
        /// Installs the game's scenes and the busy ones, loads the scene for the pattern and steps
        /// until the game is active. Just one of ours and plain is set, and the other methods
        /// choose the drawing path by which one is null. The fixed seed gives all sides the same
        /// simulation.
        /// </summary>
        public Side(Pattern pattern, bool bare, bool batched = true)
        {
            this.pattern = pattern;
            host = new HeadlessHost(e => { GameScenes.Install(e); BusyScene.Install(e); }, seed: 5);
            host.engine.SetScreenSize(W, H);
            host.LoadScene(pattern == Pattern.Lane ? BusyScene.Lane : BusyScene.Sweep);
            host.RunUntil(() => Game.g!.gameActive, 10f);
            if (bare) plain = new BareDraw(); else ours = new Renderer(host.engine.log) { batched = batched };
            for (int i = 0; i < 240; i++) host.engine.Frame(1f / 60f);   // the field fills in, the gun reaches its rate
        }

        /// <summary>
        /// Steps and draws the given number of frames, taking four timestamps in each: simulation
        /// lies between the first two, draw submission between the next two and present between the
        /// last two. Without measure the same work is done but nothing is recorded.
        /// </summary>
        public void Run(Tally t, int frames, bool measure)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            int g0 = GC.CollectionCount(0);
            for (int f = 0; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.engine.Frame(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                if (ours is not null) ours.Draw(host.engine, W, H);
                else plain!.Draw(host.engine);
                // raylib queues quads and text until its batch is flushed. Flushing here charges
                // them to draw submission; otherwise EndDrawing would do it and the cost would
                // show up as present time.
                Rlgl.DrawRenderBatchActive();
                long t2 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long t3 = Stopwatch.GetTimestamp();
                if (!measure) continue;
                t.total.Add(Ms(t3 - t0));
                t.sims.Add(Ms(t1 - t0)); t.draws.Add(Ms(t2 - t1)); t.presents.Add(Ms(t3 - t2));
                t.sim += Ms(t1 - t0); t.draw += Ms(t2 - t1); t.present += Ms(t3 - t2);
                // Counted after the last timestamp, so the walk over the scene adds nothing to the
                // frame's times.
                t.particles += LiveParticles(host.engine, systems);
            }
            if (!measure) return;
            t.bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            // Generation 0 is counted in collections of the higher generations too, so this covers
            // them all.
            t.gcs += GC.CollectionCount(0) - g0;
            // Takes a copy of the entries this turn just added and sorts that, leaving the tally's
            // own list in frame order.
            var turn = t.total.GetRange(t.total.Count - frames, frames);
            turn.Sort();
            t.turnMedians.Add(turn[frames / 2]);
        }

        /// <summary>A picture of this side's next frame.</summary>
        public void Shot(string dir)
        {
            host.engine.Frame(1f / 60f);
            Raylib.BeginDrawing();
            if (ours is not null) ours.Draw(host.engine, W, H);
            else plain!.Draw(host.engine);
            // The queued draws must reach the frame buffer before it is read, and the read comes
            // before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(dir);
            string who = ours is null ? "bare" : ours.batched ? "ours" : "one-each";
            // The lowered pattern and side make the name, such as busy-lane-one-each.png, so a
            // second run into the same directory replaces the pictures.
            Raylib.ExportImage(image, Path.Combine(dir, $"busy-{pattern}-{who}.png".ToLowerInvariant()));
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            ours?.Dispose();
            plain?.Dispose();
            host.Dispose();
        }
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Refills the caller's list with the active particle systems and adds up their counts. The
    /// list goes in as an argument so the lambda can be static and needs no closure on each call.
    /// </summary>
    static int LiveParticles(Engine engine, List<Kestrova.Platform.ParticleSystem> systems)
    {
        systems.Clear();
        engine.ForEachSceneObject(systems, static (go, list) =>
        {
            if (go.activeInHierarchy && go.GetComponent<Kestrova.Platform.ParticleSystem>() is { } ps) list.Add(ps);
        });
        int n = 0;
        foreach (var ps in systems) n += ps.particleCount;
        return n;
    }

    /// <summary>What a plain raylib program would do with the same scene each frame: every mesh with DrawMesh, every
    /// sprite and particle as its own billboard call, every text with DrawText; its own uploads, made once.</summary>
    sealed unsafe class BareDraw : IDisposable
    {
        /// <summary>
        /// Keyed by object identity, so two meshes with equal contents are uploaded separately, and
        /// a mesh edited after its first draw keeps the upload it had.
        /// </summary>
        readonly Dictionary<PMesh, Raylib_cs.Mesh> meshes = new(ReferenceEqualityComparer.Instance);
        readonly Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        /// <summary>
        /// Wraps raylib's built-in single white pixel, so a sprite or particle without a texture
        /// shows as a plain quad in its own colour. raylib owns it, and Dispose leaves it alone.
        /// </summary>
        readonly Texture2D white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        readonly TextureCache textures = new();
        readonly List<GameObject> objects = new(4096);
        readonly List<UIElement> ui = new(256);

        /// <summary>
        /// Gathers the active objects once, then goes over that list for each kind: meshes, sprites
        /// and particles inside 3D mode, then world text and the UI after it, because those two are
        /// placed in window pixels. Needs a main camera in the scene.
        /// </summary>
        public void Draw(Engine engine)
        {
            objects.Clear();
            engine.ForEachSceneObject(objects, static (go, list) => { if (go.activeInHierarchy) list.Add(go); });
            var cam = PCamera.main!;
            var t = cam.transform;
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // The camera is mirrored in z like everything it looks at. The orthographic size is
            // half the view's height and FovY is all of it, so a size of 5 becomes 10.
            var view = new Camera3D
            {
                Position = Flip(t.position), Target = Flip(t.position + t.forward), Up = Flip(t.up),
                FovY = 2f * cam.orthographicSize, Projection = CameraProjection.Orthographic,
            };
            Raylib.BeginMode3D(view);
            foreach (var go in objects)
            {
                if (go.GetComponent<MeshRenderer>() is { enabled: true } mr && go.GetComponent<MeshFilter>() is { mesh: { } m })
                {
                    var tr = go.transform;
                    // One material serves all meshes, so its colour is set again before each call;
                    // without this a mesh would take the colour of the one before it.
                    material.Maps[0].Color = Bytes(mr.material?.color ?? Kestrova.Platform.Color.white);
                    Raylib.DrawMesh(Gpu(m), material, Matrix(tr.position, tr.rotation, tr.lossyScale));
                }
            }
            Rlgl.DisableDepthMask();
            foreach (var go in objects)
            {
                if (go.GetComponent<SpriteRenderer>() is { enabled: true } sr)
                {
                    var tr = go.transform;
                    var tex = Tex(sr.sprite?.texture);
                    // The sprite's size follows the object's scale in x and y: 2 by 1 at scale 0.5
                    // draws as 1 by 0.5. Half of that size as the origin makes it turn about its
                    // centre.
                    var size = sr.size * new Vector2(tr.lossyScale.X, tr.lossyScale.Y);
                    float angle = -tr.eulerAngles.Z;
                    Raylib.DrawBillboardPro(view, tex, new Rectangle(0, 0, tex.Width, tex.Height), Flip(tr.position), Vector3.UnitY, size, size / 2, angle, Bytes(sr.color));
                }
            }
            Rlgl.DisableDepthTest();
            foreach (var go in objects)
            {
                if (go.GetComponent<Kestrova.Platform.ParticleSystem>() is { enabled: true } ps)
                {
                    var tex = Tex(ps.texture);
                    foreach (ref readonly var p in ps.particles)
                        Raylib.DrawBillboard(view, tex, Flip(p.position), p.size, Bytes(p.color));
                }
            }
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            foreach (var go in objects)
            {
                if (go.GetComponent<WorldText>() is { enabled: true } wt && !string.IsNullOrEmpty(wt.text))
                {
                    // Projects the mirrored position with the same view as the meshes; the text
                    // starts at that pixel and stays 20 pixels high whatever the camera's size.
                    var at = Raylib.GetWorldToScreen(Flip(wt.transform.position), view);
                    Raylib.DrawText(wt.text, (int)at.X, (int)at.Y, 20, Bytes(wt.color));
                }
            }
            UILayout.Collect(engine, W, H, ui);
            foreach (var el in ui)
            {
                var r = UILayout.ToWindow(el.rect, el.canvas, W, H);
                // The layout's y grows upwards and raylib's window y downwards, so the top edge is
                // measured from the height: yMax = 700 in a 720 window gives 20.
                int top = (int)(H - r.yMax);
                if (el.gameObject.GetComponent<Kestrova.Platform.Image>() is { enabled: true } img && img.color.a > 0)
                    Raylib.DrawRectangle((int)r.x, top, (int)r.width, (int)r.height, Bytes(img.color));
                // Comes after the image, so a label on the same object lies over its background.
                // The font size is scaled with the canvas to match the rectangle.
                if (el.gameObject.GetComponent<Text>() is { enabled: true } label && label.displayText.Length > 0)
                    Raylib.DrawText(label.displayText, (int)r.x, top, (int)(label.fontSize * UILayout.Scale(el.canvas, W, H)), Bytes(label.color));
            }
        }

        Texture2D Tex(Kestrova.Platform.Texture? t)
        {
            return t is null ? white : textures.Get(t);
        }

        /// <summary>
        /// Uploads a mesh when it is first drawn and returns the stored copy afterwards. Vertices
        /// keep their z here, because Matrix does the mirroring, but the corners are still swapped
        /// since the mirrored result would otherwise face away.
        /// </summary>
        Raylib_cs.Mesh Gpu(PMesh m)
        {
            if (meshes.TryGetValue(m, out var gpu)) return gpu;
            gpu = new Raylib_cs.Mesh { VertexCount = m.vertices.Length, TriangleCount = m.triangles.Length / 3 };
            gpu.Vertices = (float*)Raylib.MemAlloc((uint)(m.vertices.Length * 12));
            gpu.Colors = (byte*)Raylib.MemAlloc((uint)(m.vertices.Length * 4));
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(m.triangles.Length * 2));
            for (int i = 0; i < m.vertices.Length; i++)
            {
                gpu.Vertices[i * 3] = m.vertices[i].X; gpu.Vertices[i * 3 + 1] = m.vertices[i].Y; gpu.Vertices[i * 3 + 2] = m.vertices[i].Z;
                // A mesh without colours, or with a number of them that differs from its vertices,
                // is drawn white, which leaves just the material's colour.
                var c = m.colors is { } cs && cs.Length == m.vertices.Length ? cs[i] : Kestrova.Platform.Color.white;
                gpu.Colors[i * 4] = (byte)(c.r * 255); gpu.Colors[i * 4 + 1] = (byte)(c.g * 255); gpu.Colors[i * 4 + 2] = (byte)(c.b * 255); gpu.Colors[i * 4 + 3] = 255;
            }
            for (int k = 0; k < m.triangles.Length; k += 3)
            {
                gpu.Indices[k] = (ushort)m.triangles[k]; gpu.Indices[k + 1] = (ushort)m.triangles[k + 2]; gpu.Indices[k + 2] = (ushort)m.triangles[k + 1];
            }
            Raylib.UploadMesh(ref gpu, false);
            meshes[m] = gpu;
            return gpu;
        }

        /// <summary>
        /// Mirrors a point or direction between the engine's z axis and raylib's: (1, 2, 3) becomes
        /// (1, 2, -3).
        /// </summary>
        static Vector3 Flip(Vector3 p) => new(p.X, p.Y, -p.Z);

        /// <summary>
        /// System.Numerics multiplies row vectors, so the third column yields the resulting z, and
        /// negating it mirrors the finished world position: an object at (1, 2, 3) lands at (1, 2,
        /// -3). raylib works with column vectors, hence the transpose, which must come after the
        /// negation.
        /// </summary>
        static Matrix4x4 Matrix(Vector3 position, Quaternion rotation, Vector3 scale)
        {
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            world.M13 = -world.M13; world.M23 = -world.M23; world.M33 = -world.M33; world.M43 = -world.M43;
            return Matrix4x4.Transpose(world);
        }

        /// <summary>
        /// Clamped before the cast, so a channel of 1.5 gives 255 and does not overflow the byte.
        /// The cast cuts off the fraction: 0.5 gives 127.
        /// </summary>
        static Raylib_cs.Color Bytes(Kestrova.Platform.Color c) =>
            new((byte)(Math.Clamp(c.r, 0f, 1f) * 255), (byte)(Math.Clamp(c.g, 0f, 1f) * 255), (byte)(Math.Clamp(c.b, 0f, 1f) * 255), (byte)(Math.Clamp(c.a, 0f, 1f) * 255));

        /// <summary>
        /// Must run while the window is open, as it releases graphics memory. Of the material just
        /// the maps array is freed, since the default shader and texture belong to raylib and the
        /// next side uses them again.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
            textures.Dispose();
            Raylib.MemFree(material.Maps);
        }
    }
}
