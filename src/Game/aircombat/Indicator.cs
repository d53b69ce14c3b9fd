/*
 * Draws the player's gun sight and target markers over the world. Update settles the camera and
 * the mode; OnGUI then picks the crosshair by that mode and calls DrawNavEnemy. That method
 * filters tagged objects by the aircraft's heading and range, and DrawTargetLockon filters them
 * again by the camera before placing a marker.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace CorvaneKit;

/// <summary>
/// None draws neither crosshair nor markers, but Indicator.Update sets Third or Cockpit each time
/// it runs, so it does not last; Show is the lasting switch.
/// </summary>
public enum NavMode
{
    Third = 0,
    Cockpit = 1,
    None = 2,
}

/// <summary>
/// The player's gun sight: the crosshair of the view in use, and a marker over every listed target
/// ahead of the aircraft within sight.
/// </summary>
public sealed class Indicator : Behaviour
{
    /// <summary>
    /// Paired by index with NavTexture: objects with tag i get picture i, and a tag without a
    /// picture gets no marker.
    /// </summary>
    public List<string> TargetTag = new();
    public List<Picture?> NavTexture = new();
    public Picture? Crosshair;
    public Picture? Crosshair_in;
    public Vector2 CrosshairOffset;
    public Vector2 CrosshairOffset_in;
    public float DistanceSee = 800f;
    public float Alpha = 0.7f;
    public List<Camera?> CockpitCamera = new();
    public int PrimaryCameraIndex;
    public bool Show = true;
    public NavMode Mode = NavMode.Third;
    [NonSerialized] public FlightSystem? flight;
    [NonSerialized] public Camera? CurrentCamera;

    [NonSerialized] private readonly List<SceneObject> _found = new();

    protected override void Awake()
    {
        // A list filled beforehand is kept. Filling it in Awake has it ready when
        // PlayerManager.Start passes the cameras to the view rig.
        if (CockpitCamera.Count == 0)
        {
            var cams = new List<Camera>();
            GetComponentsInChildren(cams, includeInactive: true);
            foreach (var c in cams) CockpitCamera.Add(c);
        }
        flight = GetComponent<FlightSystem>();
    }

    protected override void Update()
    {
        var rendering = World.Rendering;
        if (CurrentCamera == null || CurrentCamera.IsDestroyPending) CurrentCamera = rendering.MainCamera ?? rendering.CurrentCamera;
        var drawing = rendering.CurrentCamera;
        if (drawing != null && drawing != CurrentCamera) CurrentCamera = drawing;
        Mode = NavMode.Third;
        for (int i = 0; i < CockpitCamera.Count; i++)
        {
            var c = CockpitCamera[i];
            if (c != null && !c.IsDestroyPending && c.Enabled && i == PrimaryCameraIndex) Mode = NavMode.Cockpit;
        }
    }

    protected override void OnGUI()
    {
        if (!Show) return;
        var gui = World.Gui;
        gui.Color = new Rgba(1f, 1f, 1f, Alpha);
        Picture? cross;
        Vector2 offset;
        switch (Mode)
        {
            case NavMode.Third: cross = Crosshair; offset = CrosshairOffset; break;
            case NavMode.Cockpit: cross = Crosshair_in; offset = CrosshairOffset_in; break;
            default: return;
        }
        if (cross != null)
        {
            float x = offset.X + (gui.ScreenWidth / 2 - cross.Width / 2);
            float y = offset.Y + (gui.ScreenHeight / 2 - cross.Height / 2);
            gui.DrawTexture(new Rect(x, y, cross.Width, cross.Height), cross);
        }
        DrawNavEnemy();
    }

    public void DrawNavEnemy()
    {
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        for (int i = 0; i < TargetTag.Count; i++)
        {
            _found.Clear();
            World.FindAllWithTag(TargetTag[i], _found);
            for (int k = 0; k < _found.Count; k++)
            {
                var o = _found[k];
                var to = o.Transform.Position - pos;
                float d = to.Length();
                if (d < 1e-6f) continue;
                // 0.7 is a cone of about 45 degrees around the nose: a target 100 ahead and 100
                // aside scores 0.707 and passes, one 110 aside scores 0.67 and does not.
                if (Vector3.Dot(fwd, to / d) >= 0.7f && d < DistanceSee) DrawTargetLockon(o.Transform, i);
            }
        }
    }

    public void DrawTargetLockon(Transform aimtarget, int type)
    {
        var cam = CurrentCamera;
        if (cam == null || cam.IsDestroyPending) return;
        var from = cam.Transform.Position;
        var dir = aimtarget.Position - from;
        // The camera may face another way than the aircraft, so the target must also lie within 60
        // degrees of its view. The length test comes first because normalising a zero vector gives
        // NaN, which would slip past the comparison.
        if (dir.LengthSquared() < 1e-12f || Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(dir)) <= 0.5f) return;
        if (type < 0 || type >= NavTexture.Count || NavTexture[type] is not { } tex) return;
        var gui = World.Gui;
        var sp = cam.WorldToScreenPoint(aimtarget.Position, gui.ScreenWidth, gui.ScreenHeight);
        // The projected Y counts up from the bottom and the GUI's down from the top: at height
        // 1080, a point at 900 with a 32-high picture gives a top edge of 164.
        gui.DrawTexture(new Rect(sp.X - tex.Width / 2f, gui.ScreenHeight - sp.Y - tex.Height / 2f, tex.Width, tex.Height), tex);
    }
}
