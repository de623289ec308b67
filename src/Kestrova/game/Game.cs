namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class Game : MonoBehaviour
{
    public static Game? g;
    public float gameTime;
    public float gameTimeHighscore;
    public bool gameActive;
    public float defenseFunds;
    public bool isPaused;
    public GameObject? planetShield, turret, orbitalSatellite;
    public GameObject? pfDamagePopup, pfMessagePopup;
    public override void Awake() => g = this;
    public void StartGame() { }
    public void EndGame() { }
    public void pauseGame() { }
    public void unPauseGame() { }
    public void quitApp() { }
    public void incrementShots() { }
    public void incrementAsteroids() { }
    public int getTotalShots() => 0;
    public int getTotalAsteroids() => 0;
    public void addFunds(float destroyedValue) { }
    public void Debit(float cost) { }
    public float getBalance() => defenseFunds;
    public void SetTimeAsHighscore() { }
    public void Stun(Asteroids asteroid) { }
    public void SpriteFlash(SpriteRenderer sr) { }
    public void SignIn() { }
    public void ShowAchievements() { }
    public void ShowLeaderboards() { }
}
