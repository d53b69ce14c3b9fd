using System.Collections;
using System.Globalization;
using Dustline.Engine.Routines;
using Dustline.Game.Ads;
using Dustline.Game.Platform;

namespace Dustline.Game.Level;

public sealed partial class Gameplay
{
    public const string GamePlayScene = "GamePlay";
    public const string MenuScene = "Menu";
    public const int CoinsPerWin = 100;

    /// <summary>The deathmatch's hardest step: wins raise "Difficulty" up to here.</summary>
    public const int LastDifficultyStep = 52;

    /// <summary>Wins between two offers of the reward panel.</summary>
    public const int WinsPerReward = 3;

    // ---- victory and defeat ---------------------------------------------------------------------

    /// <summary>The victory routine: unlock, coins, statistics, then the reward panel or the complete panel.</summary>
    public IEnumerator Complete()
    {
        CompleteFlag = true;
        AutoFire = false;
        var store = Store;
        var mode = _mode;

        // Only the rule of the mode played can apply; winning below the highest unlocked level unlocks
        // nothing. The level is the one played, not the raw key: a key the lists do not reach (50 in
        // a campaign, or -1) plays the nearest level there is, and winning that one counts as
        // winning it, also when the key had run ahead of the unlock.
        if (mode.UnlockKey != null)
        {
            int played = _played;
            if (played >= store.GetInt(mode.UnlockKey)) store.SetInt(mode.UnlockKey, played == int.MaxValue ? played : played + 1);
        }
        else if (mode.Deathmatch && store.GetInt(StoreKeys.Difficulty) <= LastDifficultyStep - 1)
        {
            store.SetInt(StoreKeys.Difficulty, store.GetInt(StoreKeys.Difficulty) + 1);
        }

        switch (mode.TeamKills)
        {
            case TeamKills.OfWinCount:
                Show(T_killText, true);
                TeamKillCount = WinCount - EnemyKilled_Player;
                break;
            case TeamKills.OfTotalEnemy:
                Show(T_killText, true);
                TeamKillCount = TotalEnemy - EnemyKilled_Player;
                break;
        }

        // The last level of a campaign has no next level.
        if (mode.Levels is { } levels && _played + 1 >= levels) Show(Next_B, false);

        store.AddInt(StoreKeys.TotalCoins, CoinsPerWin);

        yield return new WaitSeconds(2f);

        Audio_Source?.PlayOneShot(Win);
        Show(StatsPannel, true);
        SetText(HeadShot, Headshot_Counter);
        SetText(Team_KilNo, TeamKillCount);
        SetText(My_KilNo, EnemyKilled_Player);
        if (Damage_Text != null) Damage_Text.Value = FormatDamage(DamageCount);

        yield return new WaitSeconds(4f);

        Show(StatsPannel, false);
        reward++;
        if (reward == WinsPerReward)
        {
            reward = 0;
            ShowRewardChoice();
            yield break;
        }
        AdsScript.instance?.LevelComplete();
        Show(CompletePannel, true);
        yield return new WaitSeconds(1f);
    }

    /// <summary>Up to seven significant digits, no trailing zeros: 450, 372.5.</summary>
    public static string FormatDamage(float damage) => damage.ToString("G7", CultureInfo.InvariantCulture);

    private void ShowRewardChoice()
    {
        var panel = RewardPannel;
        if (panel == null) return;
        panel.SetActive(true);
        for (int i = 0; i < 3 && i < panel.ChildCount; i++) panel.GetChild(i).SetActive(false);
        int pick = World.Random.Range(0, 1);
        if (pick < panel.ChildCount) panel.GetChild(pick).SetActive(true);
    }

    /// <summary>After a reward was chosen: the end-of-level advert and the complete panel.</summary>
    public IEnumerator CompleteAd()
    {
        AdsScript.instance?.LevelComplete();
        Show(CompletePannel, true);
        yield return new WaitSeconds(1f);
    }

