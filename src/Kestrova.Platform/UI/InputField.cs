namespace Kestrova.Platform;

/// <summary>A one-line text box: a click gives it the focus, typed characters go in at the caret, Backspace deletes,
/// Return submits. Its text shows in <see cref="textComponent"/> (the child "Text" when not set), the
/// <see cref="placeholder"/> (child "Placeholder") while it is empty.</summary>
public sealed class InputField : Selectable
{
    string value = "";
    /// <summary>0: no limit.</summary>
    public int characterLimit;
    public Text? textComponent;
    public Text? placeholder;
    public readonly UIEvent<string> onValueChanged = new();
    /// <summary>Return pressed while focused.</summary>
    public readonly UIEvent<string> onSubmit = new();
    /// <summary>The focus left (Return, or a click elsewhere).</summary>
    public readonly UIEvent<string> onEndEdit = new();

    /// <summary>Characters before the caret.</summary>
    public int caretPosition { get; private set; }
    public bool isFocused { get; internal set; }

    public string text
    {
        get => value;
        set
        {
            string v = Limit(value ?? "");
            if (v == this.value) return;
            this.value = v;
            caretPosition = Math.Clamp(caretPosition, 0, v.Length);
            Refresh();
            onValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string v) { value = Limit(v ?? ""); caretPosition = Math.Clamp(caretPosition, 0, value.Length); Refresh(); }

    string Limit(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;

    public override void Awake()
    {
        textComponent ??= transform.Find("Text")?.gameObject.GetComponent<Text>();
        placeholder ??= transform.Find("Placeholder")?.gameObject.GetComponent<Text>();
        value = Limit(value);
        caretPosition = value.Length;
        Refresh();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) DeactivateInputField();
    }

    void Refresh()
    {
        if (IsAlive(textComponent)) { textComponent!.richText = false; textComponent.text = value; }
        if (IsAlive(placeholder)) placeholder!.enabled = value.Length == 0;
    }

    /// <summary>Gives it the focus, caret at the end.</summary>
    public void ActivateInputField() => TakeFocus();

    /// <summary>Takes the focus away (ends the edit).</summary>
    public void DeactivateInputField()
    {
        if (!DropFocus()) isFocused = false;
    }

    // a click, Enter, or typing while it is selected starts the edit
    public override void OnPointerDown(in WidgetPointer p) => TakeFocus();
    public override void OnSubmit() => TakeFocus();
    public override void OnTyped() => TakeFocus();

    public override void OnFocus()
    {
        isFocused = true;
        caretPosition = value.Length;
    }

    public override void OnFocusLost()
    {
        isFocused = false;
        onEndEdit.Invoke(value);
    }

    public override void OnFocusedKeys(InputState input)
    {
        var typed = input.typedThisFrame;
        for (int i = 0; i < typed.Length; i++)
            if (!char.IsControl(typed[i])) Insert(typed[i]);
        if (input.Down(KeyCode.Backspace)) Backspace();
        if (input.Down(KeyCode.Delete)) DeleteForward();
        if (input.Down(KeyCode.LeftArrow)) MoveCaret(caretPosition - 1);
        if (input.Down(KeyCode.RightArrow)) MoveCaret(caretPosition + 1);
        if (input.Down(KeyCode.Home)) MoveCaret(0);
        if (input.Down(KeyCode.End)) MoveCaret(value.Length);
        bool submit = input.Down(KeyCode.Return) || input.Down(KeyCode.KeypadEnter);
        // the keys typed are the text's: the game under the field never takes them for its own (a letter or Enter
        // bound to pause or back would act on the run behind the screen)
        for (var k = KeyCode.None + 1; k <= KeyCode.KeypadEnter; k++) input.Consume(k);
        if (submit)
        {
            onSubmit.Invoke(value);
            DropFocus();
        }
    }

    void Insert(char c)
    {
        if (characterLimit > 0 && value.Length >= characterLimit) return;
        int at = caretPosition;
        text = value.Insert(at, c.ToString());
        caretPosition = Math.Min(at + 1, value.Length);
    }

    void Backspace()
    {
        if (caretPosition == 0) return;
        int at = caretPosition - 1;
        text = value.Remove(at, 1);
        caretPosition = at;
    }

    void DeleteForward()
    {
        if (caretPosition >= value.Length) return;
        int at = caretPosition;
        text = value.Remove(at, 1);
        caretPosition = at;
    }

    void MoveCaret(int to) => caretPosition = Math.Clamp(to, 0, value.Length);
}
