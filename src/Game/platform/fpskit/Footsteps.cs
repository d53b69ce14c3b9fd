using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>The player's own steps: one footfall per stride on the ground, quicker at a run, softer crouched.</summary>
public sealed class Footsteps : Behaviour
{
    public CharacterMotor? motor;
    public AudioSource? source;
    public AudioClip[] clips = [];
    /// <summary>Metres between footfalls at a walk.</summary>
    public float stride = 1.6f;

    [NonSerialized] private float _travelled;
    [NonSerialized] private int _next;

    protected override void Update()
    {
        if (motor == null || source == null || clips.Length == 0 || motor.Mover is not { IsGrounded: true } || !motor.moving)
        {
            _travelled = 0f;
            return;
        }
        _travelled += motor.speed * World.Time.DeltaTime;
        float step = motor.sprintActive ? stride * 1.25f : stride;
        if (_travelled < step) return;
        _travelled = 0f;
        float volume = motor.crouched || motor.prone ? 0.25f : motor.sprintActive ? 0.75f : 0.5f;
        source.PlayOneShot(clips[_next], volume);
        _next = (_next + 1) % clips.Length;
    }
}
