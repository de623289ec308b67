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

    public void Stun(Asteroids asteroids) => StartCoroutine(st(asteroids));

    public void Stun(Enemy enemy) => StartCoroutine(st(enemy));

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
        if (!IsAlive(module)) { Debug.Log($"Game: no {field} in the scene; nothing switched on"); return; }
        if (module.activeInHierarchy) return;
        module.SetActive(true);
        module.transform.eulerAngles = Vector3.Zero;
    }

    IEnumerator st(Asteroids target)
    {
        target.stunned = true;
        yield return stunWait;
        if (IsAlive(target)) target.stunned = false;
    }

    IEnumerator st(Enemy target)
    {
        target.stunned = true;
        yield return stunWait;
        if (IsAlive(target)) target.stunned = false;
    }

    IEnumerator sf(SpriteRenderer sr)
    {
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
        float r = c.r - 1f, gg = c.g - 1f, b = c.b - 1f, a = c.a - 1f;
        return r * r + gg * gg + b * b + a * a < 1e-10f;
    }
}
