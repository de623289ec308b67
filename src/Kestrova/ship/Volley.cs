namespace Kestrova;

/// <summary>One trigger pull's rounds, thrown outward from the planet through the muzzle: each with its own speed
/// factor, all with the first round's sideways offset.</summary>
internal readonly struct Volley
{
    readonly Vector3 outward, offset;
    readonly float speed;

    /// <summary>The first round's speed factor is drawn before the sideways offset along its right axis.</summary>
    public Volley(Transform first, Vector3 muzzle, float speed, float spread, out Vector3 firstVelocity)
    {
        outward = muzzle.normalized;
        this.speed = speed;
        float s = speed * Random.Range(1f, 1.1f);
        offset = first.right * Random.Range(-spread, spread);
        firstVelocity = At(s);
    }

    /// <summary>A further round's velocity: a fresh speed factor, the same offset.</summary>
    public Vector3 Next() => At(speed * Random.Range(1f, 1.1f));

    // the offset is added in x and y only
    Vector3 At(float s) => new(outward.X * s + offset.X, outward.Y * s + offset.Y, outward.Z * s);

    public static void Send(GameObject round, Vector3 velocity)
    {
        var body = round.GetComponent<Rigidbody>();
        if (body is not null) body.velocity = velocity;
    }

    public static void SendFlat(GameObject round, Vector3 velocity)
    {
        var body = round.GetComponent<Rigidbody2D>();
        if (body is not null) body.velocity = new Vector2(velocity.X, velocity.Y);
    }
}
