namespace Kestrova;

/// <summary>Scene data for the store's orbiting templates: every clone comes out at the template's own place, so each new
/// one starts a share of the circle further round than the ones already flying, instead of on top of them.</summary>
public class OrbitSlot : Behaviour
{
    public int slots = 3;

    public override void Awake()
    {
        int others = 0;
        foreach (var go in Engine.current.sceneObjects)
            if (!ReferenceEquals(go, gameObject) && go.name == gameObject.name && go.GetComponent<OrbitSlot>() is not null) others++;
        if (slots > 0) transform.RotateWorld(new Vector3(0f, 0f, others % slots * 360f / slots));
    }
}
