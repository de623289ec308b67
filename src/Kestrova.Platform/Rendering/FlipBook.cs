namespace Kestrova.Platform;

/// <summary>Shows a list of sprites in turn on the sprite renderer of its object, looping, at a rate in game time.</summary>
public sealed class FlipBook : Behaviour
{
    public Sprite[] frames = [];
    public float framesPerSecond = 12f;
    public bool playing = true;

    [NotCloned] SpriteRenderer? target;
    float clock;
    int shown = -1;

    /// <summary>The frame on screen now, or −1 before the first.</summary>
    public int frame => shown;

    public override void Start()
    {
        target = GetComponent<SpriteRenderer>();
        if (target is null) Debug.Log($"FlipBook on {gameObject.name}: no sprite renderer to show its frames on");
        Show(0);
    }

    public override void Update()
    {
        if (!playing || frames.Length == 0 || !(framesPerSecond > 0f)) return;
        clock += Time.deltaTime;
        float period = 1f / framesPerSecond;
        if (clock < period) return;
        int steps = (int)(clock / period);
        clock -= steps * period;
        Show((shown + steps) % frames.Length);
    }

    void Show(int index)
    {
        if (frames.Length == 0) return;
        shown = index;
        if (target is not null) target.sprite = frames[index];
    }
}
