/*
 * Plays the three-reel store as a player would, then checks what it shows, raises, records and
 * saves. AtTheTap brings a level to the point where the tap opens the store, Landed runs frames
 * until the three reels rest, and the Tap helpers press buttons. StoreEvents notes what the store
 * raises on the common event bus, so the order of events can be compared as a list. The last class
 * needs no running game: it checks the static prop and weapon lookups against small fixture
 * tables.
 */
using Engine;
using Kalmir;
using Kalmir.DataTable;
using Game.Tests.DataTables;
using Game.Tests.Levels;
using static Game.Tests.DataTables.TableStores;

namespace Game.Tests.Stores;

/// <summary>The three-reel prop store in the running game: the reels, the landing rules, the picks and the roads out.</summary>
public class PropStoreTests
{
    /// <summary>
    /// Gives null while no store is open, so waits can poll it frame by frame.
    /// </summary>
    internal static UIRollingStore? OpenStore()
    {
        foreach (var f in GameEntry.UI.UIManager.OpenForms) if (f is UIRollingStore s) return s;
        return null;
    }

    /// <summary>
    /// The count is checked first because All is true for an empty list, and a store whose reels
    /// are not filled in yet would pass as landed.
    /// </summary>
    private static bool AllLanded(UIRollingStore s) => s.m_Rollings.Count == 3 && s.m_Rollings.All(r => r.Complete);

