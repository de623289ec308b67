/*
 * Checks the text messages that stand still in the scene: their colour for success or failure and
 * their exact lifetime. MessagePopup.Create makes each one from the controller's template, so a
 * host must exist first.
 */
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests.Popups;

[Collection("Scene")]
public sealed class MessagePopupTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Message_ShowsItsTextInTheOutcomeColour(bool outcome)
    {
        using var host = GameHost.Create();
        // Read from the template before the popup is made, since a success keeps this colour.
        var template = Game.g!.pfMessagePopup!.GetComponent<WorldText>()!.color;
        var popup = MessagePopup.Create(new Vector3(3f, 4f, 0f), "Spent $1 to reload 1 missiles!", 10, outcome)!;
        var text = popup.GetComponent<WorldText>()!;
        Assert.Equal("Spent $1 to reload 1 missiles!", text.text);
        Assert.Equal(outcome ? template : popup.failColor, text.color);
        // Without this, equal colours would let the check above pass for either outcome.
        Assert.NotEqual(template, popup.failColor);
    }

    [Fact]
    public void Message_StaysStillForThreeSeconds_GoneOnTheFirstTickAfter()
    {
        using var host = GameHost.Create();
        var popup = MessagePopup.Create(new Vector3(3f, 4f, 0f), "hello", 10, true)!;
        // Twelve quarter seconds add up to exactly 3 with no rounding, so this tests the limit
        // itself; the 0.01 s step that follows goes just past it.
        host.Steps(12, 0.25f);                            // exactly 3 s: still there
        Assert.True(EngineObject.IsAlive(popup));
        Assert.Equal(new Vector3(3f, 4f, 0f), popup.transform.position);
        Assert.Equal(Vector3.One, popup.transform.localScale);
        host.Step(0.01f);
        Assert.False(EngineObject.IsAlive(popup));
    }
}
