namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class AudioManager : MonoBehaviour
{
    public static AudioManager? am;
    public override void Awake() => am = this;
    public void PlayMenuBGM() { }
    public void PlayEnemyHit() { }
    public void PlayEnemyDeath() { }
    public void PlayPrimaryShoot() { }
    public void PlaySecondaryShoot() { }
    public void PlayPrimaryReload() { }
    public void PlaySecondaryReload() { }
}
