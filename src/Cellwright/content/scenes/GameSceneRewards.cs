using System.Numerics;
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// Boosts and rewards on screen: the boost offers on the HUD's timers, the time-travel offer, the gift
// popup's three choices and the reward window the roulette's prizes pay through.
internal sealed partial class GameSceneSteps
{
    /// <summary>Where the time-travel offer sits: first of the row of offers under the creature's name.</summary>
    public static readonly Vector2 TimeTravelButtonCentre = BonusLayout.TimeTravelButton;

    public void Rewards()
    {
        BoostOffers();
        var travel = TimeTravelPopup();
        var reward = RewardWindow();
        // Closing the completed-creature notice is the game's natural break: a paced interstitial may come.
        Ui.Find("PopupCreatureDone/Close")?.gameObject.GetComponent<BioOpenPopup>()?.myEvent.Add(game.ShowIntTimerDelay);
        popups.popups.AddRange([travel, reward]);
        popups.modal.AddRange([travel, reward]);
        travel.SetActive(false);
        reward.SetActive(false);
    }

    // The speed and tap boost timers on the HUD are the video offers of their boosts.
    private void BoostOffers()
    {
        var hud = ui.guiMain!.transform;
        OfferOn(hud.Find("SpeedBoostPanel")!.gameObject, 164, game.AdsX2);
        OfferOn(hud.Find("TapBoostPanel")!.gameObject, 196, game.AdsX2Clicks);

        var travel = TextButton(hud, "TimeTravel", "", TimeTravelButtonCentre.X, TimeTravelButtonCentre.Y, BonusLayout.TimeTravelWidth,
            BonusLayout.HudButtonHeight, P.ButtonAmber, 0, 18);
        var caption = travel.transform.Find("Caption")!.gameObject.GetComponent<Label>()!;
        caption.text = Bilingual("Time travel", "Прыжок");
        // The clock near the left edge, the caption between it and the right edge with room on both sides.
        const float half = BonusLayout.TimeTravelWidth / 2f, iconX = -half + 17, iconHalf = 11;
        float captionLeft = iconX + iconHalf + BonusLayout.CaptionMargin, captionRight = half - BonusLayout.CaptionMargin;
        caption.width = (int)(captionRight - captionLeft);
        caption.fontSize = 16;
        caption.transform.localPosition = new Vector3((captionLeft + captionRight) / 2f, 0, 0);
        Sprite(travel.transform, "Icon", "clock", iconX, 0, 2 * (int)iconHalf, 2 * (int)iconHalf, P.Text, depth: 2);
        travel.onClick.AddRange([ControlSounds.Click, () => ui.popupTimeTravel?.SetActive(true)]);
        // The offer wiggles now and then to be noticed.
        Wiggle(travel.gameObject);
    }

    /// <summary>Makes a HUD panel the button of a video offer, with a small video badge in its corner.</summary>
    private static void OfferOn(GameObject panel, int width, Action offer)
    {
        MakeTouchable(panel, ControlSounds.Click, offer);
        Sprite(panel.transform, "Video", "video", width / 2f - 16, -22, 22, 22, P.Amber, depth: 3);
    }

    private static void Wiggle(GameObject go)
    {
        var tween = go.AddComponent<TweenRotation>();
        tween.from = new Vector3(0, 0, -6);
        tween.to = new Vector3(0, 0, 6);
        tween.duration = 0.25f;
        tween.style = TweenStyle.PingPong;
        tween.enabled = false;
        go.AddComponent<AdsRotation>().tr = tween;
    }

    private GameObject TimeTravelPopup()
    {
        var root = PopupRoot("PopupTimeTravel", 240, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 560, 320, P.Card, depth: 2);
        Sprite(root.transform, "Icon", "clock", 640, 250, 72, 72, P.Amber, depth: 4);
        Label(root.transform, "Title", Bilingual("Time travel", "Путешествие во времени"), 640, 310, 500, 40, 30, P.Text, depth: 5, bold: true);
        Label(root.transform, "Text", Bilingual("Ten minutes of income right now, for a video:", "Доход за десять минут сразу — за видео:"),
            640, 350, 500, 26, 19, P.TextDim, depth: 5);
        var amount = Label(root.transform, "Amount", "", 640, 386, 400, 36, 30, P.Cell, depth: 5, bold: true, digits: true);
        var view = root.AddComponent<TimeTravelView>();
        view.amount = amount;

        var video = VideoButton(root.transform, "Video", 640, 450, 220, Bilingual("Watch", "Смотреть"), game.AdsTimeTravel);
        Checker(root, "Waiting", 640, 450, video.gameObject);
        CloseButton(root, 892, 226);
        ui.popupTimeTravel = root;
        return root;
    }

