/*
 * Checks scenery scripts, which turn objects or swap textures, by their effect on transforms and
 * materials, and checks that reload buttons and ammo labels sit over their modules. The scenery
 * cases share one method: the part of the case name before the colon picks the switch branch, and
 * the rest only describes it. They run in a bare scene from Bare that holds a tilted parent and a
 * child, so the store and batteries play no part. The layout test uses the full game from Started
 * at several window sizes.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Defences.Defences;

namespace Kestrova.Tests.Defences;

[Collection("Scene")]
public sealed class DecorativeTests
{
    /// <summary>
    /// Builds a host whose scene 0 holds only what the callback creates. The callback assigns the
    /// caller's objects as the scene loads, so they are usable once this returns. The caller
    /// disposes the host.
    /// </summary>
    static HeadlessHost Bare(Action build)
    {
        var host = new HeadlessHost(e => e.scenes.Add(0, "decor", _ => build()), seed: 1);
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them. For a
    /// 10 degree turn it is cos 5 = 0.9962, and twice its arc cosine gives 10 again. Abs is needed
    /// because q and -q are the same rotation, and the clamp because rounding above 1 would make
    /// Acos return NaN.
    /// </summary>
    static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The text before each colon must equal a label in the switch below, letter for letter, for
    /// that case's checks to run.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "earth spin: 10 degrees a second about world up, none while paused",
        "spin free, clockwise, parent: only the parent turns, about its up",
        "spin free, not clockwise, parent: the parent and then the object, both about their down axes",
        "spin free, direction -1 ramping over 2 s: factor 0 after one second, 1 after two",
        "animated texture, three frames at 30 fps: 0 from the first tick, then 1, 2, 0 every 1/30 s",
        "animated texture, 8 fps at 60 ticks a second: a change every 1/8 s of game time, none lost to the tick grid",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decoratives_EdgeCases(string name)
    {
        GameObject parent = null!, child = null!;
        Texture[] frames = [new Texture(1, 1) { name = "f0" }, new Texture(1, 1) { name = "f1" }, new Texture(1, 1) { name = "f2" }];
        var material = new Material();
        using var host = Bare(() =>
        {
            parent = new GameObject("Parent");
            // The tilt makes world up differ from the parent's own up, so a turn about the wrong
            // axis gives a different rotation.
            parent.transform.rotation = Quaternion.Euler(30f, 0f, 20f);
            child = new GameObject("Child", parent.transform);
            child.transform.localRotation = Quaternion.Euler(0f, 0f, 45f);
        });
        // Starting rotations, taken before a script is added, from which each expected result is
        // built.
        var p0 = parent.transform.rotation;
        var c0 = child.transform.localRotation;
        switch (name[..name.IndexOf(':')])
        {
            case "earth spin":
                {
                    var spin = parent.AddComponent<EarthSpinScript>();
                    // Sixty ticks at 60 a second are one second, hence 10 degrees.
                    host.Steps(60);
                    var turned = parent.transform.rotation;
                    Assert.Equal(10f, AngleBetween(p0, turned), 2);
                    // Multiplying the turn on the left applies it about the world axis. The
                    // SpinFree cases multiply on the right, which turns about the object's own
                    // axis.
                    Assert.Equal(Quaternion.AngleAxis(10f, Vector3.UnitY) * p0, turned, new QuaternionNear());
                    Time.timeScale = 0f;
                    host.Steps(60);
                    // The time scale is static and would stay at 0 for later tests, so it is put
                    // back before the assertion that could end this one.
                    Time.timeScale = 1f;
                    Assert.Equal(turned, parent.transform.rotation);
                    break;
                }
            case "spin free, clockwise, parent":
                {
                    var spin = child.AddComponent<SpinFree>();
                    (spin.spin, spin.clockwise, spin.spinParent, spin.speed) = (true, true, true, 30f);
                    host.Steps(60);
                    Assert.Equal(p0 * Quaternion.AngleAxis(30f, Vector3.UnitY), parent.transform.rotation, new QuaternionNear());
                    // The script sits on the child but turns the parent, so the child's local
                    // rotation must not change at all.
                    Assert.Equal(c0, child.transform.localRotation);
                    break;
                }
            case "spin free, not clockwise, parent":
                {
                    var spin = child.AddComponent<SpinFree>();
                    (spin.spin, spin.clockwise, spin.spinParent, spin.speed) = (true, false, true, 30f);
                    host.Step(1f / 60f);
                    // One tick of 1/60 s at 30 degrees a second is 0.5 degrees, expected of the
                    // parent and the child alike.
                    float a = 30f / 60f;
                    Assert.Equal(p0 * Quaternion.AngleAxis(a, -Vector3.UnitY), parent.transform.rotation, new QuaternionNear());
                    Assert.Equal(c0 * Quaternion.AngleAxis(a, -Vector3.UnitY), child.transform.localRotation, new QuaternionNear());
                    break;
                }
            case "spin free, direction -1 ramping over 2 s":
                {
                    var spin = parent.AddComponent<SpinFree>();
                    (spin.direction, spin.directionChangeSpeed) = (-1f, 2f);
                    // The ramp covers 2 units, from -1 to 1, in 2 s, which is 0.125 for each 0.125
                    // s step. Eight steps bring it to 0 and eight more to 1. Binary floats hold
                    // 0.125 exactly, so the steps add no rounding error.
                    host.RunSeconds(1f, 0.125f);
                    Assert.Equal(0f, spin.direction, 4);
                    host.RunSeconds(1f, 0.125f);
                    Assert.Equal(1f, spin.direction, 4);
                    host.Step(0.125f);
                    Assert.Equal(1f, spin.direction, 4);          // at 1 the ramp is over
                    Assert.Equal(p0, parent.transform.rotation);  // spin off: only the factor moves
                    break;
                }
            case "animated texture, three frames at 30 fps":
                {
                    parent.AddComponent<MeshRenderer>().material = material;
                    var anim = parent.AddComponent<AnimatedTexture>();
                    anim.frames.AddRange(frames);
                    var seen = new List<string>();
                    // A first step of half a frame moves the later reads away from the moments of
                    // change. The next comes at 1/120 + 4/120 = 5/120 s, between the changes due
                    // at 4/120 and 8/120.
                    host.Step(1f / 120f);
                    seen.Add(material.mainTexture!.name);
                    for (int i = 0; i < 3; i++) { host.Step(1f / 30f); seen.Add(material.mainTexture!.name); }
                    // The fourth entry shows the wrap from the last frame back to the first.
                    Assert.Equal(["f0", "f1", "f2", "f0"], seen);
                    break;
                }
            case "animated texture, 8 fps at 60 ticks a second":
                {
                    parent.AddComponent<MeshRenderer>().material = material;
                    var anim = parent.AddComponent<AnimatedTexture>();
                    anim.frames.AddRange(frames);
                    // A frame lasts 1/8 s, or 7.5 ticks. A timer that dropped the remainder at
                    // each change would need 8 ticks a frame and reach at most 30 changes in 240
                    // ticks, not 31.
                    anim.fps = 8f;
                    // The first frame appears in this tick, before counting starts, so it is not
                    // taken for a change.
                    host.Step();
                    int changes = 0;
                    var shown = material.mainTexture;
                    // 239 more ticks end just short of 4 s: the changes due at 1/8, 2/8 ... 31/8 s
                    for (int i = 0; i < 239; i++)
                    {
                        host.Step();
                        if (!ReferenceEquals(shown, material.mainTexture)) { changes++; shown = material.mainTexture; }
                    }
                    Assert.Equal(31, changes);
                    break;
                }
        }
        Assert.Empty(host.engine.errors);
    }

    public static TheoryData<int, int> Windows => new() { { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 }, { 800, 1200 } };

    /// <summary>
    /// Buys both modules at a given window size, then compares each widget's screen rectangle with
    /// its anchor in the world as projected by the camera.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void ReloadButtonsAndLabels_SitOverTheirModules_InsideTheWindow(int w, int h)
    {
        using var host = Started();
        host.engine.SetScreenSize(w, h);
        Buy(host, 3);
        Buy(host, 4);
        host.Steps(2);
        foreach (var (widget, anchor) in new[] { ("ReloadPointDefenseButton", "PointDefenseReloadAnchor"), ("PointDefenseAmmoText", "PointDefenseAmmoAnchor"),
                                                 ("ReloadSBBMButton", "SBBMReloadAnchor"), ("SBBMAmmoText", "SBBMAmmoAnchor") })
        {
            var rect = UILayout.ScreenRect(host.FindAny(widget)!);
            var at = Kestrova.Platform.Camera.main!.WorldToScreenPoint(host.FindAny(anchor)!.transform.position);
            // The widget must lie wholly inside the window, with 0.01 pixel allowed for rounding.
            Assert.InRange(rect.x, -0.01f, w - rect.width + 0.01f);
            Assert.InRange(rect.y, -0.01f, h - rect.height + 0.01f);
            // placed in the tick, before the camera's late follow of the ship: up to a frame of that follow behind
            if (at.X - rect.width / 2 >= 0 && at.X + rect.width / 2 <= w)
                Assert.InRange(at.X - (rect.x + rect.width / 2), -2f, 2f);
            // Height is compared in each case. The sideways check above applies only if a widget
            // centred on its anchor would fit the window's width, since otherwise it has to be
            // moved inwards.
            Assert.InRange(at.Y - (rect.y + rect.height / 2), -2f, 2f);
        }
        // Click throws when a button cannot be pressed, as StoreTests shows for a greyed one, so
        // the call itself is the check.
        host.Click("ReloadPointDefenseButton");          // full: nothing happens, but it takes the pointer
    }

    /// <summary>
    /// Compares rotations with a tolerance and treats q and -q as equal, because both describe the
    /// same rotation.
    /// </summary>
    sealed class QuaternionNear : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;
        /// <summary>
        /// Values that count as equal must share a hash, and with a tolerance no hash of the
        /// components could promise that, so a constant is returned.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }
}
