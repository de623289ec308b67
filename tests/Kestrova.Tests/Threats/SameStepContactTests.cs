/*
 * Plays six situations in which contacts coincide with each other or with a killing hit, and
 * checks how often their effects happen. Contact picks the situation by its name, places objects
 * with Rock and Still so that they touch at once, and steps the host a frame or two. NewPlanet.p,
 * Rocket3D.r and the balance are static game state, so a case starts its own run and reads them
 * after that.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.CoreScene;

namespace Kestrova.Tests;

/// <summary>Contacts that arrive in one physics step together with a hit that switches something off or kills it.</summary>
[Collection("Scene")]
public class SameStepContactTests
{
    static int Named(HeadlessHost host, string name) => host.engine.sceneObjects.Count(go => go.name == name);

    /// <summary>
    /// The clone is stopped at once, so it overlaps its neighbours at the given point instead of
    /// flying off before the physics step.
    /// </summary>
    static GameObject Still(HeadlessHost host, GameObject template, Vector3 at)
    {
        var go = EngineObject.Instantiate(template, at, Quaternion.Identity);
        go.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        return go;
    }

    /// <summary>
    /// The camera's offset from its parent, which a shake changes; comparing it with its value at
    /// rest tells whether one was set off.
    /// </summary>
    static Vector3 CameraOffset() => Kestrova.Platform.Camera.main!.transform.localPosition;

    public static TheoryData<string> Cases => new()
    {
        "two rocks reach the planet in the killing step",
        "a round overlaps two rocks",
        "a round touches a missile",
        "a round touches a round of its volley",
        "a rock killed in the step it reaches the planet",
        "a dead rock's second killing hit",
    };

    [Theory, MemberData(nameof(Cases))]
    public void Contact(string name)
    {
        using var host = Run();
        var ship = Rocket3D.r!;
        // 30 units out, clear of the planet, so the contacts are those the case sets up.
        var far = new Vector3(30f, 0f, 0f);
        switch (name)
        {
            case "two rocks reach the planet in the killing step":
                {
                    NewPlanet.p!.health = 1;
                    Rock(host, AsteroidClass.Small, new Vector3(0f, Tuning.PlanetRadius, 0f), tick: false);
                    Rock(host, AsteroidClass.Small, new Vector3(0f, -Tuning.PlanetRadius, 0f), tick: false);
                    host.Steps(2);
                    Assert.False(Controller.gameActive);
                    Assert.Equal(1, Count(host, "Total Asteroids Destoyed: 0"));
                    Assert.Empty(LiveRocks(host));                     // neither is left frozen where the planet was
                    Assert.Equal(2, Named(host, "Asteroid Explosion"));
                    Assert.Equal(2, Named(host, "Planet Explosion"));  // the second call repeats the destruction steps
                    break;
                }
            case "a round overlaps two rocks":
                {
                    var a = Rock(host, AsteroidClass.Medium, far, tick: false);
                    var b = Rock(host, AsteroidClass.Medium, far, tick: false);
                    float full = a.health;
                    Still(host, ship.primaryPrefab!, far);
                    host.Steps(2);
                    // Both rocks are medium and start with the same health. Either may be the one
                    // hit, but the sum must be 1: the round is spent on the first.
                    Assert.Equal(1, (a.health < full ? 1 : 0) + (b.health < full ? 1 : 0));
                    Assert.Equal(1, Named(host, "DamagePopup"));
                    Assert.Equal(1, Named(host, "RoundHit"));
                    Assert.Equal(0, Named(host, Kestrova.Tests.Ship.ShipDriver.Round));
                    break;
                }
            case "a round touches a missile":
            case "a round touches a round of its volley":
                {
                    var rest = CameraOffset();
                    Still(host, ship.primaryPrefab!, far);
                    var other = name.EndsWith("missile") ? ship.secondaryPrefab! : ship.primaryPrefab!;
                    // A tenth of a unit apart, the two overlap from the start. Contact with a
                    // missile shakes the camera, contact with another round does not, and neither
                    // uses up the round.
                    Still(host, other, far + new Vector3(0f, 0.1f, 0f));
                    host.Steps(2);
                    Assert.Equal(name.EndsWith("missile"), CameraOffset() != rest);
                    Assert.Equal(0, Named(host, "RoundHit"));          // the round flies on
                    Assert.Equal(name.EndsWith("missile") ? 1 : 2, Named(host, Kestrova.Tests.Ship.ShipDriver.Round));
                    break;
                }
            case "a rock killed in the step it reaches the planet":
                {
                    int health = NewPlanet.p!.health;
                    float funds = Controller.getBalance();
                    var rock = Rock(host, AsteroidClass.Medium, new Vector3(0f, Tuning.PlanetRadius, 0f), tick: false);
                    rock.TakeDamage(rock.health);                      // dies now, leaves at the end of the next frame
                    host.Step();
                    // The rock is still there for the physics step after its death, so the planet
                    // takes its damage although the kill is paid and counted too.
                    Assert.Equal(health - rock.damage, NewPlanet.p.health);
                    Assert.Equal(funds + rock.destroyedValue, Controller.getBalance());
                    Assert.Equal(1, Controller.getTotalAsteroids());
                    Assert.Empty(LiveRocks(host));
                    break;
                }
            case "a dead rock's second killing hit":
                {
                    float funds = Controller.getBalance();
                    var rock = Rock(host, AsteroidClass.Large, far, tick: false);
                    rock.TakeDamage(rock.health);
                    // The killing hit left health unchanged, so this passes the same amount and
                    // would pay and split again if the first death did not block it.
                    rock.TakeDamage(rock.health);
                    host.Step();
                    Assert.Equal(funds + rock.destroyedValue, Controller.getBalance());
                    Assert.Equal(1, Controller.getTotalAsteroids());
                    Assert.Equal(3, LiveRocks(host).Count);            // split once
                    break;
                }
            // A name in Cases without a branch here fails with an exception instead of passing
            // untested.
            default: throw new ArgumentException(name);
        }
    }
}
