using Dustline.Game.Platform.AdNetwork;

namespace Dustline.Desktop.Scenarios;

/// <summary>The <c>ad</c> commands of a script, over the control point of the game's two offline ad networks.</summary>
internal sealed class AdNetworkScriptControl : IAdScriptControl, IDisposable
{
    // Runs share one process in the tests: each leaves the fill as it found it.
    private readonly AdFill _before = AdNetworkControl.Fill;

    public void SetFill(bool fill)
    {
        if (fill) AdNetworkControl.FillAll();
        else AdNetworkControl.FillNone();
    }

    public void Finish()
    {
        RequireAdvert();
        AdNetworkControl.Finish();
    }

    public void Skip()
    {
        RequireAdvert();
        AdNetworkControl.Skip();
    }

    public void Dispose() => AdNetworkControl.Fill = _before;

    private static void RequireAdvert()
    {
        if (!AdNetworkControl.IsShowing) throw new ScriptError("no advert is on screen");
    }
}
