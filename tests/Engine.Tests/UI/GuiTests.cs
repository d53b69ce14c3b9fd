/*
 * Checks the immediate-mode GUI by running a small behaviour that issues a label and a button from
 * OnGUI, then reading back what World.Gui recorded. The tests build a world, set fields on the
 * behaviour or feed it raw mouse input, and call Step so that a frame runs before the assertions.
 * Commands are read by index, so the tests depend on the label being issued before the button.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

public class GuiTests
{
    /// <summary>A read-out and a button, drawn every pass as a HUD would.</summary>
    private sealed class Hud : Behaviour
    {
        public int Kills;
        public int Presses;
        public bool Large;

        protected internal override void OnGUI()
        {
            var gui = World.Gui;
            if (Large)
            {
                // Writes to the skin shared by later labels, not to this one label, and nothing
                // here undoes it when Large goes back to false.
                gui.Skin.Label.FontSize = 30;
                gui.Skin.Label.Alignment = TextAnchor.UpperRight;
            }
            gui.Label(new Rect(20, 20, 200, 50), "Kills " + Kills);
            // Set after the label, so it tints just the button in this pass. The label staying
            // white in later passes shows that the colour is reset between them.
            gui.Color = new Rgba(1, 1, 1, 0.7f);
            if (gui.Button(new Rect(20, 150, 200, 40), "Change View")) Presses++;
        }
    }

    [Fact]
    public void LabelsAndButtonsAreRecordedEachPass()
    {
        using var t = new TestWorld();
        Hud hud = null!;
        t.Build(w => hud = w.CreateObject("Hud").AddComponent<Hud>());
        hud.Kills = 3;
        t.Step();

        var commands = t.World.Gui.Commands;
        Assert.Equal(2, commands.Count);
        Assert.Equal((GuiCommandKind.Label, "Kills 3", new Rect(20, 20, 200, 50)), (commands[0].Kind, commands[0].Text, commands[0].Rect));
        Assert.Equal(Rgba.White, commands[0].Color);
        Assert.Equal((GuiCommandKind.Button, 0.7f), (commands[1].Kind, commands[1].Color.A));
        Assert.True(t.World.Gui.Drew("Change View"));

        // Style changes stay in force from one pass to the next; the colour does not.
        hud.Large = true;
        t.Step();
        hud.Large = false;
        t.Step();
        var label = t.World.Gui.Commands[0];
        Assert.Equal((30, TextAnchor.UpperRight, Rgba.White), (label.Format.FontSize, label.Format.Alignment, label.Color));
    }

    [Fact]
    public void AButtonReportsOneClickWhenPressedAndReleasedOnIt()
    {
        using var t = new TestWorld();
        Hud hud = null!;
        t.Build(w => hud = w.CreateObject("Hud").AddComponent<Hud>());
        var input = t.World.Input;

        // The button spans x 20 to 220 and y 150 to 190, so (100, 170) is on it and (600, 600) is
        // off it.
        input.SetMousePosition(new Vector2(100, 170));
        input.SetKey(Key.MouseLeft, true);
        t.Step();
        Assert.Equal(GuiControlState.Active, t.World.Gui.Commands[1].State);
        // Frames with the mouse held down must not add presses.
        t.Step(3);
        input.SetKey(Key.MouseLeft, false);
        t.Step(2);
        Assert.Equal(1, hud.Presses);

        // Pressed on the button but released away from it: no click.
        input.SetKey(Key.MouseLeft, true);
        t.Step();
        input.SetMousePosition(new Vector2(600, 600));
        input.SetKey(Key.MouseLeft, false);
        t.Step(2);
        Assert.Equal(1, hud.Presses);

        // Pressed elsewhere and released on it: no click either.
        input.SetKey(Key.MouseLeft, true);
        t.Step();
        input.SetMousePosition(new Vector2(100, 170));
        input.SetKey(Key.MouseLeft, false);
        t.Step(2);
        Assert.Equal(1, hud.Presses);
    }
}
