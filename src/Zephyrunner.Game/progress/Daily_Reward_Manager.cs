using System.Globalization;
using System.Numerics;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Game.progress;

/// <summary>One reward chest as the content authors it: the card's caption and picture, and what it pays.</summary>
public sealed class DailyRewardInfo
{
    /// <summary>Caption on the card.</summary>
    public string DayInfo = "Day 1";

    public Texture2D? RewardImage;

    /// <summary>Cash paid when the chest is claimed; also shown on the card.</summary>
    public int RewardAmount = 100;

    /// <summary>Played when this chest is claimed.</summary>
    public AudioClip? RewardCollectAudioClip;

    /// <summary>Kept for the content's own use; the chest logic reads the card's button instead.</summary>
    public Button? RewardButton;
}

/// <summary>
/// The daily reward chests: a row of cards built from a template, claimed one at a time in order, each
/// claimable once <see cref="msToWait"/> has passed since the previous claim (for the very first chest, since
/// the first start on this machine), cycling back to the first after the last. The moment of the last claim
/// and the index of the next chest live in the store, so the wait keeps running while the game is closed.
/// Only elapsed clock time counts: there is no calendar, and setting the clock back makes the chest
/// claimable at once. A stored index or moment that does not fit is replaced, with a warning, never fatal.
/// </summary>
public sealed class Daily_Reward_Manager : Behaviour
{
    /// <summary>Names of the card template's children that the chest logic fills in.</summary>
    public const string CardDayText = "DayText";
    public const string CardAmountText = "AmountText";
    public const string CardStatusText = "StatusText";
    public const string CardRewardImage = "RewardImage";

    /// <summary>Optional children: shown on cards already claimed in this round, and on cards still to come.</summary>
    public const string CardCollectedMark = "CollectedMark";
    public const string CardLockedMark = "LockedMark";

    public const string CollectedStatus = "COLLECTED";
    public const string ComingSoonStatus = "COMING SOON";
    public const string ClaimStatus = "CLAIM";
    public const string JustCollectedStatus = "Collected";

    /// <summary>The wait while content gives none (or an unusable one), in milliseconds.</summary>
    public const float DefaultWaitMs = 5000f;

    /// <summary>The longest wait the countdown shows sensibly: thirty days, in milliseconds.</summary>
    public const float MaxWaitMs = 30f * 24f * 3600f * 1000f;

    private const ulong TicksPerMillisecond = 10_000UL;

    public static Daily_Reward_Manager? Instance { get; private set; }

    /// <summary>The chests, in claiming order.</summary>
    public DailyRewardInfo[] TotalReward = [];

    public SceneObject? DailyRewardPanel;

    /// <summary>Parent of the chest cards; card i is built as its child i.</summary>
    public SceneObject? DailyRewardContainer;

    /// <summary>One chest card: a button on the root and the named children above.</summary>
    public Template? DailyRewardTemplate;

    /// <summary>The countdown or "CLAIM" outside the cards.</summary>
    public Text? mainTimer;

    /// <summary>Wait between claims, in milliseconds.</summary>
    public float msToWait = DefaultWaitMs;

    /// <summary>Played when the panel opens or closes.</summary>
    public AudioClip? buttonClickSound;

    /// <summary>The current chest's claim sound.</summary>
    public AudioClip? CurrentRewardAudioClip;

    /// <summary>Found (or added) on this object on the first frame; plays both sounds as one-shots.</summary>
    public AudioSource? audioSource;

    /// <summary>The cards' claim buttons, in card order, built on the first frame.</summary>
    public Button[] chestButton = [];

    /// <summary>In-memory copy of the moment of the last claim, in ticks of local time.</summary>
    public ulong LastChestOpen;

    /// <summary>Status label of the current chest's card.</summary>
    public Text? chestTimer;

    /// <summary>The control that opens the chest panel; hidden when the content has no chests.</summary>
    public SceneObject? OpenDailyRewardButton;

    private Text?[] _statusLabels = [];
    private SceneObject?[] _collectedMarks = [];
    private SceneObject?[] _lockedMarks = [];
    private float _remainingSeconds;
    private long _longWaitHours = -1;
    private string _longWaitHoursText = string.Empty;

    /// <summary>The moment of the last claim as stored: decimal text of the tick count, empty before the first start.</summary>
    public string LastChestOpenString
    {
        get => World.Store.GetString(SavedKeys.LastChestOpen, string.Empty);
        set => World.Store.SetString(SavedKeys.LastChestOpen, value);
    }

    /// <summary>Index of the next chest to claim, kept only in the store; an index outside the list reads as 0.</summary>
    public int CheckCollected
    {
        get => StoredIndex.OrFirst(World.Store.GetInt(SavedKeys.ChestsOpened, 0), TotalReward.Length);
        set => World.Store.SetInt(SavedKeys.ChestsOpened, value);
    }

    public void OpenDailyReward()
    {
        PlayClickAudioSound();
        DailyRewardPanel?.SetActive(true);
    }

    public void CloseDailyReward()
    {
        PlayClickAudioSound();
        DailyRewardPanel?.SetActive(false);
    }

