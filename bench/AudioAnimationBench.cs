/*
 * Measures what animation and audio cost in a crowd, first inside whole frames and then on their
 * own. Run builds one inactive soldier as a template, clones it, adds the looping jets and lets
 * the world settle. It then steps whole frames for time and allocation, and finally calls the
 * animation and audio systems directly in two separate loops. The nested Soldier behaviour
 * supplies the load by changing animator state and playing one-shots.
 */
using System.Diagnostics;
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;

namespace Dustline.Bench;

/// <summary>
/// A crowded level's moving parts: 150 soldiers of eleven parts, each with an animator switching
/// between idle, walk, run and aim and firing its shoot trigger, footsteps and shots on its own audio
/// source, and twenty engine loops. Budget: no allocation per frame in steady state, and under 1.5 ms a
/// frame for animation and audio together.
/// </summary>
public sealed class AudioAnimationBench : IBenchmark
{
    public string Name => "audio-animation";

    private const int Soldiers = 150;

    /// <summary>
    /// Step, Shot and Seed must be set before Start runs, since Start derives the first state and
    /// the clock from Seed. Run therefore fills them in while the copy is still inactive.
    /// </summary>
    private sealed class Soldier : Behaviour
    {
        public AudioClip Step = null!;
        public AudioClip Shot = null!;
        public int Seed;
        private Animator _animator = null!;
        private AudioSource _voice = null!;
        private float _stepClock;
        private float _moveClock;
        private int _state;

        protected override void Start()
        {
            _animator = GetComponent<Animator>()!;
            _voice = GetComponent<AudioSource>()!;
            // Soldier 5 begins in state 1 with 0.35 s on its move clock, so it moves on to state 2
            // after about 1.65 s. The animator first hears of a state at that switch.
            _state = Seed % 4;
            _moveClock = Seed * 0.07f;
        }

        protected override void Update()
        {
            float dt = World.Time.DeltaTime;
            _stepClock += dt;
            _moveClock += dt;
            if (_moveClock > 2f)
            {
                _moveClock = 0f;
                _state = (_state + 1) % 4;
                _animator.SetInteger("AnimState", _state);
            }
            // State 1 steps every half second and state 2 every 0.3 s. State 0 lets the step clock
            // run on, so a soldier leaving it plays a step in the same update.
            if (_state is 1 or 2 && _stepClock > (_state == 1 ? 0.5f : 0.3f))
            {
                _stepClock = 0f;
                _voice.PlayOneShot(Step, 0.5f);
            }
            else if (_state == 3 && _stepClock > 0.25f)
            {
                _stepClock = 0f;
                _animator.SetTrigger("Attack");
                _voice.PlayOneShot(Shot);
            }
            // The state doubles as the speed: 0 stands still and 3 covers three units a second
            // along z, so the sources keep moving relative to the listener.
            Transform.Position += new Vector3(0, 0, _state * dt);
        }
    }

    /// <summary>
    /// Builds the parts as a tree under the returned root. In the nested calls the inner Part runs
    /// first, so the arm or leg exists before its lower half is attached to it.
    /// </summary>
    private static SceneObject Figure(World w, string name)
    {
        var root = w.CreateObject(name);
        var body = Part(w, "Body", root, 0, 1f);
        var torso = Part(w, "Torso", body, 0, 0.1f);
        Part(w, "Head", torso, 0, 0.7f);
        Part(w, "LeftForearm", Part(w, "LeftArm", torso, -0.25f, 0.55f), 0, -0.3f);
        Part(w, "RightForearm", Part(w, "RightArm", torso, 0.25f, 0.55f), 0, -0.3f);
        Part(w, "LeftShin", Part(w, "LeftLeg", body, -0.12f, 0), 0, -0.5f);
        Part(w, "RightShin", Part(w, "RightLeg", body, 0.12f, 0), 0, -0.5f);
        return root;
    }

    private static SceneObject Part(World w, string name, SceneObject parent, float x, float y)
    {
        var o = w.CreateObject(name, parent);
        // The offset is relative to the parent part, so moving the torso carries the head and arms
        // along.
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    public bool Run(bool quick, TextWriter output)
    {
        using var t = new TestWorld(seed: 9);
        // The three sounds are synthesised once, before any timing, and shared by the sources that
        // play them.
        var step = Synth.FootstepSand();
        var shot = Synth.Gunshot(GunSound.M4);
        var engine = Synth.JetEngineLoop();
        t.Build(w =>
        {
            w.CreateObject("Camera").AddComponent<AudioListener>();
            var template = Figure(w, "Soldier");
            var clips = FigureClips.Build(template);
            var controller = clips.Controller();
            template.AddComponent<Animator>().Controller = controller;
            var source = template.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            source.Rolloff = AudioRolloff.Linear;
            source.MaxDistance = 60f;
            template.AddComponent<Soldier>();
            // The template is switched off before cloning, and each copy is switched on after its
            // fields are filled. The template itself stays off and is not one of the 150.
            template.SetActive(false);
            for (int i = 0; i < Soldiers; i++)
            {
                // Rows of fifteen, three units apart: soldier 47 lands at x = 47 % 15 * 3 = 6 and
                // z = 47 / 15 * 3 = 9, the second by integer division.
                var copy = w.Instantiate(template, new Vector3(i % 15 * 3f, 0, i / 15 * 3f), Quaternion.Identity);
                var s = copy.GetComponent<Soldier>()!;
                s.Step = step;
                s.Shot = shot;
                s.Seed = i;
                copy.SetActive(true);
            }
            for (int i = 0; i < 20; i++)
            {
                var jet = w.CreateObject("Jet " + i);
                jet.Transform.Position = new Vector3(i * 10f, 50f, 100f);
                var a = jet.AddComponent<AudioSource>();
                a.SpatialBlend = 1f;
                a.Loop = true;
                a.Clip = engine;
            }
        });

        // Long enough for every soldier to have been in every state (each state binds its clip once).
        t.RunFor(10f);
        int frames = quick ? 300 : 3000;
        var system = t.World.Animation;
        var audio = t.World.Audio;
        var sw = new Stopwatch();
        // Read after the stopwatch has been created, so that object is not charged to the frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        t.Step(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double frameUs = sw.Elapsed.TotalMicroseconds / frames;

        // The two systems alone, without the behaviours that drive them.
        sw.Restart();
        // Works on the state the last whole frame left behind. No soldier updates run here, so no
        // triggers or state changes arrive.
        for (int i = 0; i < frames; i++) system.Update(1f / 60f);
        double animUs = sw.Elapsed.TotalMicroseconds / frames;
        sw.Restart();
        for (int i = 0; i < frames; i++) audio.LateUpdate(1f / 60f);
        double audioUs = sw.Elapsed.TotalMicroseconds / frames;

        output.WriteLine($"   {Soldiers} animated soldiers, {audio.Voices.Count} voices now: whole frame {frameUs:F1} us, "
                         + $"animation {animUs:F1} us, audio {audioUs:F1} us, {allocated / (double)frames:F1} bytes allocated/frame");
        // The allocation test covers the whole frames, soldiers included, while the 1500 us limit
        // applies to the two systems alone. Both hold in quick mode too.
        return allocated == 0 && animUs + audioUs < 1500;
    }
}
