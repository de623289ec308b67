using System.Collections;

namespace Kestrova;

// Short timed effects run by the controller, so they finish even when the asker is gone.
public partial class Game
{
    static readonly WaitForSeconds stunWait = new(0.02f);
    static readonly WaitForSeconds flashWait = new(0.05f);
    /// <summary>How long a planet shield from a pickup holds, in seconds of game time.</summary>
    public const float PlanetShieldTime = 8f;
    static readonly WaitForSeconds shieldWait = new(PlanetShieldTime);

    public void Stun(Asteroids asteroids) => StartUnheldCoroutine(st(asteroids));

    public void Stun(Enemy enemy) => StartUnheldCoroutine(st(enemy));

    public void SpriteFlash(SpriteRenderer sr) => StartCoroutine(sf(sr));

    public void SetTempPlanetShield()
    {
        if (IsAlive(planetShield)) planetShield.SetActive(true);
        else Debug.Log("Game: no planetShield in the scene; the planet goes unshielded");
        StartCoroutine(ps());
    }

    public void SetTurret() => SwitchOn(turret, "turret");

    public void SetOrbitalSatellite() => SwitchOn(orbitalSatellite, "orbitalSatellite");

    // a running turret or satellite keeps its own time; it is not restarted
    static void SwitchOn(GameObject? module, string field)
    {
        // Leaving a running module alone also keeps its angle: the turn back to zero below is for
        // one that has just been switched on.
        if (!IsAlive(module)) { Debug.Log($"Game: no {field} in the scene; nothing switched on"); return; }
        if (module.activeInHierarchy) return;
        module.SetActive(true);
        module.transform.eulerAngles = Vector3.Zero;
    }

    IEnumerator st(Asteroids target) => StunSequence.For(target, null);

    IEnumerator st(Enemy target) => StunSequence.For(null, target);

    /// <summary>A stun: the target stopped at once, and 0.02 s on set free if it is still there. A rock destroyed
    /// meanwhile may be out again from its pool: that one is not the stunned one. Kept for the next stun once it has
    /// run, so hits in a crowd make no garbage.</summary>
    sealed class StunSequence : IEnumerator
    {
        [ThreadStatic] static Stack<StunSequence>? spare;
        Live<Asteroids> rock;
        Live<Enemy> enemy;
        int step;

        public static StunSequence For(Asteroids? rock, Enemy? enemy)
        {
            var s = (spare ??= new Stack<StunSequence>()).TryPop(out var kept) ? kept : new StunSequence();
            s.rock = rock;
            s.enemy = enemy;
            s.step = 0;
            return s;
        }

        public object? Current => step == 1 ? stunWait : null;

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                if (rock.value is { } r) r.stunned = true;
                if (enemy.value is { } e) e.stunned = true;
                return true;
            }
            if (step == 1)
            {
                step = 2;
                if (rock.value is { } r) r.stunned = false;
                if (enemy.value is { } e) e.stunned = false;
                rock = default;
                enemy = default;
                spare!.Push(this);
            }
            return false;
        }

        public void Reset() => step = 0;
    }

    IEnumerator sf(SpriteRenderer sr)
    {
        // A second flash during the first would remember white as the colour to restore and leave
        // the sprite white. It stops here instead, and the first flash brings back the real
        // colour.
        if (!IsAlive(sr) || IsWhite(sr.color)) yield break;
        var before = sr.color;
        sr.color = Color.white;
        yield return flashWait;
        if (IsAlive(sr)) sr.color = before;
    }

    IEnumerator ps()
    {
        yield return shieldWait;
        if (IsAlive(planetShield)) planetShield.SetActive(false);
    }

    static bool IsWhite(Color c)
    {
        // Squared distance from opaque white, alpha included: under 1e-10 means closer than
        // 0.00001, while white at alpha 0.5 gives 0.25 and does not count.
        float r = c.r - 1f, gg = c.g - 1f, b = c.b - 1f, a = c.a - 1f;
        return r * r + gg * gg + b * b + a * a < 1e-10f;
    }
}