    /// <summary>Claims the current chest, if it is claimable: pays it, restarts the wait and moves on to the next.</summary>
    public void ChestClick()
    {
        if (chestButton.Length == 0)
        {
            return;
        }

        var current = CheckCollected;

        // Only the current card's button is ever clickable, and only once its wait is over; a call from
        // anywhere else (a script) gets the same rule rather than an early payout.
        if (!chestButton[current].Interactable)
        {
            return;
        }

        var garage = CarLockManager.Instance;
        if (garage is null)
        {
            Log.Error("ChestClick: no garage in the scene to pay the chest into; the chest stays claimable");
            return;
        }

        PlayCollectRewardAudioClip();
        LastChestOpen = NowTicks();
        LastChestOpenString = LastChestOpen.ToString(CultureInfo.InvariantCulture);
        chestButton[current].Interactable = false;
        if (chestTimer is not null)
        {
            chestTimer.Value = JustCollectedStatus;
        }

        garage.AddCash(TotalReward[current].RewardAmount);
        if (current < TotalReward.Length - 1)
        {
            CheckCollected = current + 1;
            UpdateDailyRewardInfo();
        }
        else
        {
            ResetValues();
        }

        UpdateDayInfo();
    }

    /// <summary>True once the wait is over (strictly: a remaining wait of exactly 0 is not yet); then both labels read "CLAIM".</summary>
    public bool IsChestReady()
    {
        _remainingSeconds = RemainingSeconds();
        if (!(_remainingSeconds < 0f))
        {
            return false;
        }

        SetTimerLabels(ClaimStatus);
        return true;
    }

    public void UpdateCurrency() => CarLockManager.Instance?.UpdateCash();

    /// <summary>Builds one card per chest under the container, wired to <see cref="ChestClick"/>.</summary>
    public void PopulateAllDaysRewards()
    {
        if (DailyRewardTemplate is null || DailyRewardContainer is null)
        {
            Log.Error("Daily_Reward_Manager: the card template or its container is missing; no chest cards are built");
            return;
        }

        var count = TotalReward.Length;
        var buttons = new Button[count];
        _statusLabels = new Text?[count];
        _collectedMarks = new SceneObject?[count];
        _lockedMarks = new SceneObject?[count];
        for (var j = 0; j < count; j++)
        {
            var card = DailyRewardTemplate.Spawn(World, DailyRewardContainer.Transform);
            card.Transform.LocalScale = Vector3.One;
            var info = TotalReward[j];
            var warn = j == 0;
            SetCardText(card, CardDayText, info.DayInfo, warn);
            SetCardText(card, CardAmountText, info.RewardAmount.ToString(CultureInfo.InvariantCulture), warn);
            if (CardPart<Image>(card, CardRewardImage, warn) is { } image)
            {
                image.Texture = info.RewardImage;
            }

            _statusLabels[j] = CardPart<Text>(card, CardStatusText, warn);
            _collectedMarks[j] = card.Find(CardCollectedMark);
            _lockedMarks[j] = card.Find(CardLockedMark);

            var button = card.GetComponent<Button>();
            if (button is null)
            {
                Log.Error($"Daily_Reward_Manager: the chest card '{card.Name}' has no button on its root; the chests cannot be claimed");
                return;
            }

            buttons[j] = button;
            button.AddListener(ChestClick);
        }

        chestButton = buttons;
    }

    /// <summary>Sets every card's status for the current index: earlier ones collected, later ones coming soon.</summary>
    public void UpdateDailyRewardInfo()
    {
        UpdateDayInfo();
        var current = CheckCollected;
        for (var i = 0; i < chestButton.Length; i++)
        {
            chestButton[i].Interactable = false;
            SetLabel(_statusLabels[i], i > current ? ComingSoonStatus : CollectedStatus);
            _collectedMarks[i]?.SetActive(i < current);
            _lockedMarks[i]?.SetActive(i > current);
        }
    }

    /// <summary>Points the status label and claim sound at the current chest.</summary>
    public void UpdateDayInfo()
    {
        if (chestButton.Length == 0)
        {
            return;
        }

        var current = CheckCollected;
        chestTimer = _statusLabels[current];
        CurrentRewardAudioClip = TotalReward[current].RewardCollectAudioClip;
    }

    /// <summary>Starts the round again from the first chest.</summary>
    public void ResetValues()
    {
        CheckCollected = 0;
        UpdateDailyRewardInfo();
    }

    public void PlayClickAudioSound() => PlayOneShot(buttonClickSound);

    public void PlayCollectRewardAudioClip() => PlayOneShot(CurrentRewardAudioClip);

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        if (TotalReward.Length == 0)
        {
            Log.Warning("Daily_Reward_Manager: the chest list is empty; the daily reward button is hidden");
            OpenDailyRewardButton?.SetActive(false);
            DailyRewardPanel?.SetActive(false);
            Enabled = false;
            return;
        }

        if (!(msToWait >= 0f && msToWait <= MaxWaitMs))
        {
            Log.Warning($"Daily_Reward_Manager: msToWait {msToWait} is not a usable wait; using {DefaultWaitMs} ms");
            msToWait = DefaultWaitMs;
        }

