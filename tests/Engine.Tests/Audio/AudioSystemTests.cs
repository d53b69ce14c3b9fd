/*
 * Checks AudioSystem and AudioSource through a RecordingAudioBackend, which notes the voices
 * started and those still live, so no sound device is needed. The constructor gives the test world
 * this backend and a listener at the origin. Tests make sources with Source, play silent clips of
 * a chosen length, step the world and read gain, pitch, pan and lifetime from the recorded voices.
 * Some tests change the backend or use a world of their own, and some hold a clip's recipe behind
 * a gate to show that frames go on without it.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Mathematics;

namespace Dustline.Engine.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly RecordingAudioBackend _heard = new();
    private readonly AudioListener _ears;

    public AudioSystemTests()
    {
        World.Audio.Backend = _heard;
        _ears = World.CreateObject("Camera").AddComponent<AudioListener>();
    }

    public void Dispose() => _t.Dispose();

    private World World => _t.World;

    /// <summary>A clip of silence: the system times voices by length, not by content.</summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// The component is live as soon as it is added, so PlayOnAwake is turned off while it has no
    /// clip; setup runs last and may turn it on again.
    /// </summary>
    private AudioSource Source(Vector3 at, Action<AudioSource>? setup = null)
    {
        var obj = World.CreateObject("Emitter");
        obj.Transform.Position = at;
        var s = obj.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        setup?.Invoke(s);
        return s;
    }

    /// <summary>
    /// Linear falls from the minimum to the maximum distance: at 7 it is (12 - 7) / 10, so 0.8
    /// becomes 0.4. A blend of 0.5 averages that half with full volume, giving 0.6. Logarithmic is
    /// minimum over distance, 2 / 4 at 4, and stops falling at the maximum, which leaves 2 / 12 at
    /// 40.
    /// </summary>
    [Theory]
    // distance, spatial blend, roll-off, expected gain (volume 0.8, minimum 2, maximum 12)
    [InlineData(0f, 1f, AudioRolloff.Linear, 0.8f)]
    [InlineData(2f, 1f, AudioRolloff.Linear, 0.8f)]
    [InlineData(7f, 1f, AudioRolloff.Linear, 0.4f)]
    [InlineData(12f, 1f, AudioRolloff.Linear, 0f)]
    [InlineData(40f, 1f, AudioRolloff.Linear, 0f)]
    [InlineData(7f, 0.5f, AudioRolloff.Linear, 0.6f)]
    [InlineData(40f, 0.5f, AudioRolloff.Linear, 0.4f)]
    [InlineData(40f, 0f, AudioRolloff.Linear, 0.8f)]
    [InlineData(4f, 1f, AudioRolloff.Logarithmic, 0.4f)]
    [InlineData(40f, 1f, AudioRolloff.Logarithmic, 0.8f / 6f)]
    public void GainFallsWithDistanceAsTheRollOffSaysBlendedBySpatialBlend(float distance, float blend, AudioRolloff rolloff, float expected)
    {
        var s = Source(new Vector3(0, 0, distance), s =>
        {
            s.Clip = Clip("shot", 1f);
            s.Volume = 0.8f;
            s.SpatialBlend = blend;
            s.Rolloff = rolloff;
            s.MinDistance = 2f;
            s.MaxDistance = 12f;
        });

        s.Play();

        Assert.Equal(expected, _heard.Played.Single().Gain, 4);
        // The gain follows the source as it moves.
        s.Transform.Position = new Vector3(0, 0, 1);
        // The source is now inside the minimum distance, so a step must bring the live voice to
        // full volume whatever the blend or roll-off.
        _t.Step();
        Assert.Equal(0.8f, _heard.Live.Single().Gain, 4);
    }

    [Fact]
    public void MasterVolumeScalesEveryVoiceAndStaysWithinZeroAndOne()
    {
        var s = Source(new Vector3(0, 0, 7), s =>
        {
            s.Clip = Clip("loop", 1f);
            s.Loop = true;
            s.Volume = 0.5f;
            s.SpatialBlend = 1f;
            s.Rolloff = AudioRolloff.Linear;
            s.MinDistance = 2f;
            s.MaxDistance = 12f;
        });
        World.Audio.MasterVolume = 0.5f;
        s.Play();
        // Volume 0.5, roll-off 0.5 at a distance of 7 and master 0.5 multiply to 0.125.
        Assert.Equal(0.125f, _heard.Played[0].Gain, 4);

        World.Audio.MasterVolume = 0.25f;
        // A voice already playing takes up the new master volume on the next step. LocalGain
        // leaves the master out, so it stays at 0.25.
        _t.Step();
        var voice = _heard.Live.Single();
        Assert.Equal(0.0625f, voice.Gain, 4);
        Assert.Equal(0.25f, voice.LocalGain, 4);

        // Values outside the range are pulled to the nearer end, and NaN leaves the volume at 1.
        World.Audio.MasterVolume = 3f;
        Assert.Equal(1f, World.Audio.MasterVolume);
        World.Audio.MasterVolume = float.NaN;
        Assert.Equal(1f, World.Audio.MasterVolume);
        World.Audio.MasterVolume = -1f;
        Assert.Equal(0f, World.Audio.MasterVolume);
    }

    [Theory]
    // pitch, time scale: a 0.5 s one-shot lasts 0.5 / pitch seconds of real time, paused or not
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.001f)]
    public void AOneShotEndsAfterItsLengthOnRealTime(float pitch, float timeScale)
    {
        var s = Source(Vector3.Zero, s => s.Pitch = pitch);
        World.Time.TimeScale = timeScale;
        // Pitch 2 halves the time to 0.25 s and pitch 0.5 doubles it to 1 s. The checks stand 0.05
        // s before and after that end, and the tiny time scale must not move it.
        float lasts = 0.5f / pitch;

        s.PlayOneShot(Clip("reload", 0.5f), 0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, _heard.Played[0].Gain, 4);

        _t.RunFor(lasts - 0.05f);
        Assert.True(s.IsPlaying);
        Assert.True(_heard.IsLive("reload"));

        _t.RunFor(0.1f);
        Assert.False(s.IsPlaying);
        Assert.Empty(_heard.Live);
        Assert.Empty(World.Audio.Voices);
    }

    [Fact]
    public void OneShotsOverlapAndStopEndsThemAllWithTheOwnClip()
    {
        var s = Source(Vector3.Zero, s => { s.Clip = Clip("engine", 0.2f); s.Loop = true; });
        var shot = Clip("shot", 0.3f);
        s.Play();
        s.PlayOneShot(shot);
        _t.RunFor(0.1f);
        s.PlayOneShot(shot);

        // One looping voice and two one-shots of the same clip: the second shot must not replace
        // the first, which still has 0.2 s to run.
        Assert.Equal(3, _heard.Live.Count);
        _t.RunFor(1f);
        // The loop outlives its own length; the one-shots are over.
        Assert.Equal("engine", _heard.Live.Single().Clip.Name);
        Assert.True(s.IsPlaying);

        s.Play();
        s.PlayOneShot(shot);
        // Stop has to end the one-shot together with the looping clip, with no step in between.
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(_heard.Live);
    }

    [Fact]
    public void DisablingOrDestroyingASourceSilencesIt()
    {
        // PlayOnAwake and the clip are set after the source was enabled, so nothing has started
        // yet; switching it off and on below does that, exactly once.
        var a = Source(Vector3.Zero, s => { s.Clip = Clip("a", 5f); s.PlayOnAwake = true; });
        var b = Source(Vector3.Zero, s => { s.Clip = Clip("b", 5f); s.Loop = true; });
        b.Play();
        // PlayOnAwake starts a clip when the source becomes enabled (here: at once, no batch).
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal(1, _heard.CountOf("a"));

        a.SceneObject.SetActive(false);
        World.Destroy(b.SceneObject);
        _t.Step();

        Assert.Empty(_heard.Live);
        // The object is inactive, so this Play must start nothing and the count stays at one.
        a.Play();
        Assert.Equal(1, _heard.CountOf("a"));
    }

    [Fact]
    public void PauseHoldsTheClipsPlaceAndUnpauseCarriesOn()
    {
        var s = Source(Vector3.Zero, s => s.Clip = Clip("music", 1f));
        s.Play();
        _t.RunFor(0.3f);
        s.Pause();
        // The place is noted after the pause and compared two seconds later, twice the clip's
        // length, so a clock that still ran would show.
        float held = s.Time;
        _t.RunFor(2f);

        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(held, s.Time);
        s.UnPause();
        // About 0.7 s of the clip were left: after 0.5 s it still plays, and another 0.3 s take it
        // past its end.
        _t.RunFor(0.5f);
        Assert.True(s.IsPlaying);
        _t.RunFor(0.3f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PanFollowsTheListenersFacing()
    {
        // The source lies on the +X side of a listener that has not turned, so it gets the full
        // positive pan.
        var s = Source(new Vector3(10, 0, 0), s => { s.Clip = Clip("step", 5f); s.SpatialBlend = 1f; });
        s.Play();
        Assert.Equal(AudioSystem.PanWidth, _heard.Live[0].Pan, 3);

        // Turned to face the source it is straight ahead; turned away it is on the other side.
        _ears.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        // The pan of a voice already playing is worked out again on the step after the listener
        // turns.
        _t.Step();
        Assert.Equal(0f, _heard.Live[0].Pan, 3);
        _ears.Transform.Rotation = Euler.ToQuaternion(0, 180, 0);
        _t.Step();
        Assert.Equal(-AudioSystem.PanWidth, _heard.Live[0].Pan, 3);

        // Without a listener every sound is heard as if at the ears.
        _ears.Enabled = false;
        _t.Step();
        Assert.Equal(0f, _heard.Live[0].Pan);
    }

    [Fact]
    public void AnApproachingSourceSoundsHigherByTheDopplerLevel()
    {
        var s = Source(new Vector3(0, 0, 100), s =>
        {
            s.Clip = Clip("jet", 0.5f);
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.DopplerLevel = 1f;
        });
        s.Play();
        float speed = 34.3f;
        for (int i = 0; i < 10; i++)
        {
            // Each step moves the source by a sixtieth of its speed, one frame's worth, so the
            // system can derive the speed from the change in position.
            s.Transform.Position -= new Vector3(0, 0, speed / 60f);
            _t.Step();
        }
        // The classic ratio for a source coming towards a listener at rest: the speed of sound
        // over itself less the source's speed.
        float expected = AudioSystem.SpeedOfSound / (AudioSystem.SpeedOfSound - speed);
        Assert.Equal(expected, _heard.Live[0].Pitch, 2);

        // The level scales the effect, so at zero the pitch returns to 1 on the next step.
        s.DopplerLevel = 0f;
        _t.Step();
        Assert.Equal(1f, _heard.Live[0].Pitch, 4);
    }

    [Fact]
    public void ClipsPlayedAtAPointAreHeardFromThereAndEndWithTheScene()
    {
        var far = Clip("boom", 5f);
        World.Audio.PlayClipAtPoint(far, new Vector3(0, 0, 4), 0.5f);
        var played = _heard.Played.Single();
        // Such a voice belongs to no AudioSource, so it carries its own position. Its gain at a
        // distance of 4 is a quarter of the volume asked for.
        Assert.Null(played.Source);
        Assert.Equal(new Vector3(0, 0, 4), played.Position);
        Assert.Equal(0.5f / 4f, played.Gain, 4);

        World.Scenes.Register("next", _ => { });
        // Five seconds of clip are left, so only the change of scene can have ended the voice, and
        // no step is needed for it.
        World.Scenes.LoadNow("next");
        Assert.Empty(_heard.Live);
    }

    [Fact]
    public void TheLastEnabledListenerIsHeard()
    {
        var other = World.CreateObject("Cockpit");
        other.Transform.Position = new Vector3(0, 0, 50);
        var second = other.AddComponent<AudioListener>();
        // Both listeners are enabled and the later one wins; once it is disabled the first takes
        // over again. Having two at once also leaves a line in the log.
        Assert.Same(second, World.Audio.Listener);
        second.Enabled = false;
        Assert.Same(_ears, World.Audio.Listener);
        Assert.Contains(World.Log.Recent, l => l.Contains("audio listeners", StringComparison.Ordinal));
    }

    [Fact]
    public void ABackendAttachedLateHearsTheVoicesAlreadyPlaying()
    {
        // The voice is started with nothing to hear it, yet the world keeps track of it, so the
        // new backend is told of it when attached, before any step.
        World.Audio.Backend = NullAudioBackend.Instance;
        var s = Source(Vector3.Zero, s => { s.Clip = Clip("wind", 2f); s.Loop = true; });
        s.Play();
        var late = new RecordingAudioBackend();
        World.Audio.Backend = late;
        Assert.Equal("wind", late.Live.Single().Clip.Name);
    }

    [Fact]
    public void TheFramePathsAllocateNothingOnceWarm()
    {
        var clip = Clip("loop", 0.25f);
        for (int i = 0; i < 20; i++)
        {
            // Source runs the setup at once, so i has its present value: even sources loop and odd
            // ones do not.
            var s = Source(new Vector3(i, 0, i), s => { s.Clip = clip; s.Loop = i % 2 == 0; s.SpatialBlend = 1f; });
            s.Play();
            s.PlayOneShot(clip);
        }
        World.Audio.Backend = NullAudioBackend.Instance;
        var audio = World.Audio;
        // A second of steps outlasts the quarter-second clips, so the one-shots have ended and the
        // looping voices remain to be measured.
        for (int i = 0; i < 60; i++) _t.Step();
        // Warm the late pass itself too, so tiering and first-use paths are behind us.
        for (int i = 0; i < 600; i++) audio.LateUpdate(1f / 60f);

        // A steady cost shows in every round; a one-off of the runtime's (seen only on a loaded
        // machine) shows in one, so the quietest of three rounds is the path's own figure.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The audio pass is called directly, so only its own allocations on this thread are
            // counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) audio.LateUpdate(1f / 60f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void AVoiceOfAClipStillBeingMadeWaitsForItWithoutHoldingUpTheFrame()
    {
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.Later("Slow", () =>
        {
            // A frame that waited for the clip would time out here instead of running.
            if (!gate.Wait(TimeSpan.FromSeconds(5))) throw new TimeoutException("the frame waited for the clip");
            return Clip("Slow", 0.5f);
        });
        // With this set the backend starts a voice only when its clip has been made, which lets
        // the test tell waiting from playing.
        var heard = new RecordingAudioBackend { StartsVoicesWhenClipsAreMade = true };
        World.Audio.Backend = heard;
        var source = Source(Vector3.Zero);
        source.PlayOneShot(clip);
        // Three frames run while the gate is shut. The source counts as playing although no voice
        // has started.
        _t.Step(3);
        Assert.Empty(heard.Played);
        Assert.True(source.IsPlaying);

        gate.Set();
        // Reading Frames waits for the recipe, so the next step is sure to find the clip made;
        // half a second at 8000 samples a second is 4000 frames.
        Assert.Equal(4000, clip.Frames);
        _t.Step();
        Assert.Equal("Slow", heard.Played.Single().Clip);
        // Its half second counts from when it was heard, not from when it was asked for.
        _t.RunFor(0.4f);
        Assert.True(heard.IsLive("Slow"));
        // In all 0.6 s have passed since the voice began, so it is over, and the backend must have
        // been told to stop it just once.
        _t.RunFor(0.2f);
        Assert.False(heard.IsLive("Slow"));
        Assert.Equal(1, heard.Stops);
    }

    [Fact]
    public void AWorldThatHearsNothingDoesNotWaitForAClipEither()
    {
        // A separate world, because the shared one has the recording backend attached.
        using var quiet = new TestWorld();
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.Later("Slow", () =>
        {
            if (!gate.Wait(TimeSpan.FromSeconds(5))) throw new TimeoutException("the frame waited for the clip");
            return Clip("Slow", 0.5f);
        });
        var source = quiet.World.CreateObject("Emitter").AddComponent<AudioSource>();
        source.PlayOneShot(clip);
        quiet.Step(3);
        Assert.True(source.IsPlaying);
        gate.Set();
        Assert.Equal(4000, clip.Frames);
        // With nothing to hear it the one-shot still has to run out: 0.6 s cover its half second
        // once the clip is made.
        quiet.RunFor(0.6f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AClipWhoseRecipeThrewIsNeverHeardAndItsFaultIsLogged()
    {
        // The fault is expected here, so the test world is told not to fail on it.
        _t.FailOnFault = false;
        var broken = AudioClip.Later("Broken", () => throw new InvalidOperationException("no such recipe"));
        var source = Source(Vector3.Zero, s => s.Clip = broken);
        source.Play();
        source.PlayOneShot(broken);
        // The clip is played both as the source's own and as a one-shot; both voices must be
        // dropped, or the source would go on reporting that it plays.
        _t.Step(2);
        Assert.Empty(_heard.Played);
        Assert.False(source.IsPlaying);
        Assert.Empty(World.Audio.Voices);
        Assert.Contains(World.Log.Recent, l => l.Contains("making the clip Broken") && l.Contains("no such recipe"));
    }
}
