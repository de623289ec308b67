using System.Globalization;

namespace Kestrova;

/// <summary>Shows the short-scale name of the number typed into a text field.</summary>
public class ShortScaleExample : Behaviour
{
    public InputField? inputTarget;
    public double inputValue;
    public Text? outputTarget;

    // the output only changes with the input, so an unchanged text is not parsed or formatted again
    string? lastInput;

    public override void Start()
    {
        if (inputTarget is null || outputTarget is null)
            Debug.Log("ShortScaleExample: no input field or no output label set in the scene");
    }

    public override void Update()
    {
        if (inputTarget is null || outputTarget is null) return;
        string text = inputTarget.text;
        if (ReferenceEquals(text, lastInput) || text == lastInput) return;
        lastInput = text;
        if (!double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out double number))
            return;
        inputValue = number;
        outputTarget.text = ShortScaleString.parseDouble(number, 3, 1000000, false);
    }
}
