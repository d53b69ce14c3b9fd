/*
 * Plays sounds through the real audio backend with ALSA pointed at a null device, and then at a
 * missing one. UseAlsa has to run before RaylibAudio.Open, because the configuration is looked up
 * when the device opens. Frames then steps the world and the backend together. The constructor
 * saves the environment variables and Dispose puts them back, as they belong to the whole process.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Dustline.Desktop.Audio;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Game.Content;

namespace Dustline.Desktop.Tests.Audio;

/// <summary>
/// Runs the real Raylib audio path in this process, no window needed. ALSA is pointed at a null
/// device (or at a card that does not exist) through its configuration file; the process environment
/// has to change natively, since the audio library reads it with getenv.
/// </summary>
[Collection(RaylibAudioTests.Alone)]
public sealed class RaylibAudioTests : IDisposable
{
    public const string Alone = "raylib audio device";

    private static readonly string[] Variables = ["ALSA_CONFIG_PATH", "PULSE_SERVER", "JACK_NO_START_SERVER"];
    private readonly string _folder = Directory.CreateTempSubdirectory("dustline-alsa-").FullName;
    /// <summary>
    /// Values before the test; null means the variable was not set. Stays empty outside Linux, so
    /// Dispose restores nothing there.
    /// </summary>
    private readonly Dictionary<string, string?> _saved = new();

    public RaylibAudioTests()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Read with getenv because .NET on Unix keeps its own copy of the environment, which
        // native changes do not reach.
        foreach (var name in Variables) _saved[name] = Marshal.PtrToStringUTF8(GetEnv(name));
    }

    public void Dispose()
    {
        foreach (var (name, value) in _saved)
        {
            // An unset variable is removed again, since an empty value is not the same as none.
            if (value == null) _ = UnsetEnv(name);
            else _ = SetEnv(name, value, 1);
        }
        Directory.Delete(_folder, recursive: true);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern nint GetEnv(string name);

    /// <summary>
    /// Writes the configuration into the test's own folder and points the process at it; the final
    /// 1 makes setenv replace an existing value.
    /// </summary>
    private void UseAlsa(string config)
    {
        var path = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(path, config);
        _ = SetEnv("ALSA_CONFIG_PATH", path, 1);
        // Keep other sound servers out of it, so ALSA is the device either way.
        _ = SetEnv("PULSE_SERVER", "unix:/nonexistent/pulse", 1);
        _ = SetEnv("JACK_NO_START_SERVER", "1", 1);
    }

    private static AudioSource Source(World world, string name, Vector3 at)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = at;
        var s = obj.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        return s;
    }

    /// <summary>
    /// Steps at 60 frames a second. The world goes first, so the backend sees the sources as this
    /// frame left them.
    /// </summary>
    private static void Frames(World world, RaylibAudio audio, int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Frame(1f / 60f);
            audio.Update(world);
        }
    }

    [Fact]
    public void EveryKindOfVoicePlaysThroughANullDevice()
    {
        if (!OperatingSystem.IsLinux()) return;
        UseAlsa("pcm.!default { type null }\n");
        using var world = new World();
        world.CreateObject("Camera").AddComponent<AudioListener>();
        using var audio = RaylibAudio.Open(world);
        Assert.True(audio.IsReady, string.Join("\n", world.Log.Recent));
        Assert.Same(audio, world.Audio.Backend);

        var shot = Synth.Gunshot(GunSound.Ak47);
        var gun = Source(world, "Rifle", new Vector3(3, 0, 5));
        for (int i = 0; i < 6; i++)
        {
            gun.PlayOneShot(shot, 0.8f);
            Frames(world, audio, 2);
        }
        var jet = Source(world, "Jet", new Vector3(-20, 5, 40));
        jet.Clip = Synth.JetEngineLoop();
        jet.Loop = true;
        jet.DopplerLevel = 1f;
        jet.Play();
        // Played and paused with no frame between, so the backend first meets this source already
        // paused.
        var steps = Source(world, "Steps", Vector3.Zero);
        steps.Clip = Synth.FootstepSnow();
        steps.Play();
        steps.Pause();
        world.Audio.PlayClipAtPoint(Synth.GrenadeExplosion(), new Vector3(0, 0, 30));
        world.Audio.MasterVolume = 0.4f;

        // In 90 frames, 1.5 seconds, the jet flies from (-20, 5, 40) to (25, 5, -50). After frame
        // 40 it is right above the origin, so its Doppler shift has to change from approaching to
        // leaving.
        for (int i = 0; i < 90; i++)
        {
            jet.Transform.Position += new Vector3(0.5f, 0, -1f);
            Frames(world, audio, 1);
        }
        steps.UnPause();
        // The loop is switched off while the clip plays, and 30 frames give the backend half a
        // second to deal with it.
        jet.Loop = false;
        Frames(world, audio, 30);
        // Asks Raylib itself, to three decimals, so the volume must have gone from the world to
        // the device.
        Assert.Equal(0.4f, Raylib_cs.Raylib.GetMasterVolume(), 3);

        gun.Stop();
        jet.Stop();
        // The source is destroyed without being stopped first; the frames after it make the
        // backend cope with a voice whose owner is gone.
        world.Destroy(steps.SceneObject);
        Frames(world, audio, 2);
        Assert.DoesNotContain(world.Log.Recent, l => l.StartsWith("audio:", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutADeviceTheGameIsSilentWithOneLogLine()
    {
        if (!OperatingSystem.IsLinux()) return;
        UseAlsa("pcm.!default { type hw card 31 }\nctl.!default { type hw card 31 }\n");
        using var world = new World();
        using var audio = RaylibAudio.Open(world);

        Assert.False(audio.IsReady);
        // The world gets the silent backend, so game code can go on playing sounds without asking
        // whether a device exists.
        Assert.IsType<NullAudioBackend>(world.Audio.Backend);
        var s = Source(world, "Rifle", Vector3.Zero);
        s.PlayOneShot(Synth.Gunshot(GunSound.M4));
        audio.Preload(Synth.Coin());
        Frames(world, audio, 5);
        // Exactly one line after a shot, a preload and five frames: the failure is reported once,
        // not at each use.
        Assert.Single(world.Log.Recent, l => l.StartsWith("audio:", StringComparison.Ordinal));
    }
}

/// <summary>
/// Tests in this collection run with no others beside them, because they change environment
/// variables and open an audio device that the whole process shares.
/// </summary>
[CollectionDefinition(RaylibAudioTests.Alone, DisableParallelization = true)]
public sealed class RaylibAudioCollection;
