/*
 * Spells out slash-separated object paths as compile-time strings and holds no behaviour. The
 * nesting of the classes follows the nesting of the objects, so a member's qualified name reads
 * like its path: HUD.TapBoost.Time is "Canvas/HUD/TapBoost/Time". Every string is a full literal,
 * not joined from its parent's, so renaming or moving an object means editing its own string and
 * every string below it. The compiler checks that a member exists, not that its text matches an
 * object, so the strings must follow the names given where the scene is built, for instance by
 * GameSceneSteps for the bonus panel and its dialogs.
 */
namespace Cellwright.Content.Scenes;

/// <summary>
/// Paths of the game screen's objects under the canvas, one constant each (a class where an object has named
/// parts): tests name an object by its constant, so a renamed or vanished one is found where the constant is
/// used rather than when a test runs.
/// </summary>
public static class GamePaths
{
    /// <summary>
    /// Root of the tree. The paths below repeat this text and do not refer to the constant, so
    /// changing it alone would leave them all under the old root.
    /// </summary>
    public const string Canvas = "Canvas";

    /// <summary>
    /// Comes from GameSceneSteps.Bonus, which returns early when the content has no bonus section.
    /// The panel, PopupShop, PopupAfterX2, HUD.Bonus and the eight dialogs are then not made by it,
    /// and a test using them needs content that has that section.
    /// </summary>
    public const string BonusPanel = "Canvas/BonusPanel";
    /// <summary>
    /// A plain string, usable directly as an argument. Giving it a named part would turn it into a
    /// class, and each use would then have to become DialogFreeReward.Path.
    /// </summary>
    public const string DialogFreeReward = "Canvas/DialogFreeReward";
    /// <summary>
    /// Yes is the button captioned OK here. It runs CloseShopLockDialog, just as the dialog's ×
    /// does, so pressing it confirms nothing.
    /// </summary>
    public static class DialogNoGenes
    {
        /// <summary>
        /// A class name is not a value in C#, so the object's own path needs a member. Each nested
        /// class has its own Path, and the inner one hides the outer: inside Effects.Refusals, a
        /// bare Path means the Refusals object, not Effects.
        /// </summary>
        public const string Path = "Canvas/DialogNoGenes";
        public const string Yes = "Canvas/DialogNoGenes/Yes";
    }
    /// <summary>
    /// Belongs to the spore controller, unlike DialogNoGenes. Its OK button and its × both run
    /// CloseNoCrystalsDialog, so the handler's name speaks of crystals while the object's speaks of
    /// spores.
    /// </summary>
    public static class DialogNoSpores
    {
        public const string Path = "Canvas/DialogNoSpores";
        public const string Yes = "Canvas/DialogNoSpores/Yes";
    }
    /// <summary>
    /// The price appears twice: Amount is the label the controller knows as
    /// currentLockItemPriceLabel, and the Caption inside Yes is its buyPriceLabel. A test that
    /// reads the price can use Amount; the button's copy lies one level below Yes.
    /// </summary>
    public static class DialogShopLock
    {
        public const string Path = "Canvas/DialogShopLock";
        public const string Amount = "Canvas/DialogShopLock/Amount";
        public const string Yes = "Canvas/DialogShopLock/Yes";
    }
    /// <summary>
    /// Yes is a video button that shares its position with an object called Waiting, which the
    /// builder ties to it through Checker. The count of videos left is shown by an Amount label,
    /// which LockCountView is given.
    /// </summary>
    public static class DialogSimpleLock
    {
        public const string Path = "Canvas/DialogSimpleLock";
        public const string Yes = "Canvas/DialogSimpleLock/Yes";
    }
    /// <summary>
    /// The price is shown only in the dialog's Amount label. The caption of Yes is a fixed word,
    /// whereas in DialogShopLock the caption is itself a price label.
    /// </summary>
    public static class DialogSporesBuy
    {
        public const string Path = "Canvas/DialogSporesBuy";
        public const string Yes = "Canvas/DialogSporesBuy/Yes";
    }
    /// <summary>
    /// Same shape as DialogVideoReward but answered by the other controller: Yes runs
    /// RewardDialogYes on the spore dialogs, not the handler used for genes.
    /// </summary>
    public static class DialogSporesReward
    {
        public const string Path = "Canvas/DialogSporesReward";
        public const string Yes = "Canvas/DialogSporesReward/Yes";
    }
    /// <summary>
    /// Yes here and Yes in DialogFreeReward run the same handler, RewardDialogYesInspector, but the
    /// two dialogs have separate amount labels. Amount is the one for the video reward.
    /// </summary>
    public static class DialogVideoReward
    {
        public const string Path = "Canvas/DialogVideoReward";
        public const string Amount = "Canvas/DialogVideoReward/Amount";
        public const string Yes = "Canvas/DialogVideoReward/Yes";
    }
    public static class Effects
    {
        public const string Path = "Canvas/Effects";
        /// <summary>
        /// The digit that ends each name below is part of the object's name, so it belongs in the
        /// string as well as in the member.
        /// </summary>
        public static class Refusals
        {
            public const string Path = "Canvas/Effects/Refusals";
            public const string NoVideo0 = "Canvas/Effects/Refusals/NoVideo0";
            public const string NotEnoughCrystals0 = "Canvas/Effects/Refusals/NotEnoughCrystals0";
        }
    }
    /// <summary>
    /// Some objects under this node are added by separate building steps. The bonus step adds Bonus
    /// and turns the existing CrystalPanel into a button, so the HUD has to be built before that
    /// step runs.
    /// </summary>
    public static class HUD
    {
        public const string Path = "Canvas/HUD";
        public static class Achievements
        {
            public const string Path = "Canvas/HUD/Achievements";
            public const string Badge = "Canvas/HUD/Achievements/Badge";
        }
        public const string Bonus = "Canvas/HUD/Bonus";
        public const string CellField = "Canvas/HUD/CellField";
        public static class Creature
        {
            public const string Path = "Canvas/HUD/Creature";
            public const string Name = "Canvas/HUD/Creature/Name";
            public const string Percent = "Canvas/HUD/Creature/Percent";
        }
        /// <summary>
        /// GameSceneSteps.HudButtons finds this object by the literal "CrystalPanel" and counts on
        /// it being there. Renaming it takes a change to that literal as well as to this string.
        /// </summary>
        public const string CrystalPanel = "Canvas/HUD/CrystalPanel";
        public const string Crystals = "Canvas/HUD/Crystals";
        public const string Daily = "Canvas/HUD/Daily";
        public static class Extras
        {
            public const string Path = "Canvas/HUD/Extras";
            public const string ClickBonus = "Canvas/HUD/Extras/ClickBonus";
            public static class OfflineMax
            {
                public const string Path = "Canvas/HUD/Extras/OfflineMax";
                public const string Price = "Canvas/HUD/Extras/OfflineMax/Price";
            }
        }
        public static class Facts
        {
            public const string Path = "Canvas/HUD/Facts";
            public const string Text = "Canvas/HUD/Facts/Text";
        }
        public const string HideGui = "Canvas/HUD/HideGui";
        public const string Income = "Canvas/HUD/Income";
        public const string Money = "Canvas/HUD/Money";
        public const string MoneyPanel = "Canvas/HUD/MoneyPanel";
        public static class Motion
        {
            public const string Path = "Canvas/HUD/Motion";
            public const string Off = "Canvas/HUD/Motion/Off";
            public const string On = "Canvas/HUD/Motion/On";
        }
        public static class Notation
        {
            public const string Path = "Canvas/HUD/Notation";
            public const string Caption = "Canvas/HUD/Notation/Caption";
        }
        public const string PrestigeMultiplier = "Canvas/HUD/PrestigeMultiplier";
        public const string PrestigePanel = "Canvas/HUD/PrestigePanel";
        public const string Rotation = "Canvas/HUD/Rotation";
        public const string SaveButton = "Canvas/HUD/SaveButton";
        public const string Settings = "Canvas/HUD/Settings";
        public static class SpeedBoost
        {
            public const string Path = "Canvas/HUD/SpeedBoost";
            public const string Caption = "Canvas/HUD/SpeedBoost/Caption";
            public const string Time = "Canvas/HUD/SpeedBoost/Time";
        }
        public const string SpeedBoostPanel = "Canvas/HUD/SpeedBoostPanel";
        public const string Statistics = "Canvas/HUD/Statistics";
        public static class TapBoost
        {
            public const string Path = "Canvas/HUD/TapBoost";
            public const string Time = "Canvas/HUD/TapBoost/Time";
        }
        public const string TapBoostPanel = "Canvas/HUD/TapBoostPanel";
        public const string TimeTravel = "Canvas/HUD/TimeTravel";
        /// <summary>
        /// Screen0 and Screen1 have the same part names, so Card or Highlight means something only
        /// with its screen in front: Tutorial.Screen1.Card is "Canvas/HUD/Tutorial/Screen1/Card".
        /// </summary>
        public static class Tutorial
        {
            public const string Path = "Canvas/HUD/Tutorial";
            public const string Fader = "Canvas/HUD/Tutorial/Fader";
            public static class Screen0
            {
                public const string Path = "Canvas/HUD/Tutorial/Screen0";
                public const string Card = "Canvas/HUD/Tutorial/Screen0/Card";
                public const string Highlight = "Canvas/HUD/Tutorial/Screen0/Highlight";
            }
            public static class Screen1
            {
                public const string Path = "Canvas/HUD/Tutorial/Screen1";
                public const string Card = "Canvas/HUD/Tutorial/Screen1/Card";
                public const string Highlight = "Canvas/HUD/Tutorial/Screen1/Highlight";
            }
            public const string Starter = "Canvas/HUD/Tutorial/Starter";
        }
    }
    public const string NoConnection = "Canvas/NoConnection";
    /// <summary>
    /// SavePanel has a nested class that is also called Panel. From outside, GamePaths.Panel is
    /// "Canvas/Panel" and GamePaths.SavePanel.Panel is "Canvas/SavePanel/Panel"; written inside
    /// SavePanel, a bare Panel means the nested one.
    /// </summary>
    public static class Panel
    {
        public const string Path = "Canvas/Panel";
        public const string CreaturesButton = "Canvas/Panel/CreaturesButton";
        public static class Multiplier
        {
            public const string Path = "Canvas/Panel/Multiplier";
            public const string Text = "Canvas/Panel/Multiplier/Text";
        }
        public const string PanelBack = "Canvas/Panel/PanelBack";
        /// <summary>
        /// Two classes are called Tab0. This one sits directly under Panel and leads to the
        /// scrolled list, while Panel.Tabs.Tab0 sits under Tabs and has a Name. Mixing them up
        /// still compiles, because both have a Path.
        /// </summary>
        public static class Tab0
        {
            public const string Path = "Canvas/Panel/Tab0";
            public static class Scroll
            {
                public const string Path = "Canvas/Panel/Tab0/Scroll";
                public static class List
                {
                    public const string Path = "Canvas/Panel/Tab0/Scroll/List";
                    public static class Table
                    {
                        public const string Path = "Canvas/Panel/Tab0/Scroll/List/Table";
                        /// <summary>
                        /// Slot0 has named parts and Slot1 has none, so the first is written
                        /// Table.Slot0.Path and the second just Table.Slot1.
                        /// </summary>
                        public static class Slot0
                        {
                            public const string Path = "Canvas/Panel/Tab0/Scroll/List/Table/Slot0";
                            public static class Upgrade0
                            {
                                public const string Path = "Canvas/Panel/Tab0/Scroll/List/Table/Slot0/Upgrade0";
                                public static class Body
                                {
                                    public const string Path = "Canvas/Panel/Tab0/Scroll/List/Table/Slot0/Upgrade0/Body";
                                    public static class Unlocked
                                    {
                                        public const string Path = "Canvas/Panel/Tab0/Scroll/List/Table/Slot0/Upgrade0/Body/Unlocked";
                                        /// <summary>
                                        /// Price is a class here because it has parts of its own,
                                        /// while in Entry1 of PopupCreatures it is a string. The
                                        /// label with the number is reached as Price.Cost, one
                                        /// level further down.
                                        /// </summary>
                                        public static class Price
                                        {
                                            public const string Path = "Canvas/Panel/Tab0/Scroll/List/Table/Slot0/Upgrade0/Body/Unlocked/Price";
                                            public const string Afford = "Canvas/Panel/Tab0/Scroll/List/Table/Slot0/Upgrade0/Body/Unlocked/Price/Afford";
                                            public const string Cost = "Canvas/Panel/Tab0/Scroll/List/Table/Slot0/Upgrade0/Body/Unlocked/Price/Cost";
                                        }
                                    }
                                }
                            }
                        }
                        public const string Slot1 = "Canvas/Panel/Tab0/Scroll/List/Table/Slot1";
                    }
                }
            }
        }
        public static class Tabs
        {
            public const string Path = "Canvas/Panel/Tabs";
            public static class Tab0
            {
                public const string Path = "Canvas/Panel/Tabs/Tab0";
                public const string Name = "Canvas/Panel/Tabs/Tab0/Name";
            }
        }
    }
    public static class Payouts
    {
        public const string Path = "Canvas/Payouts";
        public const string Cells = "Canvas/Payouts/Cells";
    }
    public const string PopupAchievements = "Canvas/PopupAchievements";
    /// <summary>
    /// Built by the bonus step as a notice on layer 330, the highest layer that step uses, and
    /// switched off once it is in the popup stack.
    /// </summary>
    public const string PopupAfterX2 = "Canvas/PopupAfterX2";
    public static class PopupBuyCreature
    {
        public const string Path = "Canvas/PopupBuyCreature";
        public const string BuyCells = "Canvas/PopupBuyCreature/BuyCells";
        /// <summary>
        /// Only the crystal button has a named part. The cell button is therefore BuyCells, and
        /// this one is BuyCrystals.Path.
        /// </summary>
        public static class BuyCrystals
        {
            public const string Path = "Canvas/PopupBuyCreature/BuyCrystals";
            public const string Price = "Canvas/PopupBuyCreature/BuyCrystals/Price";
        }
        public const string Title = "Canvas/PopupBuyCreature/Title";
    }
    public static class PopupCreatureDone
    {
        public const string Path = "Canvas/PopupCreatureDone";
        public const string Close = "Canvas/PopupCreatureDone/Close";
    }
    public static class PopupCreatures
    {
        public const string Path = "Canvas/PopupCreatures";
        /// <summary>
        /// Entry0 is a string and the entries after it are classes with a Price, so code that walks
        /// the entries has to write Entry0 but Entry1.Path.
        /// </summary>
        public const string Entry0 = "Canvas/PopupCreatures/Entry0";
        public static class Entry1
        {
            public const string Path = "Canvas/PopupCreatures/Entry1";
            public const string Price = "Canvas/PopupCreatures/Entry1/Price";
        }
        public static class Entry2
        {
            public const string Path = "Canvas/PopupCreatures/Entry2";
            public const string Price = "Canvas/PopupCreatures/Entry2/Price";
        }
        public static class Entry3
        {
            public const string Path = "Canvas/PopupCreatures/Entry3";
            public const string Price = "Canvas/PopupCreatures/Entry3/Price";
        }
    }
    public const string PopupDaily = "Canvas/PopupDaily";
    public static class PopupGift
    {
        public const string Path = "Canvas/PopupGift";
        public const string Take = "Canvas/PopupGift/Take";
        public const string VideoCrystals = "Canvas/PopupGift/VideoCrystals";
        public const string VideoX10 = "Canvas/PopupGift/VideoX10";
        public const string Waiting = "Canvas/PopupGift/Waiting";
    }
    public const string PopupNeedPrevious = "Canvas/PopupNeedPrevious";
    public static class PopupNoCrystals
    {
        public const string Path = "Canvas/PopupNoCrystals";
        public const string Close = "Canvas/PopupNoCrystals/Close";
    }
    public static class PopupOffline
    {
        public const string Path = "Canvas/PopupOffline";
        public const string Collect = "Canvas/PopupOffline/Collect";
    }
    public const string PopupPrestige = "Canvas/PopupPrestige";
    public const string PopupPriceSelector = "Canvas/PopupPriceSelector";
    public static class PopupReward
    {
        public const string Path = "Canvas/PopupReward";
        public const string Close = "Canvas/PopupReward/Close";
        public const string Prize = "Canvas/PopupReward/Prize";
    }
    public static class PopupSettings
    {
        public const string Path = "Canvas/PopupSettings";
        public const string Rate = "Canvas/PopupSettings/Rate";
        public static class RowLanguage
        {
            public const string Path = "Canvas/PopupSettings/RowLanguage";
            public const string Caption = "Canvas/PopupSettings/RowLanguage/Caption";
        }
        public const string Title = "Canvas/PopupSettings/Title";
    }
    /// <summary>
    /// Ends at the popup's root, since the number of rows and tiles depends on the content. A
    /// tile's button is reached by appending to it, as in PopupShop +
    /// "/Scroll/List/Row0/Item0/Buy".
    /// </summary>
    public const string PopupShop = "Canvas/PopupShop";
    public const string PopupStatistics = "Canvas/PopupStatistics";
    public static class PopupUnlocked
    {
        public const string Path = "Canvas/PopupUnlocked";
        public const string Video = "Canvas/PopupUnlocked/Video";
    }
    public static class PopupVirusCells
    {
        public const string Path = "Canvas/PopupVirusCells";
        public const string Amount = "Canvas/PopupVirusCells/Amount";
    }
    public const string PopupVirusSpins = "Canvas/PopupVirusSpins";
    public const string PopupVirusTimeTravel = "Canvas/PopupVirusTimeTravel";
    public const string PopupVirusX2 = "Canvas/PopupVirusX2";
    public const string RateWindow = "Canvas/RateWindow";
    public static class SavePanel
    {
        public const string Path = "Canvas/SavePanel";
        public static class Panel
        {
            public const string Path = "Canvas/SavePanel/Panel";
            public const string Backup0 = "Canvas/SavePanel/Panel/Backup0";
            public static class Confirm
            {
                public const string Path = "Canvas/SavePanel/Panel/Confirm";
                public const string Back = "Canvas/SavePanel/Panel/Confirm/Back";
            }
            public const string Export = "Canvas/SavePanel/Panel/Export";
            /// <summary>
            /// Only the F is a capital, here and in Fromfile, because member names repeat the
            /// object's name letter for letter. C# strings compare by case, so FromClipboard would
            /// be a different path.
            /// </summary>
            public const string Fromclipboard = "Canvas/SavePanel/Panel/Fromclipboard";
            public const string Fromfile = "Canvas/SavePanel/Panel/Fromfile";
            public const string Status = "Canvas/SavePanel/Panel/Status";
        }
    }
    public const string ShareHint = "Canvas/ShareHint";
    public const string ShowGui = "Canvas/ShowGui";
    public const string TouchPad = "Canvas/TouchPad";
    /// <summary>
    /// Path is the layer and Virus is an object inside it, so finding the layer does not show that
    /// a virus is there.
    /// </summary>
    public static class VirusLayer
    {
        public const string Path = "Canvas/VirusLayer";
        public const string Virus = "Canvas/VirusLayer/Virus";
    }
}
