using Dustline.Engine.Core;
using Dustline.Game.Platform.AdNetwork;

namespace Dustline.Desktop.Scenarios;

/// <summary>The <c>ad</c> commands of a script, over the control point of the game's two offline ad networks.</summary>
internal sealed class AdNetworkScriptControl(World world) : IAdScriptControl, IDisposable
{
    // Runs share one process in the tests: each leaves the fill as it found it.
    private readonly AdFill _before = AdNetworkControl.Fill;
    private readonly bool _pacedBefore = AdNetworkControl.Paced;

    public void SetFill(bool fill)
    {
        if (fill) AdNetworkControl.FillAll();
        else AdNetworkControl.FillNone();
    }

    public void SetPacing(bool paced) => AdNetworkControl.Paced = paced;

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

    public void Dispose()
    {
        AdNetworkControl.Fill = _before;
        AdNetworkControl.Paced = _pacedBefore;
    }

    private void RequireAdvert()
    {
        if (!AdNetworkControl.IsShowing(world)) throw new ScriptError("no advert is on screen");
    }
}
