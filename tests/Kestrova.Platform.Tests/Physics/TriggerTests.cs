/*
 * Steps small scenes through a headless host and compares the trigger contacts written to
 * Recorder.log with the expected ones. A test hands its scene to Load, advances with Steps or
 * host.Step, and reads the log through Of and Phases. A log line has the form "frame who phase
 * other", split at spaces, so object names in these scenes must not contain any. The log is
 * static, which is why the constructor clears it. The listener classes nested here write the same
 * form under names such as "Sphere.StayOnly", which keeps their lines apart from the Recorder's.
 */
using System.Numerics;

namespace Kestrova.Platform.Tests.Physics;

/// <summary>Trigger contacts as a scene sees them, stepped frame by frame at one fixed step per frame.
/// Each case runs once in the 3D world and once in the flat world.</summary>
[Collection("Scene")]
public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// 50 steps make one second, so a speed of 10 moves an object 0.2 per step. The distances and
    /// step counts below rest on this.
    /// </summary>
    const float Dt = 0.02f;
    readonly HeadlessHost host;
    Action build = () => { };

    public TriggerTests()
    {
        Recorder.log.Clear();
        // The lambda reads the field when the scene loads, so the scene is registered once and
        // Load can still swap its content.
        host = new HeadlessHost(e => e.scenes.Add(0, "physics", _ => build()));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The field has to be set first, as loading the scene is what runs it.
    /// </summary>
    void Load(Action scene) { build = scene; host.LoadScene(0); }
    void Steps(int n) { for (int i = 0; i < n; i++) host.Step(Dt); }
    /// <summary>
    /// Compares the whole second word, so "Sphere" does not also pick up "Sphere.StayOnly".
    /// </summary>
    static string[] Of(string who) => Recorder.log.Where(l => l.Split(' ')[1] == who).ToArray();
    /// <summary>
    /// Drops the frame and the listener: "12 Sphere Enter Round" becomes "Enter Round".
    /// </summary>
    static string[] Phases(string who) => Of(who).Select(l => string.Join(' ', l.Split(' ')[2..])).ToArray();

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void Round_PassesThroughSphere_OneEnterStaysOneExitOnBothSides(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Sphere", Vector2.Zero, trigger: true);
            kit.Moving("Round", new(-3.1f, 0), new(10f, 0));
        });
        Steps(40);

        foreach (var (who, other) in new[] { ("Sphere", "Round"), ("Round", "Sphere") })
        {
            var p = Phases(who);
            Assert.Equal($"Enter {other}", p[0]);
            Assert.Equal($"Exit {other}", p[^1]);
            // One enter, at least two stays and one exit, so the check of the middle part below
            // never runs on an empty range.
            Assert.True(p.Length >= 4, string.Join(", ", p));
            Assert.All(p[1..^1], x => Assert.Equal($"Stay {other}", x));
        }
        // the velocity moved the object: 40 steps at 10 units per second
        Assert.Equal(-3.1f + 8f, host.Find("Round")!.transform.position.X, 3);
    }

    // a range: rounds born deep inside a large sphere report every step until they leave it, where the sum of the radii says
    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void SmallBodyDeepInsideALargeSphere_StaysUntilItsEdgeCrossesOut(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Range", Vector2.Zero, trigger: true, radius: 30f);
            // Speed 50 is one unit per step. The round begins inside the range without having
            // crossed its edge, and still has to get an enter.
            kit.Moving("Round", new(1f, 0), new(50f, 0), trigger: true, radius: 0.5f);
        });
        Steps(1);
        Assert.Equal(["Enter Round"], Phases("Range"));
        Steps(28);                                        // at 1 + 29 × 1 = 30: still overlapping
        Assert.All(Phases("Range")[1..], x => Assert.Equal("Stay Round", x));
        Steps(2);                                         // at 32: its near edge is past 30.5
        // The radii add up to 30.5 and the round is at 31 after the first of these two steps, so
        // looking at the last entry accepts the exit in either step.
        Assert.Equal("Exit Round", Phases("Range")[^1]);
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void TwoBodies_TouchTriggerInSameStep_BothReportInJoinOrder(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Sphere", Vector2.Zero, trigger: true);
            // Left and Right start equally far out and close in at the same speed, 0.1 per step,
            // so they reach the sphere in the same step. Left is created first and must be
            // reported first.
            kit.Moving("Left", new(-1f, 0), new(5f, 0));
            kit.Moving("Right", new(1f, 0), new(-5f, 0));
        });
        Steps(10);

        var enters = Of("Sphere").Where(l => l.Contains("Enter")).ToArray();
        Assert.Equal(2, enters.Length);
        Assert.EndsWith("Enter Left", enters[0]);
        Assert.EndsWith("Enter Right", enters[1]);
        // The first word of a log line is the frame number.
        Assert.Equal(enters[0].Split(' ')[0], enters[1].Split(' ')[0]);   // same frame
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void KinematicObject_MovedByTransform_IsSeenAtNewPlaceOnNextStep(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Earth", Vector2.Zero, trigger: true);
            kit.Kinematic("Asteroid", new(5f, 0));
        });
        Steps(3);
        Assert.Empty(Recorder.log);

        host.Find("Asteroid")!.transform.position = new Vector3(0.3f, 0, 0);
        host.Step(Dt);
        // Compares the whole log, so it also fixes that both sides hear in the same frame, the
        // trigger's side first, and that nothing else is reported.
        Assert.Equal(new[] { $"{Time.frameCount} Earth Enter Asteroid", $"{Time.frameCount} Asteroid Enter Earth" }, Recorder.log);

        host.Find("Asteroid")!.transform.position = new Vector3(5f, 0, 0);
        host.Step(Dt);
        Assert.Equal("Exit Asteroid", Phases("Earth")[^1]);
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void KinematicObject_SteeredEachFrame_IsSeenWhereItsTransformIs(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Earth", Vector2.Zero, trigger: true);
            // The way from 3 to 0.71 is 2.29 units at 0.02 per frame, about 115 frames. The rest
            // of the 150 steps show that it stays put.
            kit.Kinematic("Asteroid", new(3f, 0), radius: 0.2f).AddComponent<Steer>().target = new Vector3(0.71f, 0, 0);
        });
        // it comes to rest just short of touching and must stay there, not coast on into the trigger
        Steps(150);
        // Compared without a tolerance: any drift after the arrival would show.
        Assert.Equal(0.71f, host.Find("Asteroid")!.transform.position.X);
        Assert.Empty(Recorder.log);

        host.Find("Asteroid")!.GetComponent<Steer>()!.target = new Vector3(-3f, 0, 0);
        // 150 steps cover 3 units, from 0.71 to about -2.29, which is far enough to leave the
        // trigger on the other side.
        Steps(150);
        Assert.Equal(new[] { "Enter Asteroid", "Exit Asteroid" }, Phases("Earth").Where(p => !p.StartsWith("Stay")));
        Assert.InRange(Phases("Earth").Length, 70, 75);   // 1.4 units of overlap at 1 unit per second, 50 steps per second
    }

    /// <summary>Moves its object towards a point each frame by its transform, as the asteroids do.</summary>
    public sealed class Steer : Behaviour
    {
        public Vector3 target;
        public override void Update()
        {
            // Once the target is reached the transform is no longer written, so the object truly
            // rests and is not set to the same place each frame.
            if (transform.position != target) transform.position = Vector3.MoveTowards(transform.position, target, Time.deltaTime);
        }
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void ColliderOnChild_FollowsParent_AndTheBodysObjectHearsToo(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Earth", Vector2.Zero, trigger: true);
            var ship = new GameObject("Ship");
            ship.AddComponent<Recorder>();
            kit.AddKinematicBody(ship);
            ship.transform.position = new Vector3(5f, 0, 0);
            // The position is relative to the ship, so the hull starts at 6 and comes to the
            // origin when the ship moves to -1.
            kit.Plain("Hull", new(1f, 0), trigger: false, parent: ship.transform);
        });
        Steps(2);
        Assert.Empty(Recorder.log);

        host.Find("Ship")!.transform.position = new Vector3(-1f, 0, 0);   // the hull is now at the origin
        host.Step(Dt);
        // The trigger is told of the object that holds the collider, Hull, and not of the Ship
        // that holds the body.
        Assert.Equal(new[] { "Enter Hull" }, Phases("Earth"));
        Assert.Equal(new[] { "Enter Earth" }, Phases("Hull"));
        Assert.Equal(new[] { "Enter Earth" }, Phases("Ship"));
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void ComponentsAddedOrRemovedLater_AreHeardOrNot(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Zone", Vector2.Zero, trigger: true);
            kit.Moving("Probe", Vector2.Zero, Vector2.Zero);
        });
        host.Step(Dt);
        var zone = host.Find("Zone")!;
        EngineObject.Destroy(zone.GetComponent<Recorder>());   // gone at the end of the next frame
        Steps(2);
        // The contact is still going on, so the new recorder hears a stay and no second enter.
        zone.AddComponent<Recorder>();
        host.Step(Dt);

        // Step 1 gives the enter and step 2 a stay, as the destroyed recorder lives until that
        // frame ends. Step 3 goes unheard and step 4 gives the stay to the new recorder. The
        // probe's own recorder hears all four steps.
        Assert.Equal(new[] { "Enter Probe", "Stay Probe", "Stay Probe" }, Phases("Zone"));
        Assert.Equal(4, Phases("Probe").Length);
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void HandlerDestroysItsObject_SecondContactOfThatStepStillArrives_NoExitAfter(WorldKit kit)
    {
        Load(() =>
        {
            // The callback runs inside the first enter, while the contact with B from the same
            // step is still to be delivered.
            kit.Plain("Mine", Vector2.Zero, trigger: true).GetComponent<Recorder>()!.onFirstEnter = EngineObject.Destroy;
            // plain colliders, so the two rounds do not report each other when they meet
            kit.Moving("A", new(-1f, 0), new(5f, 0), trigger: false);
            kit.Moving("B", new(1f, 0), new(-5f, 0), trigger: false);
        });
        Steps(10);

        // No stay or exit follows, although A and B are still moving over the place where the mine
        // was.
        Assert.Equal(new[] { "Enter A", "Enter B" }, Phases("Mine"));
        Assert.Equal(new[] { "Enter Mine" }, Phases("A"));
        Assert.Equal(new[] { "Enter Mine" }, Phases("B"));
        Assert.Null(host.FindAny("Mine"));
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void ObjectSwitchedOff_LeavesWithoutExit_AndEntersAgainWhenBack(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Zone", Vector2.Zero, trigger: true);
            kit.Moving("Probe", Vector2.Zero, Vector2.Zero);
        });
        host.Step(Dt);
        var probe = host.Find("Probe")!;
        probe.SetActive(false);
        Steps(3);
        probe.SetActive(true);
        Steps(2);

        // The first enter is from before the switch-off. The three steps while it is off add
        // nothing, not even an exit, and the two steps after it give an enter and a stay.
        Assert.Equal(new[] { "Enter Probe", "Enter Probe", "Stay Probe" }, Phases("Zone"));
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void CloneOfLiveBody_JoinsAsABodyOfItsOwn(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Zone", Vector2.Zero, trigger: true);
            kit.Moving("Probe", new(0.2f, 0), Vector2.Zero);
        });
        host.Step(Dt);
        var copy = EngineObject.Instantiate(host.Find("Probe")!, new Vector3(-0.2f, 0, 0), Quaternion.Identity);
        // The name is what tells the clone from the probe in the log, so it is set before the step
        // that reports the clone.
        copy.name = "Copy";
        host.Step(Dt);

        // The probe was there first, so its stay comes before the clone's enter within the second
        // step.
        Assert.Equal(new[] { "Enter Probe", "Stay Probe", "Enter Copy" }, Phases("Zone"));
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void TimeScaleZero_NothingStepsNorReports(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Zone", Vector2.Zero, trigger: true);
            kit.Moving("Probe", new(0.2f, 0), new(1f, 0));
        });
        Time.timeScale = 0f;
        Steps(10);
        // Probe and zone overlap from the start, so a single physics step would already have
        // logged an enter.
        Assert.Empty(Recorder.log);
        Assert.Equal(0.2f, host.Find("Probe")!.transform.position.X);

        Time.timeScale = 1f;
        host.Step(Dt);
        // One enter and no stay: the ten frames at time scale 0 are not caught up afterwards.
        Assert.Equal(new[] { "Enter Probe" }, Phases("Zone"));
    }

    /// <summary>
    /// The rows state one rule: a pair is reported when at least one side is a trigger and at least
    /// one side has a body. Both may be on the same object or on different ones.
    /// </summary>
    public static TheoryData<WorldKit, bool, bool, bool, bool, bool> Rules()
    {
        var d = new TheoryData<WorldKit, bool, bool, bool, bool, bool>();
        foreach (var kit in new[] { WorldKit.ThreeD, WorldKit.Flat })
        {
            //          A trigger, A body, B trigger, B body, reported
            d.Add(kit, true, false, true, false, false);    // two triggers, no body
            d.Add(kit, false, true, false, true, false);    // two bodies, no trigger
            d.Add(kit, true, false, false, true, true);     // trigger volume and a body
            d.Add(kit, false, false, true, true, true);     // plain collider and a trigger body
            d.Add(kit, true, true, true, true, true);
        }
        return d;
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void HandlerSwitchesItsObjectOff_RestOfThatStepStillArrives_LaterStepsNot(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Mine", Vector2.Zero, trigger: true).GetComponent<Recorder>()!.onFirstEnter = go => go.SetActive(false);
            kit.Moving("A", new(-1f, 0), new(5f, 0), trigger: false);
            kit.Moving("B", new(1f, 0), new(-5f, 0), trigger: false);
            // Late needs about 20 steps to come near the mine, long after A and B have switched it
            // off, and then crosses its place within the 40 steps.
            kit.Moving("Late", new(-3f, 0), new(5f, 0), trigger: false);
        });
        Steps(40);

        // B's enter belongs to the step in which A's enter switched the mine off, so it still
        // arrives.
        Assert.Equal(new[] { "Enter A", "Enter B" }, Phases("Mine"));
        Assert.Equal(new[] { "Enter Mine" }, Phases("B"));
        Assert.Empty(Phases("Late"));
    }

    [Theory, MemberData(nameof(Rules))]
    public void Pair_IsReportedOnlyWithATriggerAndARigidBody(WorldKit kit, bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool reported)
    {
        Load(() =>
        {
            if (aBody) kit.Kinematic("A", Vector2.Zero, aTrigger); else kit.Plain("A", Vector2.Zero, aTrigger);
            // Placed 0.5 apart, the two overlap from the first step, so two steps give exactly an
            // enter and a stay where the pair counts.
            if (bBody) kit.Kinematic("B", new(0.5f, 0), bTrigger); else kit.Plain("B", new(0.5f, 0), bTrigger);
        });
        Steps(2);
        Assert.Equal(reported ? new[] { "Enter B", "Stay B" } : [], Phases("A"));
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void AngularVelocity_TurnsCounterClockwise(WorldKit kit)
    {
        Load(() => kit.SpinQuarterTurnPerSecond(kit.Moving("Spinner", Vector2.Zero, Vector2.Zero)));
        // 50 steps are one second, a quarter turn: right goes from (1, 0) to (0, 1). Turning
        // clockwise would end at (0, -1).
        Steps(50);
        var right = host.Find("Spinner")!.transform.right;
        Assert.Equal(0f, right.X, 2);
        Assert.Equal(1f, right.Y, 2);
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void Listeners_OfOnlySomePhases_GetTheirsInComponentOrder(WorldKit kit)
    {
        Load(() =>
        {
            var sphere = kit.Plain("Sphere", Vector2.Zero, trigger: true);
            // The order of adding matters: the Recorder is already there from Plain, then
            // StayOnly, then EnterExitOnly. The checks at the end expect the calls in this order.
            sphere.AddComponent<StayOnly>();
            sphere.AddComponent<EnterExitOnly>();
            kit.Moving("Round", new(-1f, 0), new(10f, 0));
        });
        Steps(30);

        var recorded = Phases("Sphere");
        int stays = recorded.Count(p => p.StartsWith("Stay"));
        Assert.True(stays >= 2, string.Join(", ", recorded));
        // As many stays as the Recorder heard, and no enter or exit, which this listener does not
        // implement.
        Assert.Equal(Enumerable.Repeat("Stay Round", stays), Phases("Sphere.StayOnly"));
        Assert.Equal(new[] { "Enter Round", "Exit Round" }, Phases("Sphere.EnterExitOnly"));
        // each step's calls come in the order the components were added
        var sphereSide = Recorder.log.Where(l => l.Split(' ')[1].StartsWith("Sphere")).Select(l => string.Join(' ', l.Split(' ')[1..3])).ToArray();
        // Each phase skips the listener that lacks it: StayOnly is missing from the enter,
        // EnterExitOnly from the stay.
        Assert.Equal(new[] { "Sphere Enter", "Sphere.EnterExitOnly Enter", "Sphere Stay", "Sphere.StayOnly Stay" }, sphereSide[..4]);
        Assert.Equal(new[] { "Sphere Exit", "Sphere.EnterExitOnly Exit" }, sphereSide[^2..]);
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void Listener_WhoseStayComesFromItsBase_GetsStays(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Sphere", Vector2.Zero, trigger: true).AddComponent<InheritedStay>();
            kit.Moving("Round", new(-1f, 0), new(10f, 0));
        });
        Steps(30);

        var recorded = Phases("Sphere.InheritedStay");
        Assert.True(recorded.Length >= 2, string.Join(", ", recorded));
        // The enter and exit of the same pass must leave no line here, since the base class
        // handles stays only.
        Assert.All(recorded, p => Assert.Equal("Stay Round", p));
    }

    // the stay calls implemented explicitly, in a base class
    abstract class StayBase : Behaviour, ITriggerReceiver, ITriggerReceiver2D
    {
        /// <summary>
        /// Implemented explicitly, this is neither a public method nor declared on InheritedStay
        /// itself. A listener search that looked only at the public methods of the concrete class
        /// would miss it.
        /// </summary>
        void ITriggerReceiver.OnTriggerStay(Collider other) => Note(other);
        void ITriggerReceiver2D.OnTriggerStay2D(Collider2D other) => Note(other);
        void Note(Component other) => Recorder.log.Add($"{Time.frameCount} {name}.InheritedStay Stay {other.name}");
    }

    /// <summary>
    /// Left empty on purpose of the test: what it hears can only come through StayBase.
    /// </summary>
    sealed class InheritedStay : StayBase { }

    /// <summary>
    /// Leaves out enter and exit, which compiles because the interfaces have default bodies for
    /// them. It takes both interfaces so that one class serves the 3D and the flat world.
    /// </summary>
    sealed class StayOnly : Behaviour, ITriggerReceiver, ITriggerReceiver2D
    {
        public void OnTriggerStay(Collider other) => Note(other);
        public void OnTriggerStay2D(Collider2D other) => Note(other);
        void Note(Component other) => Recorder.log.Add($"{Time.frameCount} {name}.StayOnly Stay {other.name}");
    }

    /// <summary>
    /// The counterpart of StayOnly: a stay must not reach its log lines in either world.
    /// </summary>
    sealed class EnterExitOnly : Behaviour, ITriggerReceiver, ITriggerReceiver2D
    {
        public void OnTriggerEnter(Collider other) => Note("Enter", other);
        public void OnTriggerExit(Collider other) => Note("Exit", other);
        public void OnTriggerEnter2D(Collider2D other) => Note("Enter", other);
        public void OnTriggerExit2D(Collider2D other) => Note("Exit", other);
        void Note(string phase, Component other) => Recorder.log.Add($"{Time.frameCount} {name}.EnterExitOnly {phase} {other.name}");
    }
}