        var storedIndex = World.Store.GetInt(SavedKeys.ChestsOpened, 0);
        if (!StoredIndex.IsInRange(storedIndex, TotalReward.Length))
        {
            Log.Warning($"Stored \"ChestsOpened\" is {storedIndex}, but there are {TotalReward.Length} chests; the next chest is the first");
        }

        LastChestOpen = ReadLastChestOpen();
        PopulateAllDaysRewards();
        UpdateDailyRewardInfo();
        UpdateCurrency();
    }

    protected override void OnUpdate()
    {
        if (chestButton.Length == 0)
        {
            return;
        }

        var button = chestButton[CheckCollected];
        if (button.Interactable)
        {
            return;
        }

        if (IsChestReady())
        {
            button.Interactable = true;
            button.Enabled = true;
        }
        else
        {
            ShowCountdown(_remainingSeconds);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static void Split(float remaining, out long hours, out int minutes, out int seconds)
    {
        hours = (long)remaining / 3600;
        var rest = remaining - (hours * 3600f);
        minutes = (int)rest / 60;
        seconds = (int)MathF.Round(rest % 60f, MidpointRounding.AwayFromZero);
    }

    // The countdown's pieces, made once: it changes every second, and the labels take pieces without a new string.
    private static readonly string[] HourTexts = Texts(100, h => $" {h}h ");
    private static readonly string[] MinuteTexts = Texts(60, m => m.ToString("00", CultureInfo.InvariantCulture) + "m ");
    private static readonly string[] SecondTexts = Texts(61, s => s.ToString("00", CultureInfo.InvariantCulture) + "s");

    private static string[] Texts(int count, Func<int, string> text)
    {
        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            texts[i] = text(i);
        }

        return texts;
    }

    private string HoursText(long hours)
    {
        if (hours >= 0 && hours < HourTexts.Length)
        {
            return HourTexts[hours];
        }

        // Waits of a hundred hours and more: made when the hour changes.
        if (hours != _longWaitHours)
        {
            _longWaitHours = hours;
            _longWaitHoursText = string.Concat(" ", hours.ToString(CultureInfo.InvariantCulture), "h ");
        }

        return _longWaitHoursText;
    }

    private static void SetLabel(Text? label, string text)
    {
        if (label is not null)
        {
            label.Value = text;
        }
    }

    private static T? CardPart<T>(SceneObject card, string childName, bool warnIfMissing) where T : class
    {
        var part = card.Find(childName)?.GetComponent<T>();
        if (part is null && warnIfMissing)
        {
            Log.Warning($"Daily_Reward_Manager: the chest card has no child '{childName}' with a {typeof(T).Name}");
        }

        return part;
    }

    private static void SetCardText(SceneObject card, string childName, string value, bool warnIfMissing) =>
        SetLabel(CardPart<Text>(card, childName, warnIfMissing), value);

    private ulong NowTicks() => (ulong)World.Clock.Now.Ticks;

    // The difference is unsigned on purpose: a clock set back before the last claim wraps it to a huge
    // elapsed time, which makes the chest claimable at once instead of locking the player out.
    private float RemainingSeconds()
    {
        var elapsedMs = unchecked(NowTicks() - LastChestOpen) / TicksPerMillisecond;
        return (msToWait - elapsedMs) / 1000f;
    }

    // The countdown text: a space, whole hours (past 23 for waits over a day), then minutes and seconds with
    // two digits each; seconds are the rounded remainder, so 59.5 s and more show as 60. The labels take it
    // as three ready-made pieces, so a countdown ticking every second makes no strings.
    private void ShowCountdown(float remaining)
    {
        Split(remaining, out var hours, out var minutes, out var seconds);
        var hoursText = HoursText(hours);
        var minutesText = MinuteTexts[Math.Clamp(minutes, 0, MinuteTexts.Length - 1)];
        var secondsText = SecondTexts[Math.Clamp(seconds, 0, SecondTexts.Length - 1)];
        chestTimer?.SetPieces(hoursText, minutesText, secondsText);
        mainTimer?.SetPieces(hoursText, minutesText, secondsText);
    }

    private void SetTimerLabels(string text)
    {
        SetLabel(chestTimer, text);
        SetLabel(mainTimer, text);
    }

    private void PlayOneShot(AudioClip? clip)
    {
        if (clip is not null)
        {
            audioSource?.PlayOneShot(clip);
        }
    }

    private ulong ReadLastChestOpen()
    {
        var stored = LastChestOpenString;
        if (stored.Length == 0)
        {
            // The first start on this machine: the first chest waits one full interval from now.
            LastChestOpenString = NowTicks().ToString(CultureInfo.InvariantCulture);
            Log.Debug("1: " + LastChestOpenString);
            Log.Debug("2: " + NowTicks().ToString(CultureInfo.InvariantCulture));
        }
        else if (!ulong.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            Log.Warning($"Stored \"LastChestOpen\" is \"{stored}\", which is not a tick count; the wait for the next chest starts again now");
            LastChestOpenString = NowTicks().ToString(CultureInfo.InvariantCulture);
        }

        return ulong.Parse(LastChestOpenString, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
