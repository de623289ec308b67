using System.Numerics;

namespace Kestrova.Platform;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, lifetime, size;
    public Color color;
}

/// <summary>A burst of particles simulated in game time (standing still while the time scale is 0). Particles fly out
/// from where the system stood when it played; their colour goes from start to end over their life. Draws use
/// <see cref="particles"/>, which holds only the live ones.</summary>
public sealed class ParticleSystem : Behaviour
{
    public int burstCount = 20;
    public float minSpeed = 1f, maxSpeed = 3f;
    public float lifetime = 0.6f;
    public float size = 0.2f;
    public Color startColor = Color.white;
    public Color endColor = Color.clear;
    public bool playOnAwake = true;
    /// <summary>Directions in the view's xy plane (true) or all round (false).</summary>
    public bool planar = true;
    /// <summary>The picture of each particle (null: a soft disc).</summary>
    public Texture? texture;

    public const int MaxParticles = 10_000;

    [NotCloned] Particle[] pool = [];
    [NotCloned] int count;
    [NotCloned] readonly RandomSource rng = new(0);
    [NotCloned] bool seeded, burstPending;

    public ReadOnlySpan<Particle> particles => pool.AsSpan(0, count);
    public int particleCount => count;
    public bool isPlaying => count > 0;

    // the burst waits for the first Update, so a scene or a clone can place and tune the system first
    public override void OnEnable() => burstPending = playOnAwake;

    // an idle pooled clone's first burst fits the buffer it waits with
    internal override void Prime(Engine engine)
    {
        if (playOnAwake && pool.Length < burstCount) pool = new Particle[Math.Clamp(burstCount, 0, MaxParticles)];
    }

    /// <summary>Emits one burst (live particles of an earlier burst stay).</summary>
    public void Play() => Emit(burstCount);

    public void Emit(int n)
    {
        n = Math.Clamp(n, 0, MaxParticles - count);
        if (n == 0) return;
        if (pool.Length < count + n) Array.Resize(ref pool, Math.Max(count + n, Math.Min(MaxParticles, pool.Length * 2)));
        // its own source: effects never shift the game's draws
        if (!seeded) { rng.Reset(unchecked((int)(gameObject.instanceId * 7919))); seeded = true; }
        var origin = transform.position;
        float life = lifetime > 0 && float.IsFinite(lifetime) ? lifetime : 0f;
        float lo = MathF.Min(minSpeed, maxSpeed), hi = MathF.Max(minSpeed, maxSpeed);
        for (int i = 0; i < n; i++)
        {
            Vector3 dir;
            if (planar)
            {
                float a = rng.Range(0f, MathF.Tau);
#pragma warning disable RS0030 // particles are drawing only, outside the state hash: the system's functions are fine
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
#pragma warning restore RS0030
            }
            else dir = rng.OnUnitSphere();
            pool[count++] = new Particle
            {
                position = origin,
                velocity = dir * rng.Range(lo, hi),
                lifetime = life,
                size = size,
                color = startColor,
            };
        }
        if (life == 0) count -= n;
    }

    public void Stop() => Clear();
    public void Clear() { count = 0; burstPending = false; }

    public override void Update()
    {
        if (burstPending) { burstPending = false; Play(); return; }
        Simulate(Time.deltaTime);
    }

    /// <summary>Moves the particles on by dt of game time and drops the ones whose life is over.</summary>
    public void Simulate(float dt)
    {
        if (count == 0 || dt <= 0) return;
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime) { pool[i] = pool[--count]; continue; }
            p.position += p.velocity * dt;
            p.color = Color.Lerp(startColor, endColor, p.age / p.lifetime);
            i++;
        }
    }
}
