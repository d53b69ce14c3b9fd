using Dustline.Engine.Core;
using Dustline.Game.Platform.AdNetwork;

namespace Dustline.Desktop.Scenarios;

/// <summary>The <c>ad</c> commands of a script, over the control point of the game's two offline ad networks.</summary>
internal sealed class AdNetworkScriptControl(World world) : IAdScriptControl
{
    public void SetFill(bool fill)
    {
        if (fill) AdNetworkControl.FillAll(world);
        else AdNetworkControl.FillNone(world);
    }

    public void SetPacing(bool paced) => AdNetworkControl.SetPaced(world, paced);

    public void Finish()
    {
        RequireAdvert();
        AdNetworkControl.Finish(world);
    }

    public void Skip()
    {
        RequireAdvert();
        AdNetworkControl.Skip(world);
    }

    private void RequireAdvert()
    {
        if (!AdNetworkControl.IsShowing(world)) throw new ScriptError("no advert is on screen");
    }
}
