/*
 * Other scripts reach this through the static am, and each cue method hands its clip field to
 * Once, which plays it as a one-shot on the single audioSource. PlayMenuBGM instead starts the
 * source's own clip, so cues can sound over the music without replacing it. Without a live
 * audioSource each of these calls does nothing, so callers need not check for sound.
 */
namespace Kestrova;

/// <summary>The one place the game's sounds come from: cues layered over the menu music of one source.</summary>
public class AudioManager : Behaviour
{
    public AudioClip? primaryShoot;
    public AudioClip? primaryEmpty;
    public AudioClip? primaryReload;
    public AudioClip? secondaryShoot;
    public AudioClip? secondaryEmpty;
    public AudioClip? secondaryReload;
    public AudioClip? getPickup;
    public AudioClip? enemyDeath;
    public AudioClip? enemyHit;
    public AudioClip? engineIdle;
    public AudioClip? buttonHover;
    public AudioClip? buttonClick;
    public AudioClip? MenuBGM;
    public AudioSource? audioSource;

    /// <summary>
    /// Null until Awake has run, and a later instance takes the place of an earlier one; Pickup
    /// tests it with IsAlive before use.
    /// </summary>
    public static AudioManager? am;

    public override void Awake()
    {
        am = this;
        if (!IsAlive(audioSource)) Debug.Log("AudioManager: no audioSource set; the game plays without sound");
    }

    public void PlayPrimaryShoot() => Once(primaryShoot);
    public void PlayPrimaryEmpty() => Once(primaryEmpty);
    public void PlayPrimaryReload() => Once(primaryReload);
    public void PlaySecondaryShoot() => Once(secondaryShoot);
    public void PlaySecondaryEmpty() => Once(secondaryEmpty);
    public void PlaySecondaryReload() => Once(secondaryReload);
    public void PlayGetPickup() => Once(getPickup);
    public void PlayEnemyDeath() => Once(enemyDeath);
    public void PlayEnemyHit() => Once(enemyHit);
    public void PlayButtonHover() => Once(buttonHover);
    public void PlayButtonClick() => Once(buttonClick);
    public void PlayEngineIdle() => Once(engineIdle);

    // the music is the clip the scene gave the source itself
    public void PlayMenuBGM()
    {
        if (IsAlive(audioSource)) audioSource.Play();
    }

    void Once(AudioClip? clip)
    {
        if (IsAlive(audioSource)) audioSource.PlayOneShot(clip, 1f);
    }
}
