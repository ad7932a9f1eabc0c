using System.Collections;
using System.Globalization;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Game.Level;

/// <summary>
/// The hub of one level scene, on the object named "GameManager": cash, lockpicks and the defeated
/// count, the kill objective, the level-complete and level-failed sequences, the objective text, and the
/// HUD's calls on the player's controller.
/// </summary>
public class GameManager : Behaviour
{
    // Set in the scene.
    public GameObject? minimapCam;
    public GameObject? player;
    public GameObject? player_Cam;
    public GameObject? car_Cam;
    public UIController? uicontroller;
    public List<AudioSource> audioManager = new();
    public int levelEnemies;
    public int lockpickCount;
    public bool allKilledComplete;
    public bool GameVideoMode;
    public GameObject? MissionFailedCamera;
    public GameObject? MissionCompleteCamera;
    public bool rain;
    /// <summary>The thunder heard after each lightning flash while it rains; optional.</summary>
    public AudioSource? thunderAudio;

    // Run time; the zone, item and vehicle behaviours write these.
    public GameObject? currentCar;
    /// <summary>The conversation zone whose conversation is open.</summary>
    public TriggerActionScript_Old? currentAreaOfBreak;
    /// <summary>The shop item whose volume the player stands in.</summary>
    public vHealthItem? currentItem;
    public int enemiesDefeated;
    /// <summary>
    /// Start sets this to 500 again, so a different value given in the scene does not last.
    /// </summary>
    public float cashEarned = 500f;
    public int HealthConsumed;
    public GameObject? Dothings;

    // Set when the first level-end sequence reaches its screen, so a later one leaves that screen alone.
    bool levelEnded;

    static readonly Color ThunderFlash = Color.White;
    static readonly Color ThunderDark = Color.Grey;

    protected override void Start()
    {
        Screen.SetResolution(1280, 720, fullScreen: true);
        cashEarned = 500f;
        WriteCashText();
        // The rain flag is read once, here; setting it later in the level starts no lightning.
        if (rain) StartRoutine(Thunder());
    }

    // Tallies and objective ----------------------------------------------------------------------

    public void AddCash(float amount)
    {
        // The limit is tested before the amount is added, so it is a gate and not a cap: 990 plus
        // 500 gives 1490, and further cash is refused, without sound or objective check, until
        // spending brings the balance to 999 or less.
        if (cashEarned > 999f) return;
        if (audioManager.Count > 0 && audioManager[0] is { } sound && sound.Alive()) sound.Play();
        cashEarned += amount;
        WriteCashText();
        World.Settings.SetFloat("CashEarned", cashEarned);
        CheckObjectives();
    }

    public void RemoveCash(float amount)
    {
        // Only an empty balance stops the call; the amount is not compared with it. From 10, a
        // cost of 50 leaves -40. Callers check the price beforehand.
        if (cashEarned <= 0f) return;
        cashEarned -= amount;
        WriteCashText();
        World.Settings.SetFloat("CashEarned", cashEarned);
    }

    public void AddLockPick(int amount)
    {
        // Tested before adding, as with cash: 99 picks plus 5 gives 104, and after that nothing is
        // added until the count is below 100.
        if (lockpickCount >= 100) return;
        lockpickCount += amount;
        SetText(uicontroller?.lockPick_Count_UI, lockpickCount.ToString(CultureInfo.InvariantCulture));
    }

    public void RemoveLockPick(int amount)
    {
        // Refuses only when no picks are left; the amount itself is not checked against the count.
        if (lockpickCount <= 0) return;
        lockpickCount -= amount;
        SetText(uicontroller?.lockPick_Count_UI, lockpickCount.ToString(CultureInfo.InvariantCulture));
    }

    public void EnemyKilled()
    {
        // Counted before the text is written and the objective tested, so the last kill both shows
        // as "10 / 10" and ends the level in the same call.
        enemiesDefeated += 1;
        SetText(uicontroller?.people_text_UI,
            enemiesDefeated.ToString(CultureInfo.InvariantCulture) + " / " + levelEnemies.ToString(CultureInfo.InvariantCulture));
        CheckObjectives();
    }