    /// <summary>An amber button with a video icon and a caption.</summary>
    private static Button VideoButton(Transform parent, string name, float x, float y, int w, string caption, Action offer)
    {
        var b = Button(parent, name, x, y, w, 60, P.ButtonAmber, 6, ControlSounds.Click, offer);
        Sprite(b.transform, "Icon", "video", -w / 2f + 30, 0, 32, 32, P.Text, depth: 8);
        Label(b.transform, "Caption", caption, 18, 0, w - 70, 40, 20, P.Text, depth: 8, bold: true);
        return b;
    }

    /// <summary>While no video is loaded, a turning indicator stands where the video buttons are.</summary>
    private static void Checker(GameObject popup, string name, float x, float y, params GameObject[] buttons)
    {
        var waiting = Node(popup.transform, name, x, y);
        var spinner = Sprite(waiting.transform, "Spinner", "spinner_0", 0, 0, 40, 40, P.Cyan, depth: 8);
        var frames = spinner.gameObject.AddComponent<SpriteAnimation>();
        frames.frames.AddRange(Enumerable.Range(0, 8).Select(i => "spinner_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        frames.framesPerSecond = 12f;
        var checker = popup.AddComponent<RewardedAdsChecker>();
        checker.bufferingIcon = waiting;
        checker.objectsToDisable = buttons;
    }

    /// <summary>The gift popup's choices: take it, ten times it for a video, or 7 crystals with it for a video.</summary>
    private void GiftChoices(GameObject root)
    {
        var take = TextButton(root.transform, "Take", Bilingual("Take", "Забрать"), 640, 522, 180, 56, P.ButtonStrong, 6, 22,
            ControlSounds.Click, game.GetExtra, () => root.SetActive(false));
        var fade = Idle(take.gameObject.AddComponent<TweenAlpha>(), 1.5f);
        fade.from = 0f;
        fade.to = 1f;
        game.btnExtraSkip = fade;

        var x10 = VideoButton(root.transform, "VideoX10", 490, 446, 270, Bilingual("Ten times", "В десять раз"), game.AdsExtraClicks);
        var crystals = VideoButton(root.transform, "VideoCrystals", 790, 446, 270, "", () => game.AdsCrystals(BioGameManager.GiftCrystals));
        var caption = crystals.transform.Find("Caption")!.gameObject.GetComponent<Label>()!;
        caption.text = Bilingual("+7 crystals and gift", "+7 кристаллов и подарок");
        Wiggle(x10.gameObject);
        Checker(root, "Waiting", 640, 446, x10.gameObject, crystals.gameObject);
    }

    private GameObject RewardWindow()
    {
        var root = PopupRoot("PopupReward", 320, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 460, 300, P.Card, depth: 2);
        Label(root.transform, "Title", Bilingual("Your reward!", "Ваша награда!"), 640, 262, 400, 40, 30, P.Text, depth: 5, bold: true);
        var rewards = canvas.AddComponent<RewardManager>();
        rewards.rewardWindow = root;
        rewards.rewardCr = Sprite(root.transform, "Crystals", "crystal", 640, 338, 84, 84, Color.white, depth: 5).gameObject;
        rewards.rewardX2 = Sprite(root.transform, "X2", "lightning", 640, 338, 84, 84, P.Boost, depth: 5).gameObject;
        rewards.rewardX2Clicks = Sprite(root.transform, "X2Clicks", "plus", 640, 338, 84, 84, P.Boost, depth: 5).gameObject;
        rewards.rewardTime = Sprite(root.transform, "Time", "clock", 640, 338, 84, 84, P.Amber, depth: 5).gameObject;
        rewards.rewardText = Label(root.transform, "Prize", "", 640, 400, 420, 30, 24, P.Cell, depth: 5, bold: true);
        CloseButton(root, 640, 450, "OK", 140);
        return root;
    }
}