    /// <summary>The defeat routine: the fail panel 1.5 seconds after the death. Nothing is saved.</summary>
    public IEnumerator Fail()
    {
        FailFlag = true;
        AutoFire = false;
        yield return new WaitSeconds(1.5f);
        AdsScript.instance?.LevelFail();
        Show(FailPannel, true);
    }

    // ---- rewards --------------------------------------------------------------------------------

    public void AddGrenadeReward()
    {
        Store.AddInt(StoreKeys.Grenades, 1);
        Show(RewardPannel, false);
        StartRoutine(CompleteAd());
    }

    public void AddHealReward()
    {
        Store.AddInt(StoreKeys.HealCount, 1);
        Show(RewardPannel, false);
        StartRoutine(CompleteAd());
    }

    // ---- buttons --------------------------------------------------------------------------------

    /// <summary>Advances the mode's level key (modes 0 and 1 stop at level 14) and reloads the level.</summary>
    public void Next()
    {
        var store = Store;
        // A campaign stops at its last level; a ladder goes on.
        if (_mode.LevelKey is { } key && (_mode.Levels is not { } levels || store.GetInt(key) + 1 <= levels - 1))
            store.AddInt(key, 1);
        World.Scenes.Load(GamePlayScene);
    }

    public void Restart() => World.Scenes.Load(GamePlayScene);

    public void Home() => World.Scenes.Load(MenuScene);

    public void Pause()
    {
        Show(PausePannel, true);
        PauseFlag = true;
        // A paused fight is silent: shots, voices and steps hold where they are until Resume.
        World.Audio.HoldAll = true;
        AdsScript.instance?.LevelPause();
        World.Time.TimeScale = PauseTimeScale;
    }

    public void Resume()
    {
        Show(PausePannel, false);
        PauseFlag = false;
        World.Audio.HoldAll = false;
        World.Time.TimeScale = 1f;
    }

    /// <summary>The settings reached from the pause panel (mouse, view, sound, keys); the level stays paused behind them.</summary>
    public void OpenSettings()
    {
        if (SettingsPannel == null) return;
        Show(PausePannel, false);
        Show(SettingsPannel, true);
    }

    /// <summary>Back from the settings to the pause panel.</summary>
    public void CloseSettings()
    {
        if (SettingsPannel is not { ActiveSelf: true }) return;
        Show(SettingsPannel, false);
        Show(PausePannel, true);
    }

    [NonSerialized] private bool _controlsFromPause;

    public void ControlSettingOn()
    {
        _controlsFromPause = PauseFlag;
        // The editor needs the whole screen; the pause panel waits behind it.
        if (_controlsFromPause) Show(PausePannel, false);
        Show(ControlSet, true);
        PauseFlag = true;
        World.Audio.HoldAll = true;
        World.Time.TimeScale = PauseTimeScale;
    }

    /// <summary>
    /// Closes the layout editor back into the state it was opened from: opened from the pause panel,
    /// the level stays paused behind it, so no enemy shoots while the panel still says paused.
    /// </summary>
    public void ControlSettingOff()
    {
        Show(ControlSet, false);
        if (_controlsFromPause)
        {
            _controlsFromPause = false;
            Show(PausePannel, true);
            return;
        }
        PauseFlag = false;
        World.Audio.HoldAll = false;
        World.Time.TimeScale = 1f;
    }

    /// <summary>The automatic-fire toggle: saved at once, so the next level starts the same way.</summary>
    public void Auto_fire(bool value)
    {
        Store.SetInt(StoreKeys.AutoFire, value ? 0 : 1);
        AutoFire = value;
    }

    public void CrouchButton()
    {
        if (_crouch != null) _crouch.Crouched = !_crouch.Crouched;
    }

    public void CrouchDisable()
    {
        if (_crouch is { Crouched: true }) _crouch.Crouched = false;
    }

    /// <summary>True while enemy guns hold fire: the level is decided or paused.</summary>
    public bool GunsHold => CompleteFlag || FailFlag || PauseFlag;
}
