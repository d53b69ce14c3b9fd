using System.Collections;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Routines;
using Dustline.Engine.UI;

using Dustline.Game.Level;
using Dustline.Game.Platform;

namespace Dustline.Game.Menu;

/// <summary>Types a level briefing letter by letter, with a tick per letter.</summary>
public sealed class AutoType : Behaviour
{
    public float letterPause = 0.2f;
    public AudioClip? sound;
    public string[] message = [];
    public string[] message1 = [];
    public int a;

    private static readonly ProcessStatic<AutoType?> s_ins = new("AutoType.ins");
    public static AutoType? ins { get => s_ins.Value; set => s_ins.Value = value; }

    [NonSerialized] private Text? _text;
    [NonSerialized] private AudioSource? _audio;
    [NonSerialized] private WaitSeconds? _pause;

    /// <summary>Whether a briefing is still being typed (for tools and tests).</summary>
    [NonSerialized] public bool Typing;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        _audio = GetComponent<AudioSource>();
    }

    protected override void Start() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    public void TextChange(int x)
    {
        int mode = World.Store.GetInt(StoreKeys.Mode);
        string[] set;
        if (mode == 0) set = message;
        else if (mode == 1) set = message1;
        else return;
        a = x;
        StopAllRoutines();
        Typing = false;
        if (_text != null) _text.Value = "";
        StartRoutine(TypeText(set));
    }

    private IEnumerator TypeText(string[] set)
    {
        string briefing = set[a];
        if (_pause == null || _pause.Seconds != letterPause) _pause = new WaitSeconds(letterPause);
        Typing = true;
        for (int i = 0; i < briefing.Length; i++)
        {
            if (_text != null) _text.Value += briefing[i];
            if (sound != null) _audio?.PlayOneShot(sound);
            if (i == briefing.Length - 1) break;
            yield return null;
            yield return _pause;
        }
        Typing = false;
    }
}

/// <summary>The first scene's way on: the menu after the splash has shown for <see cref="Delay"/> seconds.</summary>
public sealed class LoadGame : Behaviour
{
    public const float Delay = 6f;
    public const string MenuScene = "Menu";

    protected override void Start() => StartRoutine(After());

    private IEnumerator After()
    {
        yield return new WaitSeconds(Delay);
        Game();
    }

    public void Game() => World.Scenes.Load(MenuScene);
}

/// <summary>Six buttons for our other games, dealt in one of six orders, each opening its own game's address.</summary>
public sealed class CrossPromotion : Behaviour
{
    public SceneObject?[] Buttons = new SceneObject?[6];
    public Picture?[] ButtonImages = new Picture?[6];
    public string[] links = new string[6];
    public string[] Finallinks = new string[6];

    public int[,] a =
    {
        { 0, 1, 2, 3, 4, 5 },
        { 5, 3, 4, 2, 1, 0 },
        { 2, 4, 1, 5, 3, 0 },
        { 4, 2, 1, 3, 5, 0 },
        { 3, 0, 2, 5, 1, 4 },
        { 1, 5, 0, 2, 3, 4 },
    };

    protected override void OnEnable() => CreateRandomAds();

    public void CreateRandomAds() => Deal(World.Random.Range(0, 5));

    /// <summary>Deals by one row of the orders (the random draw picks the row).</summary>
    public void Deal(int r)
    {
        for (int i = 0; i < 6; i++)
        {
            int k = a[r, i];
            World.Log.Info("az" + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Buttons[i]?.GetComponent<Image>() is { } image) image.Picture = ButtonImages[k];
            Finallinks[i] = links[k];
        }
    }

    public void OpenUrl(int a) => Links.Open(World, Finallinks[a]);
}

/// <summary>Colours its text red while its control is selected, black otherwise.</summary>
public sealed class ColourChanger : Behaviour, ISelectHandler, IDeselectHandler
{
    public static readonly Rgba SelectedColour = new(1f, 0f, 0f, 1f);
    public static readonly Rgba PlainColour = new(0f, 0f, 0f, 1f);

    /// <summary>The text coloured; the object's own, else the first below it.</summary>
    public Text? text;

    protected override void Awake() => text ??= GetComponent<Text>() ?? GetComponentInChildren<Text>(includeInactive: true);

    public void OnSelect(PointerEventData? eventData)
    {
        if (text != null) text.Color = SelectedColour;
    }

    public void OnDeselect(PointerEventData? eventData)
    {
        if (text != null) text.Color = PlainColour;
    }
}

/// <summary>Hides an object a set time after this one is shown: message boxes close themselves.</summary>
public sealed class OnOff : Behaviour
{
    public SceneObject? obj;
    public float time = 2f;

    protected override void OnEnable()
    {
        // A box shown again starts its time afresh rather than closing on the earlier schedule.
        StopAllRoutines();
        StartRoutine(Later());
    }

    private IEnumerator Later()
    {
        yield return new WaitSeconds(time);
        off();
    }

    public void off() => obj?.SetActive(false);
}

/// <summary>Points the way in the first sniper level.</summary>
public sealed class ArrowOnOff : Behaviour
{
    public SceneObject? Arrow;

    protected override void OnEnable()
    {
        var store = World.Store;
        if (store.GetInt(StoreKeys.Mode) == 5 && store.GetInt(StoreKeys.LevelMode5) == 0) Arrow?.SetActive(true);
    }
}

/// <summary>Opens addresses from the scene data in the player's browser: absolute http and https only.</summary>
public static class Links
{
    /// <summary>The line the player sees when a link cannot be opened.</summary>
    public const string CannotOpen = "This link cannot be opened here.";

    /// <summary>The line the player sees when no browser took the link.</summary>
    public const string NoBrowser = "No web browser could open this link.";

    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Opens the address, or refuses it with a log line; returns whether it was opened.</summary>
    public static bool Open(World world, string? url)
    {
        if (!IsOpenable(url))
        {
            world.Log.Info($"link refused (only http and https addresses open): \"{url}\"");
            world.ReportLinkFailure(CannotOpen);
            return false;
        }
        world.OpenUrl(url!);
        return true;
    }
}

/// <summary>
/// Shows the player, in one line, that a link did not open: the host reports it from whatever thread
/// found out, and the line stays a few seconds.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    public Text? Line;
    public float Seconds = 4f;

    [NonSerialized] private float _left;

    protected override void Update()
    {
        if (World.TryTakeLinkFailure(out var line) && Line != null)
        {
            // Several at once (a double click) show as one.
            while (World.TryTakeLinkFailure(out var more)) line = more;
            Line.Value = line;
            Line.SceneObject.SetActive(true);
            _left = Seconds;
            return;
        }
        if (_left <= 0f) return;
        _left -= World.Time.UnscaledDeltaTime;
        if (_left <= 0f) Line?.SceneObject.SetActive(false);
    }
}
