/*
 * Shows a damage number at a world point and lets it animate itself away. A Create call clones the
 * Game's template, and Setup then picks the text, size, colour and speeds that Update plays out
 * each tick. Awake has to fetch the text component before Setup runs, because Setup skips the text
 * when it finds none. The fade is tracked in the popup's own colour field, so the object is
 * destroyed on time even without a text component.
 */
namespace Kestrova;

/// <summary>A damage number that springs up over a hit: it rises, drifts, swells, shrinks and fades, then removes itself.</summary>
public class DamagePopup : Behaviour
{
    const float DISAPPEAR_TIMER_MAX = 1f;

    WorldText? textMesh;
    float disappearTimer;
    Color textColor;
    public Color baseColor;
    public Color crticialColor;
    float moveYSpeed;
    float moveXSpeed;

    public static DamagePopup? Create(Vector3 position, int damageAmount, bool isCritical)
    {
        var popup = Clone(position);
        popup?.Setup(damageAmount, isCritical);
        return popup;
    }

    public static DamagePopup? Create(Vector3 position, float damageAmount, bool isCritical)
    {
        var popup = Clone(position);
        popup?.Setup(damageAmount, isCritical);
        return popup;
    }

    /// <summary>
    /// Both template checks come before Instantiate, so a failed call leaves nothing in the scene
    /// and the caller just gets null.
    /// </summary>
    static DamagePopup? Clone(Vector3 position)
    {
        var template = Game.g?.pfDamagePopup;
        if (template is null)
        {
            Debug.Log("DamagePopup: the Game has no pfDamagePopup template; no damage number shown");
            return null;
        }
        // a clone without the component would never remove itself
        if (template.GetComponent<DamagePopup>() is null)
        {
            Debug.Log("DamagePopup: pfDamagePopup has no DamagePopup component; no damage number shown");
            return null;
        }
        return Instantiate(template, position, Quaternion.Identity).GetComponent<DamagePopup>();
    }

    public override void Awake() => textMesh = GetComponent<WorldText>();

    public void Setup(int damageAmount, bool isCritical) => Setup(NumberTexts.Damage(damageAmount), isCritical);

    public void Setup(float damageAmount, bool isCritical) => Setup(NumberTexts.Damage(damageAmount), isCritical);

    void Setup(string amount, bool isCritical)
    {
        moveYSpeed = 6f;
        // The sideways speed is drawn per popup, so numbers from hits on one spot drift apart.
        moveXSpeed = Random.Range(-4f, 4f);
        textColor = isCritical ? crticialColor : baseColor;
        if (textMesh is not null)
        {
            textMesh.text = amount;
            textMesh.fontSize = isCritical ? 8 : 6;
            textMesh.color = textColor;
        }
        disappearTimer = DISAPPEAR_TIMER_MAX;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        transform.position += new Vector3(moveXSpeed, moveYSpeed, 0f) * dt;
        // Growth is linear: about +0.3 of scale over the first half second, then the same rate
        // downwards, which goes on through the fade.
        float grow = disappearTimer > DISAPPEAR_TIMER_MAX * 0.5f ? 0.6f * dt : -0.6f * dt;
        transform.localScale += new Vector3(grow, grow, grow);
        disappearTimer -= dt;
        // The fade starts once the second is used up. At 3 per second, an alpha of 1 is gone in
        // about a third of a second, so such a popup lives about 1.33 seconds.
        if (disappearTimer < 0f)
        {
            textColor.a -= 3f * dt;
            if (textMesh is not null) textMesh.color = textColor;
            if (textColor.a < 0f) Destroy(gameObject);
        }
    }
}
