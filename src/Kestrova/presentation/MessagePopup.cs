namespace Kestrova;

/// <summary>A line of text (a receipt, a refusal) that stays where it was put for three seconds.</summary>
public class MessagePopup : Behaviour
{
    const float DISAPPEAR_TIMER_MAX = 3f;

    WorldText? textMesh;
    float disappearTimer;
    public Color failColor;

    /// <summary>The countdown is always the fixed three seconds; <paramref name="duration"/> is accepted and not used.</summary>
    public static MessagePopup? Create(Vector3 position, string message, float duration, bool outcome)
    {
        var template = Game.g?.pfMessagePopup;
        if (template is null)
        {
            Debug.Log("MessagePopup: the Game has no pfMessagePopup template; message not shown: " + message);
            return null;
        }
        // a clone without the component would never remove itself
        if (template.GetComponent<MessagePopup>() is null)
        {
            Debug.Log("MessagePopup: pfMessagePopup has no MessagePopup component; message not shown: " + message);
            return null;
        }
        var popup = Instantiate(template, position, Quaternion.Identity).GetComponent<MessagePopup>();
        popup?.Setup(message, duration, outcome);
        return popup;
    }

    public override void Awake() => textMesh = GetComponent<WorldText>();

    public void Setup(string message, float duration, bool positiveMessage)
    {
        if (textMesh is not null)
        {
            textMesh.text = message;
            if (!positiveMessage) textMesh.color = failColor;
        }
        disappearTimer = DISAPPEAR_TIMER_MAX;
    }

    public override void Update()
    {
        disappearTimer -= Time.deltaTime;
        if (disappearTimer < 0f) Destroy(gameObject);
    }
}