    /// <summary>The store events in the order raised: "3023:False", "3017:5", "3002".</summary>
    internal sealed class StoreEvents
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Listens on the bus that exists at this moment, so create it after the world and before
        /// the action whose events matter. Payloads are added as text, which is why a bool shows as
        /// "False".
        /// </summary>
        public StoreEvents()
        {
            var bus = GameEntry.Event.CommonEvent;
            bus.AddEventListener(CommonEventId.StaticClickAddLevel, p => Seen.Add("3023:" + p));
            bus.AddEventListener(CommonEventId.ClickToDeduct, p => Seen.Add("3017:" + p));
            bus.AddEventListener(CommonEventId.ContinueGame, _ => Seen.Add("3002"));
        }
    }

    /// <summary>A task's first level up to the tap that opens the store; <paramref name="before"/> runs just before the tap.</summary>
    private static (LevelWorld World, StoreEvents Events) AtTheTap(Action<LevelWorld>? before = null)
    {
        var w = new LevelWorld(1, 0);
        w.OpenedLevel(201001);
        // The tap is sent only once the start elevator has finished moving.
        w.World.RunUntil(() => w.Level!.IsStartElevatorMoveEnd, 1200);
        // Runs before the store exists, so changes to health, weapons or progress are in place for
        // the first spin.
        before?.Invoke(w);
        // Made after the preparation and before the tap, so the list starts with what the tap sets
        // off.
        var events = new StoreEvents();
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.TapToStart);
        // The caller owns the world and has to dispose it, hence the second using variable in the
        // tests.
        return (w, events);
    }

    /// <summary>
    /// The store is looked up again on each check, so the one returned is the one whose reels were
    /// seen at rest.
    /// </summary>
    private static UIRollingStore Landed(LevelWorld w)
    {
        UIRollingStore? store = null;
        w.World.RunUntil(() => (store = OpenStore()) != null && AllLanded(store), 1200);
        return store!;
    }

    /// <summary>
    /// Raises the click event directly, with no pointer involved; tests that care whether a button
    /// is visible assert that separately.
    /// </summary>
    private static void Tap(Button? button) => button!.OnClick.Invoke();

    private static void TapItem(RollingAxisItem item) => Tap(item.GetComponent<Button>());

    [Fact]
    public void The_reels_spin_then_stop_on_their_landing_items_showing_the_landed_props()
    {
        var (w, _) = AtTheTap();
        using var _w = w;
        UIRollingStore? store = null;
        // Waits for the form alone and not for the landing, so that the spin itself can be
        // observed.
        w.World.RunUntil(() => (store = OpenStore()) != null, 300);
        w.World.Run(40);
        // mid-spin: no reel at rest yet and the re-spin button hidden
        Assert.All(store!.m_Rollings, r => Assert.False(r.Complete));
        Assert.False(store.m_ResetLuckDraw!.GameObject.ActiveSelf);
        // The third reel's first item stands for the motion: its height has to differ two frames
        // later.
        float before = store.m_Rollings[2].m_Items[0].Transform.LocalPosition.Y;
        // two frames hold at least one fixed step
        w.World.Run(2);
        Assert.NotEqual(before, store.m_Rollings[2].m_Items[0].Transform.LocalPosition.Y);

        Landed(w);
        // These are item ids within the reels, not prop ids; the same three are expected after a
        // re-spin.
        Assert.Equal(new[] { 6, 3, 0 }, store.m_Rollings.Select(r => r.GetAxisItem!.id));
        foreach (var reel in store.m_Rollings)
        {
            var item = reel.GetAxisItem!;
            // Compared to three decimals, so a tiny rounding remainder still counts as centred.
            Assert.Equal(0f, item.Transform.LocalPosition.Y, 3);
            Assert.Same(store.GetIconMappingSprite(item.PropId), item.GetComponent<Image>()!.Sprite);
            Assert.Equal(GameEntry.Data.UIDataManager.GetGameName(item.PropId), item.Transform.Find("Title")!.GetComponent<Label>()!.Text);
            Assert.NotEqual(RollingAxisItem.SpyCamouflage, item.PropId);
        }
        // a full agent sees no healing on the landing items
        Assert.DoesNotContain(store.m_Rollings, r => r.GetAxisItem!.PropId is RollingAxisItem.RestorerPropId or RollingAxisItem.FirstAidKitPropId);
        // The re-spin button is looked at one frame after the landing, not in the same frame.
        w.World.Run(1);
        Assert.True(store.m_ResetLuckDraw.GameObject.ActiveSelf, "all at rest and nothing taken: the re-spin is offered");
    }

    [Fact]
    public void A_general_store_takes_one_free_prop_however_fast_the_taps_then_closes_and_play_starts()
    {
        var (w, events) = AtTheTap();
        using var _w = w;
        var store = Landed(w);
        var first = store.m_Rollings[1].GetAxisItem!;
        int prop = first.PropId;
        // three taps in one frame: the free pick is marked at the first
        TapItem(first);
        TapItem(first);
        TapItem(store.m_Rollings[0].GetAxisItem!);
        Assert.True(store.IsOnClick);
        // The form closes by itself after the free pick; nothing here presses continue.
        w.World.RunUntil(() => !LevelWorld.FormOpen(UIFormWindowId.UI_RollingStore), 300);
        // One 3017 for three taps shows that the second and third took nothing. The whole list is
        // compared, so an extra event or a changed order fails too.
        Assert.Equal(new[] { "3023:False", "3023:True", "3017:" + prop, "3002" }, events.Seen);
        Assert.Equal(new[] { prop }, GameEntry.Data.UserDataManager.GetClickItemsID());
        Assert.True(w.Progress.RemoveRollingAxis, "the level heard the pick");
        w.UntilInPlay();
    }

    /// <summary>
    /// Unlike the general store, this one stays open after the free pick, until continue is
    /// pressed.
    /// </summary>
    [Fact]
    public void A_shop_level_sells_the_other_two_props_for_ads_and_continue_ends_the_shop_level()
    {
        using var w = new LevelWorld(1, 2);
        w.OpenedLevel(200000);
        var events = new StoreEvents();
        // The test sends no TapToStart here, unlike AtTheTap; it just waits for the store to open
        // and land.
        var store = Landed(w);
        GameEntry.Ad.RewardedVideo.AdSwitch.Switch = 0; // every request grants at once
        var items = store.m_Rollings.Select(r => r.GetAxisItem!).ToArray();

        TapItem(items[0]);
        w.World.RunUntil(() => store.m_continueGame!.GameObject.ActiveSelf, 200);
        // Index 0 belongs to the prop just taken, so its ad button is off while the other two are
        // on offer.
        Assert.Equal(new[] { false, true, true }, store.FreeLookAD.Select(b => b.GameObject.ActiveSelf));
        Assert.False(store.m_ResetLuckDraw!.GameObject.ActiveSelf);
        // the free pick was saved with the position behind the shop level
        Assert.Equal(3, EngineServices.Prefs.GetInt(CommonConst.CurrLevelIndex));

        Tap(store.FreeLookAD[1]);
        // Counts 3017 events because the free pick has already raised one; the second belongs to
        // the ad.
        w.World.RunUntil(() => events.Seen.Count(e => e.StartsWith("3017")) == 2, 200);
        Assert.Equal(new[] { false, false, true }, store.FreeLookAD.Select(b => b.GameObject.ActiveSelf));
        // The 3023 pair comes from the free pick alone; the ad pick adds just its 3017.
        Assert.Equal(new[] { "3023:False", "3023:True", "3017:" + items[0].PropId, "3017:" + items[1].PropId }, events.Seen);
        // the ad pick's save still stores the position behind the shop level, so a restart does not sell it again
        Assert.Equal(3, EngineServices.Prefs.GetInt(CommonConst.CurrLevelIndex));
        Assert.Equal(201003, EngineServices.Prefs.GetInt(CommonConst.CurrLevelId));

        Tap(store.m_continueGame);
        // No frame is run after the tap: the click handler itself raises 3002 and closes the form.
        Assert.Equal("3002", events.Seen[^1]);
        Assert.False(LevelWorld.FormOpen(UIFormWindowId.UI_RollingStore));
        // the arrival elevator carries the agent out of the shop into the next level
        w.OpenedLevel(201003, 3000);
    }

    [Fact]
    public void A_refused_ad_takes_nothing_and_records_nothing_and_the_player_may_try_again()
    {
        var offline = new ServiceSettings();
        foreach (string n in new[] { "Facebook", "Admob", "IronSource", "Brenwick", "Mintegral" }) offline.Ads.Networks[n] = new AdNetworkKnobs { Offline = true };
        try
        {
            // The offline settings are put in place by beforeStart, so the world starts with them.
            using var w = new LevelWorld(1, 2, beforeStart: () => ServiceSettings.Current = offline);
            w.OpenedLevel(200000);
            var events = new StoreEvents();
            var store = Landed(w);
            GameEntry.Ad.RewardedVideo.AdSwitch.View_ad = 1; // no ad: refused
            var items = store.m_Rollings.Select(r => r.GetAxisItem!).ToArray();
            TapItem(items[0]);
            w.World.RunUntil(() => store.FreeLookAD[2].GameObject.ActiveSelf, 200);
            Tap(store.FreeLookAD[2]);
            w.World.RunUntil(() => LevelWorld.FormOpen(UIFormWindowId.UI_MessageTIp), 60);
            // Another 60 frames give a late grant time to show up before the test asserts that
            // nothing was taken.
            w.World.Run(60);
            Assert.Equal(new[] { items[0].PropId }, GameEntry.Data.UserDataManager.GetClickItemsID());
            Assert.Single(events.Seen, e => e.StartsWith("3017"));
            Assert.True(items[2].GameObject.ActiveSelf && store.FreeLookAD[2].GameObject.ActiveSelf, "the prop and its ad button stay");

            GameEntry.Ad.RewardedVideo.AdSwitch.Switch = 0; // the next try grants
            // The same button is pressed again, which shows that the refusal left it usable.
            Tap(store.FreeLookAD[2]);
            w.World.RunUntil(() => events.Seen.Count(e => e.StartsWith("3017")) == 2, 200);
            Assert.Equal("3017:" + items[2].PropId, events.Seen[^1]);
        }
        finally
        {
            // The settings are static, so without this the offline networks would carry over into
            // later tests.
            ServiceSettings.Reset();
        }
    }

    /// <summary>
    /// Each value needs a case in both switches below, one to prepare the state and one to check
    /// the landing; neither has a default, so a value without a check would pass unnoticed.
    /// </summary>
    public enum Forced { LowHealth, Hurt, RememberedBoost, RememberedWeapon, UpgradeOffer }

    [Theory]
    [InlineData(Forced.LowHealth)]
    [InlineData(Forced.Hurt)]
    [InlineData(Forced.RememberedBoost)]
    [InlineData(Forced.RememberedWeapon)]
    [InlineData(Forced.UpgradeOffer)]
    public void Forced_items_land_on_the_first_spin(Forced kind)
    {
        var (w, _) = AtTheTap(w =>
        {
            var record = GameEntry.Data.UserDataManager.GetCurrRoleInfoMainPlayer();
            switch (kind)
            {
                // With a MaxHP of 100 this leaves 30, and the Hurt case leaves 60; the two are
                // expected to land different props on the first reel.
                case Forced.LowHealth: record.CurrHP = record.MaxHP * 3 / 10; break;
                case Forced.Hurt: record.CurrHP = record.MaxHP * 6 / 10; break;
                case Forced.RememberedBoost: w.Progress.PreviousTaskUnlockPropId = RollingAxisItem.MasterKey; break;
                case Forced.RememberedWeapon: w.Progress.PreviousTaskUnlockPropId = RollingAxisItem.Sniper; break;
                case Forced.UpgradeOffer: record.SpawnEquipment(6); break; // MP7, whose upgrade is weapon 9
            }
        });
        using var _w = w;
        var store = Landed(w);
        int[] landed = store.m_Rollings.Select(r => r.GetAxisItem!.PropId).ToArray();
        var data = GameEntry.Data.UIDataManager;
        switch (kind)
        {
            case Forced.LowHealth:
                Assert.Contains(landed[0], new[] { 14, 15 });
                Assert.Equal(14, landed[1]);
                // The landed number is a prop id, so it is turned into the prop's type before the
                // weapon question is asked.
                Assert.True(data.IsNoMaxEquip(data.IdToPropType(landed[2])), $"reel 3 offers an ordinary weapon, got {landed[2]}");
                break;
            case Forced.Hurt:
                Assert.Contains(landed[0], new[] { 17, 18, 19, 20 });
                Assert.Equal(14, landed[1]);
                break;
            case Forced.RememberedBoost:
                // A remembered boost lands on the first reel, a remembered weapon on the third.
                Assert.Equal(RollingAxisItem.MasterKey, landed[0]);
                // Back at -1 once it has landed, so the remembered prop is offered a single time.
                Assert.Equal(-1, w.Progress.PreviousTaskUnlockPropId);
                break;
            case Forced.RememberedWeapon:
                Assert.Equal(RollingAxisItem.Sniper, landed[2]);
                Assert.Equal(-1, w.Progress.PreviousTaskUnlockPropId);
                break;
            case Forced.UpgradeOffer:
                Assert.Equal(9, landed[2]);
                // The upgrade is marked by this label; after a re-spin the same label is expected
                // to be empty.
                Assert.Equal("Max", store.m_Rollings[2].GetAxisItem!.Transform.Find("Expand")!.GetComponent<Label>()!.Text);
                break;
        }
    }

    [Fact]
    public void A_re_spin_by_ad_spins_all_three_again_and_drops_the_first_spin_rules()
    {
        var (w, _) = AtTheTap(w => GameEntry.Data.UserDataManager.GetCurrRoleInfoMainPlayer().SpawnEquipment(6));
        using var _w = w;
        var store = Landed(w);
        // Confirms that the upgrade was forced on the first spin; otherwise its absence later
        // would prove nothing.
        Assert.Equal(9, store.m_Rollings[2].GetAxisItem!.PropId);
        GameEntry.Ad.RewardedVideo.AdSwitch.Switch = 0;
        // The re-spin button appears a frame after the landing, so one frame is run before it is
        // pressed.
        w.World.Run(1);
        Tap(store.m_ResetLuckDraw);
        // Checked with no frame in between: the granted ad restarts the reels within the tap
        // itself.
        Assert.All(store.m_Rollings, r => Assert.False(r.Complete));
        Landed(w);
        Assert.Equal(new[] { 6, 3, 0 }, store.m_Rollings.Select(r => r.GetAxisItem!.id));
        Assert.Equal("", store.m_Rollings[2].GetAxisItem!.Transform.Find("Expand")!.GetComponent<Label>()!.Text);
        // A re-spin does not use up the free pick.
        Assert.False(store.IsOnClick);
    }
}

