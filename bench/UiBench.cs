using System.Diagnostics;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.UI;

namespace Dustline.Bench;

/// <summary>
/// The interface's share of a frame, headless: a menu-sized canvas (twelve panels of buttons, toggles and sliders: about 280 graphics),
/// a mouse sweeping across it and dragging a slider, a HUD drawing labels and buttons in the
/// immediate-mode pass, and the draw list the window would read. Budgets: at most 1 ms a frame and
/// nothing allocated per frame once warm.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    private const double FrameBudgetMs = 1.0;

    private sealed class Hud : Behaviour
    {
        private static readonly string[] Lines = ["Kills 12", "Score 3400", "ARMOR 100", "Reloading 40%", "R Mouse : Switch Guns C : Change Camera"];
        public int Clicks;

        protected override void OnGUI()
        {
            var gui = World.Gui;
            gui.Skin.Label.FontSize = 30;
            for (int i = 0; i < 30; i++) gui.Label(new Rect(20, 20 + i * 24, 300, 30), Lines[i % Lines.Length]);
            gui.Color = new Rgba(1, 1, 1, 0.7f);
            for (int i = 0; i < 5; i++)
            {
                if (gui.Button(new Rect(800, 100 + i * 50, 300, 40), "Resume")) Clicks++;
            }
        }
    }

    public bool Run(bool quick, TextWriter output)
    {
        using var host = new TestWorld();
        var world = host.World;
        world.Input.SetScreenSize(1920, 1080);
        Slider slider = null!;
        host.Build(w =>
        {
            var canvas = UiFactory.Canvas(w, "Canvas");
            var panelPicture = Pictures.RoundedPanel("panel", 64, 64, 12, new Rgba(0.1f, 0.1f, 0.1f, 0.9f), border: Rgba.White);
            for (int p = 0; p < 12; p++)
            {
                var panel = UiFactory.Image(w, "Panel " + p, canvas.SceneObject, Anchors.BottomLeft,
                    new Vector2(20 + p % 4 * 470, 20 + p / 4 * 350), new Vector2(450, 330), panelPicture);
                for (int b = 0; b < 8; b++)
                {
                    var button = UiFactory.Button(w, "Button " + b, panel.SceneObject, Anchors.TopLeft,
                        new Vector2(10 + b % 2 * 220, -10 - b / 2 * 60), new Vector2(200, 50), "Level " + b);
                    button.OnClick.AddListener(() => { });
                }
                UiFactory.Toggle(w, "Toggle", panel.SceneObject, Anchors.BottomLeft, new Vector2(10, 60), new Vector2(200, 40), "Auto", true);
                var s = UiFactory.Slider(w, "Slider", panel.SceneObject, Anchors.BottomLeft, new Vector2(10, 10), new Vector2(420, 30), 0, 1, 0.5f,
                    handle: Pictures.Circle("knob", 32, Rgba.White));
                if (p == 0) slider = s;
            }
            w.CreateObject("Hud").AddComponent<Hud>();
        });

        var items = new List<UiDrawItem>();
        int warm = quick ? 130 : 300;   // at least one whole sweep, so every path has run once
        int frames = quick ? 120 : 3000;
        var input = world.Input;
        var sliderCentre = slider.GetComponent<RectTransform>()!.ScreenCenter;

        void Frame(int i)
        {
            // The mouse sweeps the screen; every 120 frames it presses the slider and drags it.
            int phase = i % 120;
            Vector2 at = phase < 60
                ? new Vector2(100 + phase * 28, 100 + phase * 14)
                : sliderCentre + new Vector2((phase - 90) * 5, 0);
            input.SetMousePosition(input.ToWindow(at));
            input.SetKey(Key.MouseLeft, phase is >= 60 and < 110);
            world.Frame(HeadlessHost.DefaultFrameTime);
            world.EventSystem.GetDrawList(items);
        }

        for (int i = 0; i < warm; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = warm; i < warm + frames; i++) Frame(i);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"   {items.Count} graphics drawn, {world.Gui.Commands.Count} immediate commands");
        output.WriteLine($"   {ms:0.000} ms per frame (budget {FrameBudgetMs} ms), {allocated} bytes allocated in {frames} frames (budget 0)");
        return ms <= FrameBudgetMs && allocated == 0;
    }
}
