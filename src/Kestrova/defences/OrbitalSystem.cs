/*
 * Update turns the transform only while a live Game has gameActive set, but counts the lifetime
 * regardless, so a timed system also runs out when no game is active. OnEnable restarts that count
 * and prepares the countdown label.
 */
namespace Kestrova;

/// <summary>Turns round the planet carrying whatever is mounted on it; with its timer on it destroys itself, and all it
/// carries, when its lifetime is over.</summary>
public class OrbitalSystem : Behaviour
{
    public static OrbitalSystem? os;
    public GameObject? turretSprite;
    public string Name = "";
    public float moveSpeed = 5f;
    public bool enableTimer = false;
    public float timeAlive = 60f;
    public GameObject? countdownTimerPlaceholderObject;
    public Text? countDownTimerText;
    float timeAliveTimer;
    bool labelLogged;

    public override void Awake() => os = this;

    public override void OnEnable()
    {
        timeAliveTimer = 0f;
        // Without a lifetime Update never writes the label, so it is hidden rather than left
        // showing its scene text.
        if (!enableTimer && countDownTimerText is not null) countDownTimerText.gameObject.SetActive(false);
        if (enableTimer) NumberTexts.WarmCountdown(timeAlive);
        if (enableTimer && countDownTimerText is null) DefenceParts.Missing(this, "countDownTimerText", "its time left is not shown", ref labelLogged);
    }

    public override void Update()
    {
        var g = Game.g;
        if (IsAlive(g) && g.gameActive) RotateTurret();
        if (enableTimer)
        {
            if (countDownTimerText is not null) countDownTimerText.text = NumberTexts.TwoDecimals(timeAlive - timeAliveTimer);
            if (timeAliveTimer >= timeAlive) Destroy(gameObject);
            timeAliveTimer += Time.deltaTime;
        }
    }

    /// <summary>
    /// moveSpeed is in degrees per second: at 5 a full turn takes 72 seconds, whatever the frame
    /// rate.
    /// </summary>
    public void RotateTurret() => transform.eulerAngles = transform.eulerAngles + new Vector3(0f, 0f, -moveSpeed * Time.deltaTime);
}