    public void CheckObjectives()
    {
        // The match must be exact, and the routine is started by its name, so renaming
        // LevelComplete means changing this string too. The 1 is its delay in seconds. Cash picked
        // up after the last kill gets here again and starts another sequence, which TakeLevelEnd
        // then turns away.
        if (allKilledComplete && enemiesDefeated == levelEnemies) StartRoutine("LevelComplete", 1);
    }

    /// <summary>The balance in plain decimal form without trailing zeros, then "$".</summary>
    public static string CashText(float cash) => cash.ToString(CultureInfo.InvariantCulture) + "$";

    void WriteCashText() => SetText(uicontroller?.cash_text_UI, CashText(cashEarned));

    static void SetText(GameObject? holder, string text)
    {
        // A missing label is passed over quietly, so the counters keep working in a scene without
        // that part of the HUD.
        if (!holder.Alive()) return;
        var t = holder.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    // Level end ------------------------------------------------------------------------------------

    public void LevelComplete_Direct(int delay) => StartRoutine(LevelComplete(delay));

    public void LevelFailed_Direct(int delay) => StartRoutine(LevelFailed(delay));

    public IEnumerator LevelComplete(int delay)
    {
        // The level end is claimed after the delay, not before, so the sequence whose wait runs
        // out first wins. A win asked for with delay 3 loses to a failure asked for one second
        // later with delay 1.
        yield return new WaitForSeconds(delay);
        if (!TakeLevelEnd()) yield break;
        if (!MissionCompleteCamera.Alive())
        {
            ShowComplete();
        }
        else
        {
            MissionCompleteCamera.SetActive(true);
            StartRoutine(FailedCallAfterCamera());
        }
        // Runs in both branches, so with a camera the minimap and objective are already gone
        // during its two seconds.
        HideMinimapAndObjective();
    }

    /// <summary>
    /// Leads to the level-complete screen, whatever the name suggests; FailedAfterCameraCall is the
    /// counterpart for a loss.
    /// </summary>
    IEnumerator FailedCallAfterCamera()
    {
        yield return new WaitForSeconds(2f);
        // The level end is already claimed by now, but the shortcut key can still have opened a
        // result screen during the two seconds, so the screen is checked once more.
        if (ScreenTaken()) yield break;
        ShowComplete();
    }

    public IEnumerator LevelFailed(int delay)
    {
        yield return new WaitForSeconds(delay);
        if (!TakeLevelEnd()) yield break;
        if (!MissionFailedCamera.Alive())
        {
            ShowFailed();
        }
        else
        {
            // The screen follows two seconds later from the second routine, which leaves the
            // camera view free of it until then.
            MissionFailedCamera.SetActive(true);
            StartRoutine(FailedAfterCameraCall());
        }
        HideMinimapAndObjective();
    }

    IEnumerator FailedAfterCameraCall()
    {
        yield return new WaitForSeconds(2f);
        if (ScreenTaken()) yield break;
        ShowFailed();
    }

    /// <summary>True for the first sequence of the level to get here; later ones change nothing.</summary>
    bool TakeLevelEnd()
    {
        // The flag covers the time between the claim and the screen, when ResultShown is not yet
        // set by this sequence; ScreenTaken covers a screen opened without any claim. Both tests
        // are needed to keep a second result from following the first.
        if (levelEnded || ScreenTaken()) return false;
        levelEnded = true;
        return true;
    }

    // The HUD's shortcut key can open a result screen without a sequence.
    bool ScreenTaken() => uicontroller.Alive() && uicontroller.ResultShown;

    void ShowComplete()
    {
        var c = Controller();
        // The controller has a time scale of its own, so it is stopped separately from the global
        // one.
        if (c != null) c.timeScale = 0f;
        Time.timeScale = 0f;
        if (uicontroller.Alive()) uicontroller.LevelComplete();
    }

    void ShowFailed()
    {
        // With a live player only the controller is frozen and the global time scale is left
        // alone; the global one is set to zero only when there is no player to freeze.
        if (player.Alive())
        {
            var c = Controller();
            if (c != null) c.timeScale = 0f;
        }
        else
        {
            Time.timeScale = 0f;
        }
        if (uicontroller.Alive()) uicontroller.LevelFailed();
    }

    void HideMinimapAndObjective()
    {
        minimapCam.SetActiveIfAlive(false);
        var panel = uicontroller?.SummaryPointUI;
        panel.SetActiveIfAlive(false);
    }

    /// <summary>Deals the player enough damage to kill.</summary>
    public void SuddenDeath() => Controller()?.CustomDamage(200);

    public void HealthLow()
    {
        var c = Controller();
        if (c == null) return;
        // The maximum drops along with the health, so a drink cannot restore the player: UseItem
        // refuses one at 40 of 40.
        c.maxHealth = 40f;
        c.currentHealth = 40f;
    }

    // Mission texts and conversations --------------------------------------------------------------

    public void SummaryPointUpdate(string? SummaryText)
    {
        var ui = uicontroller;
        if (ui == null) return;
        ui.SummaryPointText.SetTextIfAlive(SummaryText ?? "");
        var panel = ui.SummaryPointUI;
        if (!panel.Alive()) return;
        // Null clears the text and hides the panel, while an empty string counts as a text and
        // shows it. In video mode the text is still written, but the panel stays as it was.
        if (SummaryText == null) panel.SetActive(false);
        else if (!GameVideoMode) panel.SetActive(true);
    }

    // Shop ------------------------------------------------------------------------------------------

    /// <summary>Buys <see cref="currentItem"/>; the shop item enables its button only when the cash suffices.</summary>
    public void UseItem()
    {
        var item = currentItem;
        if (!item.Alive()) return;
        var ps = Player();
        switch (item.Item_Type)
        {
            case vHealthItem.ItemType.Drink_Item:
                var c = Controller();
                // At full health the purchase ends before anything is counted, charged or marked
                // as sold.
                if (c == null || c.currentHealth >= c.maxHealth) return;
                HealthConsumed += 1;
                c.currentHealth += item.value;
                if (item.hud.Alive()) item.hud.GetComponent<ControllerHud>()?.ShowHealth(c.currentHealth);
                RemoveCash(item.item_cost);
                Sold(item);
                // HealthConsumed counts drinks from all items together, and the match is exact:
                // with noOfBought at 3, the event fires on the purchase that makes the total
                // three, whichever drinks came before.
                if (HealthConsumed == item.noOfBought) item.NoOfBought.Invoke();
                item.ThisBought.Invoke();
                break;
            case vHealthItem.ItemType.LockPick:
                AddLockPick((int)item.value);
                RemoveCash(item.item_cost);
                Sold(item);
                break;
            case vHealthItem.ItemType.MeleeWeapon:
                Sold(item);
                if (item.name.Contains("melee", StringComparison.Ordinal) && ps != null && InRange(ps.MeleeWeaponMeshes, item.buyid))
                {
                    // Ownership is just this flag, and buyid is the position in the player's list,
                    // so reordering that list changes what each shop item sells.
                    ps.MeleeWeaponMeshes[item.buyid].isAvailable = true;
                    RemoveCash(item.item_cost);
                }
                break;
            case vHealthItem.ItemType.ThrowWeapon:
                Sold(item);
                if (item.name.Contains("throwable", StringComparison.Ordinal) && ps != null) BuyRounds(ps.ThrowWeaponPrefabs, item);
                break;
            case vHealthItem.ItemType.RangedWeapon:
                Sold(item);
                if (item.name.Contains("ranged", StringComparison.Ordinal) && ps != null) BuyRounds(ps.RangedWeaponMeshes, item);
                break;
        }
    }

    void BuyRounds(List<PlayerWeaponScript> weapons, vHealthItem item)
    {
        if (!InRange(weapons, item.buyid)) return;
        var w = weapons[item.buyid];
        // An owned weapon is a refill at half price.
        if (w.isAvailable) RemoveCash(item.item_cost * 0.5f);
        else
        {
            RemoveCash(item.item_cost);
            w.isAvailable = true;
        }
        // Filled up, not added to: 3 rounds left out of 30 become 30, the same as from 0.
        w.roundLeft = w.maxRounds;
    }

    /// <summary>
    /// The bounds come first, so a negative or too large index gives false instead of throwing; an
    /// empty slot in the list is refused as well.
    /// </summary>
    static bool InRange<T>(List<T> list, int i) => i >= 0 && i < list.Count && list[i] != null;

    /// <summary>The sold step: the item's sound, its collider off, the buy button hidden, back on in 1 s.</summary>
    static void Sold(vHealthItem item)
    {
        item.GetComponent<AudioSource>()?.Play();
        var col = item.GetComponent<Greywall.Engine.Physics.Collider>();
        if (col != null) col.Enabled = false;
        item.buyButton.SetActiveIfAlive(false);
        item.buyText.SetTextIfAlive("");
        // The timer is started on the item, which owns the method that undoes these steps.
        item.Invoke(nameof(vHealthItem.ActivateItemUse), 1f);
    }

    public void ConversationUpdate()
    {
        // The zone sets and clears this field as the player enters and leaves, so outside a
        // conversation zone the button does nothing.
        if (currentAreaOfBreak.Alive()) currentAreaOfBreak.UpdatePointText();
    }

    public void ConversationComplete()
    {
        if (currentAreaOfBreak.Alive()) currentAreaOfBreak.ConversationCompleted_OK();
    }

    // Player and controller --------------------------------------------------------------------------

    /// <summary>The third-person controller on <see cref="player"/>, looked up at each call.</summary>
    IThirdPersonController? Controller() =>
        player.LiveComponent<IThirdPersonController>();

    public void LockUnlockPlayerMovement(bool val)
    {
        var c = Controller();
        if (c != null) c.lockMovement = val;
    }

    public void PauseGame(int val) => Controller()?.PauseGame(val);

    public void Player_PauseCorvex(int val) => PauseGame(val);

    public void Player_WalkRun()
    {
        var c = Controller();
        if (c != null) c.walkOnly = !c.walkOnly;
    }

    PlayerScript? Player() => player.LiveComponent<PlayerScript>();

    public void DynamicButton() => Player()?.DynamicActionButton();

    public void Player_SpecialAttack() => Player()?.SpecialAttack();

    public void CallWeapons(int a) => Player()?.WS_TEMP_SWITCH(a);

    public void Player_SwitchMeleeWeapon() => Player()?.NextMeleeWeapon();

    public void Player_SwitchRangedWeapon() => Player()?.NextRangedWeapon();

    public void Player_SwitchThrowableWeapon() => Player()?.NextThrowableWeapon();

    public void Player_Firing(bool val)
    {
        var ps = Player();
        if (ps == null) return;
        if (val) ps.Firing();
        else ps.StopFiring();
    }

    public void Player_MeleeAttackStart() => Player()?.MeleeAttack_Start();

    public void Player_ThrowWeaponAttackStart() => Player()?.ThrowWeaponAttack_Start();

    public void W_UseRangedWeapon(bool isUsing)
    {
        var c = Controller();
        // Crouching is cleared whether the weapon is being taken up or put away, and before the
        // player script is told.
        if (c != null) c.isCrouching = false;
        Player()?.W_UseRangedWeapon(isUsing);
    }

    public void W_ReloadWeapon() => Player()?.W_Reload();

    /// <summary>
    /// Dothings is the last crafting station the player entered, so the action button reaches that
    /// station's Activate with true on press and false on release. The names are matched as strings
    /// and must follow any renaming there.
    /// </summary>
    public void Do(bool act) => ByName.Call(ByName.Component(Dothings, "MakingThings"), "Activate", act);

    public void SkipCutScene() => ByName.Call(ByName.Component(gameObject, "CutSceneManager_New"), "SkipCutScene");

    // Buttons and the weapon switch call these; they have no effect.
    public void DimDirectionalLight() { }
    public void W_SwitchWeapon() { }

    // Lightning --------------------------------------------------------------------------------------

    static readonly WaitForSecondsRealtime ThunderPause = new(5f), ThunderBlink = new(0.1f);

    /// <summary>
    /// A flash on the ambient light every 5 s of real time, so it runs on while paused, and the thunder after it.
    /// One routine loops with shared waits: a storm lasts the whole level and allocates nothing.
    /// </summary>
    public IEnumerator Thunder()
    {
        while (true)
        {
            yield return ThunderPause;
            RenderSettings.ambientLight = ThunderFlash;
            yield return ThunderBlink;
            RenderSettings.ambientLight = ThunderDark;
            yield return ThunderBlink;
            RenderSettings.ambientLight = ThunderFlash;
            yield return ThunderBlink;
            RenderSettings.ambientLight = ThunderDark;
            if (thunderAudio.Alive()) thunderAudio.Play();
        }
    }
}
