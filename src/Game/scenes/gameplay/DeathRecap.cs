using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Level;
using Dustline.Game.Platform;
using Dustline.Game.Platform.FpsKit;
using Dustline.Game.Platform.SoldierKit;
using Dustline.Game.Player;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>
/// Tells a fallen player what happened: who killed him (the soldier's side and rifle) and from how far,
/// on the fail panel and on the deathmatch's black frame ("YOU WERE KILLED"), and on the fail panel's
/// REPLAY the last 3 seconds again, seen from the killer's eyes, with every soldier put back where the
/// pose history had him. Any key or click ends the replay at once.
/// </summary>
public sealed class DeathRecap : Behaviour
{
    public const float ReplaySeconds = 3f;

    /// <summary>Where the replay's eye sits on the killer, and where on the player it looks.</summary>
    public const float KillerEye = 1.55f, VictimChest = 1.1f;

    public Gameplay? level;
    public PlayerVitals? vitals;
    public PoseHistory? history;
    public Camera? viewCamera;
    public CameraControl? cameraControl;
    public Behaviour? viewSync;
    public SceneObject? playerFigure;

    /// <summary>The heads-up display, out of the way while the replay runs.</summary>
    public SceneObject? hud;

    /// <summary>The fail panel's line, its REPLAY button, and the bar shown while the replay runs.</summary>
    public Text? failLine;
    public SceneObject? replayButton;
    public SceneObject? replayBar;
    public Text? replayText;

    /// <summary>Shown on the deathmatch's black frame while the player is brought back.</summary>
    public SceneObject? respawnCaption;
    public Text? respawnLine;

    /// <summary>The black frame's offer of the replay ("R: REPLAY"), shown while one can be played.</summary>
    public SceneObject? respawnReplayHint;

    [NonSerialized] private bool _noted;
    [NonSerialized] private SceneObject? _killer;
    [NonSerialized] private string _line = "";
    [NonSerialized] private bool _replaying;
    [NonSerialized] private float _elapsed;
    [NonSerialized] private int _startFrame;
    [NonSerialized] private int _cullingMask, _weaponMask;
    [NonSerialized] private float _fieldOfView;
    [NonSerialized] private SceneObject? _hiddenModel;
    [NonSerialized] private readonly Transform?[] _moved = new Transform?[PoseHistory.Bodies];
    [NonSerialized] private readonly Vector3[] _restorePosition = new Vector3[PoseHistory.Bodies];
    [NonSerialized] private readonly Quaternion[] _restoreRotation = new Quaternion[PoseHistory.Bodies];
    [NonSerialized] private Vector3 _figurePosition;
    [NonSerialized] private Quaternion _figureRotation;
    [NonSerialized] private bool _onRespawn;
    [NonSerialized] private float _fadeAlpha;

    public bool Replaying => _replaying;

    /// <summary>What the recap says, from the last hit: "KILLED BY AN ENEMY WITH AN AK47, 23 M AWAY".</summary>
    public string Line => _line;

    /// <summary>The recap's sentence for a killer of side <paramref name="faction"/> with <paramref name="weapon"/> at <paramref name="metres"/>.</summary>
    public static string Describe(int faction, string weapon, float metres)
    {
        string side = faction switch
        {
            GameLayers.PlayerFaction => "A SQUAD MATE",
            3 => "A RIVAL",
            _ => "AN ENEMY",
        };
        int m = Math.Max(1, (int)MathF.Round(metres));
        return "KILLED BY " + side + " WITH " + Article(weapon) + " " + weapon + ", " + m.ToString(CultureInfo.InvariantCulture) + " M AWAY";
    }

    /// <summary>"AN AK47", "AN M4", "A SNIPER RIFLE": spelled-out letters take the article of their sound.</summary>
    private static string Article(string weapon)
    {
        if (weapon.Length == 0) return "A";
        bool letters = weapon.Any(char.IsDigit);
        char c = char.ToUpperInvariant(weapon[0]);
        bool vowelSound = letters ? "AEFHILMNORSX".Contains(c) : "AEIOU".Contains(c);
        return vowelSound ? "AN" : "A";
    }