/// <summary>Prop and weapon ids are different numbers: the store reads a prop's weapon grade through the prop's type.</summary>
[Collection(TableStoresCollection.Name)]
public class StoreWeaponLookupTests
{
    /// <summary>
    /// The fixtures make the numbers collide on purpose: 30 is a weapon id and also the id of a
    /// prop that is no weapon.
    /// </summary>
    [Fact]
    public void A_prop_and_a_weapon_sharing_a_number_are_not_confused()
    {
        LoadFixtures(
            ("DTEquipFeatures", Rows("{\"Id\": 30, \"EquipmentId\": 1, \"EquipmentType\": 1}", "{\"Id\": 31, \"EquipmentId\": 1, \"EquipmentType\": 2}")),
            ("DTProp", Rows("{\"Id\": 5, \"PropType\": 2, \"PropTypeId\": 30}", "{\"Id\": 30, \"PropType\": 4, \"PropTypeId\": 99}", "{\"Id\": 31, \"PropType\": 2, \"PropTypeId\": 31}")));
        // prop 5 is weapon 30 (ordinary); prop 30 is a boost
        Assert.Equal(MyCommonEnum.EquipmentType.NoMax, UIRollingStore.PropWeaponType(5));
        // Prop 30 has PropType 4, so the answer is None even though a weapon numbered 30 exists.
        // Prop 5 has PropType 2 and PropTypeId 30, which leads to weapon 30 and its type 1, NoMax.
        Assert.Equal(MyCommonEnum.EquipmentType.None, UIRollingStore.PropWeaponType(30));
        // an agent carrying weapon 30 does not see prop 5 (its own weapon) on reel 3
        Assert.Equal(5, UIRollingStore.OwnWeaponProp(30));
        // Prop 31 does lead to weapon 31, but that weapon has EquipmentType 2, and the result is
        // -1. For 5 it is -1 as well, because 5 is a prop id and no weapon has that number.
        Assert.Equal(-1, UIRollingStore.OwnWeaponProp(31));
        Assert.Equal(-1, UIRollingStore.OwnWeaponProp(5));
    }
}
