using Peekshot.Engine;
using Peekshot.Game.Startup;
using QuonSDK;

namespace Peekshot.Game;

/// <summary>The level HUD and result panels: level label, shield gauge, tip, level complete and level failed, and the buttons that move on.</summary>
public class UIMANAGER : Component
{
    /// <summary>The level label ("关卡 n").</summary>
    public UiText lev = null!;
    /// <summary>The shield gauge; its fill amount (0..1) is the shield's charge.</summary>
    public UiImage shieldfill = null!;
    /// <summary>The level-complete panel.</summary>
    public Entity LEVCOM = null!;
    /// <summary>The level-failed panel.</summary>
    public Entity LEVFAIL = null!;
    /// <summary>The level-failed panel's hint, set to the cause of the loss when the panel shows.</summary>
    public UiText? failhint;
    /// <summary>The retry button of the HUD, hidden once the level ends.</summary>
    public Entity retrybutton = null!;
    /// <summary>The level director, found on start.</summary>
    public GAMEANAGER gm = null!;
    /// <summary>The player, found on start.</summary>
    public PLAYER PP = null!;
    /// <summary>The tip shown for the first seconds of level 1.</summary>
    public Entity tipText = null!;
    /// <summary>Once-only guard of the level-failed panel: 1 until it has been shown.</summary>
    public int j = 1;

    bool FailShown => j != 1;

    protected override void OnStart()
    {
        PP = FindFirst<PLAYER>()!;
        gm = FindFirst<GAMEANAGER>()!;
        lev.Text = "关卡 " + LevelProgression.LevelOfBuildIndex(World.Scenes.ActiveIndex);
        // The tip shows on the first level, and on the level where hiding first matters it says how.
        int level = LevelProgression.LevelOfBuildIndex(World.Scenes.ActiveIndex);
        if (World.Scenes.ActiveName == LevelProgression.SceneName(LevelProgression.FirstLevelIndex)) StartSequence(ShowTips());
        else if (level == DuckTipLevel)
        {
            var text = tipText.Transform.ChildCount > 0 ? tipText.Transform.GetChild(0).Entity.GetComponent<UiText>() : null;
            if (text != null) text.Text = DuckTip;
            StartSequence(ShowTips());
        }
    }

    /// <summary>The level where hiding first decides it, and what its tip says.</summary>
    public const int DuckTipLevel = 3;
    public const string DuckTip = "LET GO TO DUCK";

    /// <summary>The lost panel's hint when the player was worn down, and when a player shot hit a bystander.</summary>
    public const string HitTooOftenHint = "Hit too often: duck when the ! shows";
    public const string BystanderHint = "A bystander was hit: let them pass";

    public IEnumerator<Wait> ShowTips()
    {
        tipText.SetActive(true);
        yield return Wait.Seconds(3f);
        tipText.SetActive(false);
    }

    public void LC()
    {
        StopBanner();
        shieldfill.Enabled = false;
        retrybutton.SetActive(false);
        lev.Enabled = false;
        LEVCOM.SetActive(true);
        CombatFeedback.Won(World);
        var progress = FindFirst<fillcount>();
        if (progress != null) progress.Entity.SetActive(false);
    }

    public void LF()
    {
        StopBanner();
        if (FailShown) return;
        Log.Info("LF");
        PP.CloseStances();
        gm.playerrun = false;
        lev.Enabled = false;
        var progress = FindFirst<fillcount>();
        if (progress != null) progress.Entity.SetActive(false);
        retrybutton.SetActive(false);
        var path = PP.GetComponent<PathFollower>();
        if (path != null) path.Enabled = false;
        if (gm.activecrowd)
        {
            // No follower keeps chasing a fallen player.
            foreach (var en in gm.enemies)
            {
                var e = en.GetComponent<ENEMY>();
                if (e != null) e.followplayer = false;
            }
        }
        // A level is lost either way; a player still standing lost it by shooting a bystander.
        if (failhint != null) failhint.Text = PP.IsDown ? HitTooOftenHint : BystanderHint;
        LEVFAIL.SetActive(true);
        CombatFeedback.Lost(World);
        j++;
    }

    public void retry()
    {
        World.Scenes.LoadScene(World.Scenes.ActiveIndex);
        AdsFail();
    }

    public void next() => Next(World);

    public void AdsFail() => AdsFail(World);

    /// <summary>Won panel: a rewarded video that skips one level.</summary>
    public void GameWonWatchAdsPassLevel()
    {
        var world = World;
        QuonSDKInterface.Instance.OnRewardVideo = code => WonReward(world, code);
        SDKManager.Instance.ShowReward();
    }

    /// <summary>Lost panel: a rewarded video that passes the failed level.</summary>
    public void GameLoseWatchAdsPassLevel()
    {
        var world = World;
        QuonSDKInterface.Instance.OnRewardVideo = code => { if (code == RewardVideoResult.Watched) Next(world); };
        SDKManager.Instance.ShowReward();
    }

    // The handlers outlive this panel: a code that arrives after a scene change counts from the scene active then.
    static void WonReward(World world, string code)
    {
        if (code != RewardVideoResult.Watched) return;
        LevelProgression.MoveOn(world, 2);
        AdsFail(world);
    }

    static void Next(World world)
    {
        LevelProgression.MoveOn(world, 1);
        AdsFail(world);
    }

    static void AdsFail(World world)
    {
        var settings = world.Settings;
        int count = settings.GetInt("LevelFailads", 0);
        if (count == int.MaxValue)
        {
            // Only a damaged or edited file holds this; counting on would wrap to the most negative number.
            world.Log.Error($"Stored LevelFailads {count} is out of range; counting from 0");
            count = 2;
        }
        settings.SetInt("LevelFailads", count + 1);
        if (settings.GetInt("LevelFailads", 0) > 2) settings.SetInt("LevelFailads", 0);
    }

    static void StopBanner()
    {
        var banner = PlayShowAds.instance;
        if (banner.IsAlive()) banner!.showBanner = false;
    }
}