    protected override void LateUpdate()
    {
        if (vitals == null || level == null) return;
        if (vitals.IsDead && !_noted) Note();
        // The deathmatch brings the player back behind the black frame: his death stays noted until it lifts.
        else if (!vitals.IsDead && _noted && !_replaying && World.Rendering.Overlay.FadeAlpha <= 0f) _noted = false;

        if (respawnCaption != null)
        {
            // Through the whole black frame: the player is already back on his feet behind it.
            bool show = level.Rules.Deathmatch && World.Time.Time - vitals.DeathTime < 4f && World.Rendering.Overlay.FadeAlpha >= 0.5f;
            if (respawnCaption.ActiveSelf != show) respawnCaption.SetActive(show);
            bool offer = show && _noted && !_replaying && CanReplay();
            if (respawnReplayHint != null && respawnReplayHint.ActiveSelf != offer) respawnReplayHint.SetActive(offer);
            // The respawn is not held up unasked: only R on the black frame plays the replay, and the
            // world (and with it the fade back in) stands still only while it plays.
            if (offer && World.Input.GetKeyDown(Engine.Input.Key.R)) Replay();
        }
        if (replayButton != null)
        {
            bool can = _noted && !_replaying && CanReplay();
            if (replayButton.ActiveSelf != can) replayButton.SetActive(can);
        }
        if (_replaying) StepReplay();
    }

    private void Note()
    {
        _noted = true;
        var hit = vitals!.LastHit;
        _killer = hit.Shooter is { IsDestroyPending: false } s && vitals.DeathTime - vitals.LastHitTime < 1f ? s : null;
        if (hit.Shooter != null && vitals.DeathTime - vitals.LastHitTime < 1f)
        {
            string weapon = hit.Shooter.GetComponentInChildren<SoldierGun>()?.weaponName ?? "RIFLE";
            _line = Describe(hit.Faction, weapon, Vector3.Distance(vitals.LastHitFrom, vitals.Transform.Position));
        }
        else
        {
            _line = "YOU WENT DOWN";
        }
        if (failLine != null) failLine.Value = _line;
        if (respawnLine != null) respawnLine.Value = _line;
        if (replayText != null) replayText.Value = "REPLAY   " + _line + "   ANY KEY: SKIP";
    }

    private bool CanReplay()
        => _killer is { IsDestroyPending: false } k && history != null && viewCamera != null && vitals != null
           && history.Pose(k, vitals.DeathTime - ReplaySeconds, out _, out _);

    /// <summary>The fail panel's REPLAY: the last 3 seconds before the death, from the killer's eyes.</summary>
    public void Replay()
    {
        if (_replaying || !CanReplay() || level == null) return;
        _replaying = true;
        _elapsed = 0f;
        _startFrame = World.Time.FrameCount;
        _onRespawn = level.FailPannel is not { ActiveSelf: true };
        if (_onRespawn)
        {
            // Back on his feet behind the black frame: the world waits while he watches.
            World.Time.TimeScale = 0f;
            _fadeAlpha = World.Rendering.Overlay.FadeAlpha;
            if (respawnCaption != null) respawnCaption.SetActive(false);
        }
        if (level.FailPannel != null) level.FailPannel.SetActive(false);
        if (replayBar != null) replayBar.SetActive(true);
        if (cameraControl != null) cameraControl.Enabled = false;
        if (viewSync != null) viewSync.Enabled = false;
        var camera = viewCamera!;
        _cullingMask = camera.CullingMask;
        _weaponMask = camera.WeaponMask;
        _fieldOfView = camera.FieldOfView;
        if (hud != null) hud.SetActive(false);
        // The player's own figure shows, the weapon before his eye does not.
        camera.CullingMask |= 1 << GameLayers.PlayerBody;
        camera.WeaponMask = 0;
        if (playerFigure != null)
        {
            _figurePosition = playerFigure.Transform.LocalPosition;
            _figureRotation = playerFigure.Transform.LocalRotation;
        }
        // The killer's own figure would stand in front of his eyes.
        _hiddenModel = _killer?.Transform.Find(SoldierFigures.ModelName)?.SceneObject;
        if (_hiddenModel is { ActiveSelf: true }) _hiddenModel.SetActive(false);
        else _hiddenModel = null;
        for (int i = 0; i < PoseHistory.Bodies; i++)
        {
            _moved[i] = null;
            var body = history!.Body(i);
            if (body == null || body == _killer || body == vitals!.SceneObject || history.Facing(i) is not { } f || f == body.Transform) continue;
            _moved[i] = f;
            _restorePosition[i] = f.LocalPosition;
            _restoreRotation[i] = f.LocalRotation;
        }
        StepReplay();
    }

