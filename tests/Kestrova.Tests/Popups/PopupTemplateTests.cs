/*
 * Gives the damage and message popups a template that has a text but no popup component, and
 * checks that creation returns null, logs one line and leaves no clone in the scene.
 */
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests.Popups;

[Collection("Scene")]
public sealed class PopupTemplateTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TemplateWithoutItsPopupComponent_LogsAndLeavesNoCloneBehind(bool damage)
    {
        using var host = GameHost.Create();
        var broken = GameObject.CreateTemplate("Broken");
        broken.AddComponent<WorldText>();
        if (damage) Game.g!.pfDamagePopup = broken; else Game.g!.pfMessagePopup = broken;
        // Start-up lines are skipped by this count.
        int logged = host.log.Count;

        object? popup = damage ? DamagePopup.Create(Vector3.Zero, 10f, false) : MessagePopup.Create(Vector3.Zero, "hello", 10, true);

        Assert.Null(popup);
        Assert.Single(host.log.Skip(logged));
        host.RunSeconds(5f);
        foreach (var go in host.engine.sceneObjects) Assert.NotEqual("Broken", go.name);
    }
}
