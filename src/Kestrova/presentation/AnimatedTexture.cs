using System.Collections;

namespace Kestrova;

/// <summary>Plays a list of textures as a looping animation on its object's shared material.</summary>
public class AnimatedTexture : Behaviour
{
    public float fps = 30f;
    public List<Texture> frames = new();
    int frameIndex = 0;
    MeshRenderer? rendererMy;

    public override void Start()
    {
        rendererMy = GetComponent<MeshRenderer>();
        if (rendererMy is null) Debug.Log($"AnimatedTexture on \"{gameObject.name}\": no mesh renderer on the object; nothing is animated");
        if (frames.Count == 0) Debug.Log($"AnimatedTexture on \"{gameObject.name}\": no frames in the scene; nothing is animated");
        NextFrame();
        if (fps > 0f && float.IsFinite(fps)) StartCoroutine(Repeat(1.0 / fps));
        else Debug.Log($"AnimatedTexture on \"{gameObject.name}\": fps {fps} is not a rate; the first frame stays");
    }

    // each change is due a whole period after the one before, not after the tick that showed it,
    // so a rate that does not divide the frame rate keeps its pace
    IEnumerator Repeat(double period)
    {
        double due = Time.timeAsDouble + period;
        while (true)
        {
            yield return null;
            for (double now = Time.timeAsDouble; now >= due; due += period) NextFrame();
        }
    }

    public void NextFrame()
    {
        // the shared material: every object drawn with it shows the same frame
        if (rendererMy?.sharedMaterial is not { } material || frames.Count == 0) return;
        material.mainTexture = frames[frameIndex];
        frameIndex = (frameIndex + 1) % frames.Count;
    }
}