    private void StepReplay()
    {
        if (World.Time.FrameCount > _startFrame && World.Input.AnyKeyDown)
        {
            EndReplay();
            return;
        }
        _elapsed += World.Time.UnscaledDeltaTime;
        if (_elapsed >= ReplaySeconds || _killer is not { IsDestroyPending: false } killer)
        {
            EndReplay();
            return;
        }
        // The fader's routine keeps writing its black; the replay is drawn over it.
        if (_onRespawn) World.Rendering.Overlay.FadeAlpha = 0f;
        float t = vitals!.DeathTime - ReplaySeconds + _elapsed;
        var h = history!;
        if (!h.Pose(killer, t, out var from, out _)) return;
        h.Pose(vitals.SceneObject, t, out var victim, out float victimYaw);
        var eye = from + new Vector3(0f, KillerEye, 0f);
        var look = victim + new Vector3(0f, VictimChest, 0f) - eye;
        var view = viewCamera!.Transform;
        view.Position = eye;
        float d = look.Length();
        if (d > 1e-2f) view.Rotation = Rotations.Look(look / d);
        // Framed as a killer's sights would have him: the player a good part of the view at any range.
        viewCamera.FieldOfView = Math.Clamp(2f * MathF.Atan(3f / MathF.Max(d, 0.1f)) * 180f / MathF.PI, 12f, _fieldOfView);
        if (playerFigure != null)
        {
            playerFigure.Transform.Position = victim;
            playerFigure.Transform.Rotation = Euler.ToQuaternion(0f, victimYaw, 0f);
        }
        for (int i = 0; i < PoseHistory.Bodies; i++)
        {
            if (_moved[i] is not { } f || !h.Pose(i, t, out var p, out float yaw)) continue;
            f.Position = p;
            f.Rotation = Euler.ToQuaternion(0f, yaw, 0f);
        }
    }

    private void EndReplay()
    {
        _replaying = false;
        for (int i = 0; i < PoseHistory.Bodies; i++)
        {
            if (_moved[i] is not { } f) continue;
            _moved[i] = null;
            if (f.SceneObject.IsDestroyPending) continue;
            f.LocalPosition = _restorePosition[i];
            f.LocalRotation = _restoreRotation[i];
        }
        if (playerFigure != null)
        {
            playerFigure.Transform.LocalPosition = _figurePosition;
            playerFigure.Transform.LocalRotation = _figureRotation;
        }
        if (_hiddenModel is { IsDestroyPending: false }) _hiddenModel.SetActive(true);
        _hiddenModel = null;
        if (viewCamera != null)
        {
            viewCamera.CullingMask = _cullingMask;
            viewCamera.WeaponMask = _weaponMask;
            viewCamera.FieldOfView = _fieldOfView;
        }
        if (cameraControl != null) cameraControl.Enabled = true;
        if (viewSync != null) viewSync.Enabled = true;
        if (replayBar != null) replayBar.SetActive(false);
        if (hud != null) hud.SetActive(true);
        if (_onRespawn)
        {
            _onRespawn = false;
            World.Rendering.Overlay.FadeAlpha = _fadeAlpha;
            // A pause asked for by the key that ended the replay keeps its own time.
            if (World.Time.TimeScale == 0f) World.Time.TimeScale = 1f;
            return;
        }
        if (level?.FailPannel != null) level.FailPannel.SetActive(true);
    }
}
