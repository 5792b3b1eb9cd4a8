/*
 * Plays scripted fingers against the battle scene and checks what a touch leads to. `Select`
 * chooses a fighter type, `FreeScreen` turns a map point into a screen point, and `Tap` or
 * `Input.Down`, `Tick` and `Input.Up` form the touch, which is judged when it ends. A valid tap on
 * an area adds a fighter to its team's registry and to `Roster`; a tap on a fighter may take it
 * over instead. The later tests undo entries with `deletelastfighter`, also in the middle of a
 * replay.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Battle;

/// <summary>Taps on the map through scripted touches: what counts as a tap, where it places, and take-over by tapping a fighter.</summary>
public sealed class PlacementTests
{
    static readonly Vector3 Bleu = Maps.BleuAreaCentre + new Vector3(4f, 0f, 0f);
    static readonly Vector3 Red = Maps.RedAreaCentre + new Vector3(-4f, 0f, 0f);

    /// <summary>
    /// Each array lists the lengths of the frames in which the finger rests. The limit is
    /// inclusive: 0.3 in all still places, while 0.31, or 0.15 + 0.15 + 0.02 = 0.32, does not.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.1f, 0.1f }, true)]
    [InlineData(new[] { 0.15f, 0.15f }, true)]
    [InlineData(new[] { 0.3f }, true)]
    [InlineData(new[] { 0.1f, 0.1f, 0.1f, 0.1f }, false)]
    [InlineData(new[] { 0.15f, 0.15f, 0.02f }, false)]
    [InlineData(new[] { 0.31f }, false)]
    public void A_touch_held_still_up_to_three_tenths_of_a_second_places(float[] still, bool places)
    {
        // Summed one by one in float, as rounding depends on the order of additions. A sum a hair
        // above 0.3 would turn a row that should place into a refusal.
        float sum = 0f;
        foreach (var d in still) sum += d;
        // The rule compares the summed float; the exact cases must sum to the float 0.3.
        if (places) Assert.Equal(0.3f, sum);

        using var g = new BattleScene();
        g.Tick();
        g.Select("Sword Man");
        g.Tap(g.FreeScreen(Bleu), still);
        Assert.Equal(places ? 1 : 0, g.M.LstBleu.Count);
        Assert.Equal(places ? 1 : 0, g.M.Roster.Count);
        // Every ended touch leaves the still time at 0.
        Assert.Equal(0f, BattleScene.Get<float>(g.M, "acumTime"));
    }

    [Fact]
    public void A_tap_at_sixty_frames_a_second_places_when_it_lasts_just_under_the_limit()
    {
        using var g = new BattleScene();
        g.Tick();
        g.Select("Sword Man");
        // 17 still frames of 1/60 s: 0.283 s held still in all.
        g.Tap(g.FreeScreen(Bleu), Enumerable.Repeat(BattleScene.Frame60, 17).ToArray());
        Assert.Equal(1, g.M.LstBleu.Count);
    }

    [Fact]
    public void A_touch_that_moved_places_nothing()
    {
        using var g = new BattleScene();
        g.Tick();
        g.Select("Sword Man");
        var at = g.FreeScreen(Bleu);
        g.Input.Down(0, at);
        g.Tick();
        // A second `Down` for the same finger moves it. Three pixels for one frame are enough to
        // make the touch a drag, although it is far shorter than the time limit.
        g.Input.Down(0, at + new Vector2(3, 0));
        g.Tick();
        g.Input.Up(0);
        g.Tick();
        Assert.Equal(0, g.M.LstBleu.Count);
    }

    [Fact]
    public void A_touch_that_began_over_a_button_never_places_even_if_it_ends_over_the_map()
    {
        using var g = new BattleScene();
        g.Tick();
        g.Select("Sword Man");
        // The undo button: pressed and released elsewhere, it does nothing itself.
        g.Input.Down(0, g.ControlPoint(g.M.lastFightClear!));
        g.Tick();
        // The finger jumps to the map in the frame it lifts: no moved phase, only the began judgement.
        g.Input.Down(0, g.FreeScreen(Bleu));
        g.Input.Up(0);
        g.Tick();
        Assert.Equal(0, g.M.LstBleu.Count);

        // The same jump from a free point of the map places.
        g.Input.Down(0, g.FreeScreen(Bleu + new Vector3(0, 0, 6f)));
        g.Tick();
        g.Input.Down(0, g.FreeScreen(Bleu));
        g.Input.Up(0);
        g.Tick();
        Assert.Equal(1, g.M.LstBleu.Count);
    }

    /// <summary>
    /// Two fingers resting for two frames add up twice: 0.1 s gives 4 × 0.1 = 0.4 s, over the
    /// limit. The first finger is refused and its end resets the time to 0, so the second one
    /// places. With 0.02 s the total is 0.08 s and time refuses neither.
    /// </summary>
    [Theory]
    // Both still and clean, 0.4 s of shared still time: the first is judged with 0.4 s, the second with 0.
    [InlineData(false, false, 0.1f, 1)]
    [InlineData(false, false, 0.02f, 2)]
    // The first finger dragged, but the second one's start cleared the shared moving flag.
    [InlineData(true, false, 0.02f, 2)]
    // The second finger dragged: the shared flag is set for both judgements.
    [InlineData(false, true, 0.02f, 0)]
    public void Two_touches_ending_in_one_frame_share_the_still_time_and_the_moving_flag(bool firstMoves, bool secondMoves, float still, int placed)
    {
        using var g = new BattleScene();
        g.Tick();
        g.Select("Sword Man");
        var a = g.FreeScreen(Bleu);
        var b = g.FreeScreen(Bleu + new Vector3(0, 0, 6f));
        var nudge = new Vector2(3, 0);
        g.Input.Down(0, a);
        g.Tick();
        // The order matters: the second finger goes down after this move and thereby clears the
        // moving flag. A move made after both are down, as below, leaves it set for both.
        if (firstMoves) { g.Input.Down(0, a + nudge); g.Tick(); }
        g.Input.Down(1, b);
        g.Tick();
        if (secondMoves) { g.Input.Down(1, b + nudge); g.Tick(); }
        g.Tick(still);
        g.Tick(still);
        g.Input.Up(0);
        g.Input.Up(1);
        g.Tick();
        Assert.Equal(placed, g.M.LstBleu.Count);
        Assert.Equal(placed, g.M.Roster.Count);
        if (placed == 1)
        {
            // Only the second finger (1) placed.
            var at = g.M.Roster[0].pos;
            // The position tells which finger placed; the count alone would be the same if the
            // first had been accepted and the second refused.
            Assert.True(Vector3.Distance(at, Bleu + new Vector3(0, 0, 6f)) < 0.5f, $"placed at {at}");
        }
    }

    [Fact]
    public void Sandbox_taps_place_on_both_areas_and_record_red_entries_too()
    {
        using var g = new BattleScene();
        g.Tick();
        g.Select("Club Man");
        g.Tap(g.FreeScreen(Red));
        g.Tap(g.FreeScreen(Bleu));
        Assert.Equal(new[] { "red0" }, BattleScene.Names(g.M.LstRed));
        Assert.Equal(new[] { "bleu0" }, BattleScene.Names(g.M.LstBleu));
        // The roster keeps placing order across both teams, with true marking red. Undo and replay
        // depend on that order.
        Assert.Equal(new[] { (true, "red0", "Club Man"), (false, "bleu0", "Club Man") }, g.M.Roster.Select(e => (e.tag, e.name, e.typeFighter)));
    }

    [Fact]
    public void An_adventure_tap_on_the_red_area_places_nothing()
    {
        using var g = BattleScene.Level(0);
        g.Tick();
        g.Select("Club Man");
        int enemies = g.M.LstRed.Count, money = g.M.Money;
        // The "red" area is hidden in the adventure; shown or not, a tap there places nothing.
        g.M.CurrentMap!.transform.GetChild(1).gameObject.SetActive(true);
        g.Tap(g.FreeScreen(Maps.RedAreaCentre + new Vector3(-8f, 0, 6f)));
        Assert.Equal(enemies, g.M.LstRed.Count);
        Assert.Equal(0, g.M.LstBleu.Count);
        Assert.Empty(g.M.Roster);
        Assert.Equal(money, g.M.Money);
        // A tap on the bleu area with the same selection does place and is charged, so the refusal
        // before it was due to the area and not to the touch or the money.
        g.Tap(g.FreeScreen(Bleu));
        Assert.Equal(1, g.M.LstBleu.Count);
        Assert.Equal(money - g.Price("Club Man"), g.M.Money);
    }

    [Fact]
    public void No_taps_place_once_the_fight_has_started()
    {
        using var g = new BattleScene();
        g.Tick();
        g.Select("Club Man");
        g.M.PlaceFighter(Red, true, "Club Man");
        g.M.PlaceFighter(Bleu + new Vector3(0, 0, 8f), false, "Club Man");
        g.M.Startfigt();
        // The area is shown again by hand, so the running fight has to refuse the tap, not a
        // hidden target.
        g.M.CurrentMap!.transform.GetChild(2).gameObject.SetActive(true);
        g.Tap(g.FreeScreen(Bleu));
        Assert.Equal(1, g.M.LstBleu.Count);
        Assert.Equal(2, g.M.Roster.Count);
    }

    /// <summary>
    /// In the sandbox both teams can be taken over. In the adventure the red team belongs to the
    /// level and is refused.
    /// </summary>
    [Theory]
    [InlineData(false, "bleu", true)]
    [InlineData(false, "red", true)]
    [InlineData(true, "bleu", true)]
    [InlineData(true, "red", false)]
    public void A_tap_on_a_fighter_takes_it_over_only_for_eligible_teams(bool adventure, string team, bool taken)
    {
        using var g = adventure ? BattleScene.Level(0) : new BattleScene();
        g.Tick();
        g.Select("Club Man");
        g.M.Money = 1000;
        // Red fighters of an adventure come with the level, so none is placed in that case.
        if (team == "bleu" || !adventure) g.M.PlaceFighter(team == "red" ? Red : Bleu, team == "red", "Club Man");
        g.Ticks(3);
        // Aim at the chest body part (child 1 of the puppet) of a fighter that no control hides.
        var registry = team == "red" ? g.M.LstRed : g.M.LstBleu;
        // A control lying over the fighter would swallow the touch, and the test would then report
        // a refusal for the wrong reason.
        var target = registry.Select(t => t.gameObject).First(f => !UiSystem.Of(g.Engine).ControlAt(g.Screen(Chest(f))));
        var cp = target.GetComponent<controlPlayers>()!;
        int roster = g.M.Roster.Count, bleu = g.M.LstBleu.Count;
        var at = g.FreeScreen(Chest(target));
        // Confirms that the ray through the tapped point really meets a body part, so the rows
        // expecting false are not passed by a tap that missed.
        Assert.True(Physics.Raycast(Camera.main!.ScreenPointToRay(at), out var hit, 100f));
        Assert.NotNull(hit.collider.GetComponent<CalculeCollusion>());
        g.Tap(at);
        Assert.Equal(taken, cp.thirdperson);
        Assert.Equal(taken, g.M.thirdperson);
        Assert.Equal(taken, g.M.LeaveBut!.activeSelf);
        Assert.Equal(taken ? target : null, g.Cam.rootpup);
        // A tap on a fighter places nothing, even over its team's area.
        Assert.Equal(roster, g.M.Roster.Count);
        Assert.Equal(bleu, g.M.LstBleu.Count);
    }

    [Fact]
    public void Tapping_another_fighter_moves_control_and_keeps_the_first_ones_attack_point()
    {
        using var g = new BattleScene();
        g.Tick();
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.PlaceFighter(Bleu + new Vector3(0, 0, 6f), false, "Sword Man");
        g.Ticks(3);
        var a = g.M.LstBleu[0].gameObject.GetComponent<controlPlayers>()!;
        var b = g.M.LstBleu[1].gameObject.GetComponent<controlPlayers>()!;
        // Two different values make it visible whose attack point is stored. Taking over the first
        // saves 0.7 in `framratRostore`; moving to the second must give 0.7 back to the first
        // before 0.4 is saved.
        a.animationFrame = 0.7f;
        b.animationFrame = 0.4f;
        g.Tap(g.FreeScreen(Chest(a.gameObject)));
        Assert.True(a.thirdperson);
        Assert.Equal(0.7f, g.M.framratRostore);
        // Hold the camera where it is (the follow glide would move it during the next tap).
        g.Cam.thirpermove = false;
        g.Tap(g.FreeScreen(Chest(b.gameObject)));
        Assert.False(a.thirdperson);
        Assert.True(b.thirdperson);
        Assert.Equal(0.4f, g.M.framratRostore);
        Assert.Equal(0.7f, a.animationFrame);
        Assert.Same(b.gameObject, g.Cam.rootpup);
        Assert.Same(b.ThirdPersonCam, g.Cam.thirdpcam);
        // The flag was switched off by hand above, so finding it on shows that the second
        // take-over started the camera's follow again.
        Assert.True(g.Cam.thirpermove);
    }

    /// <summary>
    /// The character and its puppet hang under the same parent: the path goes up once, then to the
    /// puppet as first child and to its second body part.
    /// </summary>
    static Vector3 Chest(GameObject character) => character.transform.parent!.GetChild(0).GetChild(1).position;

    [Fact]
    public void Undo_after_red_then_bleu_removes_the_bleu_fighter_and_keeps_the_red_counter()
    {
        using var g = new BattleScene();
        g.Tick();
        g.Select("Club Man");
        g.Tap(g.FreeScreen(Red));
        g.Tap(g.FreeScreen(Bleu));
        // The last roster entry decides what is removed, here the bleu one. The bleu index drops
        // from 0 to -1 while the red one stays at 0.
        g.M.deletelastfighter();
        Assert.Equal(new[] { "red0" }, BattleScene.Names(g.M.LstRed));
        Assert.Equal(0, g.M.LstBleu.Count);
        Assert.Equal(0, BattleScene.Get<int>(g.M, "indexred"));
        Assert.Equal(-1, BattleScene.Get<int>(g.M, "indexbleu"));
        Assert.Equal(new[] { "red0" }, g.M.Roster.Select(e => e.name));
        Assert.Single(g.Fighters());
        // Placing another red fighter proves the point about the counter: it becomes "red1", where
        // a wrongly lowered index would produce a second "red0".
        g.Tap(g.FreeScreen(Red + new Vector3(0, 0, 6f)));
        Assert.Equal(new[] { "red0", "red1" }, BattleScene.Names(g.M.LstRed));
        g.M.deletelastfighter();
        g.M.deletelastfighter();
        Assert.Equal(-1, BattleScene.Get<int>(g.M, "indexred"));
        Assert.Empty(g.Fighters());
        Assert.Empty(g.M.Roster);
    }

    [Fact]
    public void Adventure_undo_refunds_the_full_price_and_shows_the_balance()
    {
        using var g = BattleScene.Level(0);
        g.Tick();
        int start = g.M.Money;
        g.Select("Sword Man");
        g.Tap(g.FreeScreen(Bleu));
        Assert.Equal(start - g.Price("Sword Man"), g.M.Money);
        g.M.deletelastfighter();
        // The balance returns to the exact starting value, so undo gives back the same amount that
        // placing took.
        Assert.Equal(start, g.M.Money);
        Assert.Equal("你的余额 : " + start + "元", g.M.MoneyTxt!.text);
        Assert.Equal(0, g.M.LstBleu.Count);
        Assert.Empty(g.M.Roster);
    }

    [Theory]
    [InlineData("")]
    [InlineData("adventure")]
    public void Undo_with_an_empty_roster_only_hides_the_help_message(string mode)
    {
        using var g = mode == "" ? new BattleScene() : BattleScene.Level(0);
        g.Tick();
        // The help line has to be visible beforehand, or its disappearance would prove nothing.
        // The other values are recorded to show that the enemies, which are not in the roster,
        // cannot be undone.
        Assert.True(g.M.MsgAide!.activeSelf);
        var enemies = BattleScene.Names(g.M.LstRed);
        int money = g.M.Money;
        string line = g.M.MoneyTxt!.text;
        int children = g.M.AllFighterInscene!.transform.childCount;
        g.M.deletelastfighter();
        Assert.False(g.M.MsgAide.activeSelf);
        Assert.Equal(enemies, BattleScene.Names(g.M.LstRed));
        Assert.Equal(money, g.M.Money);
        Assert.Equal(line, g.M.MoneyTxt.text);
        Assert.Equal(children, g.M.AllFighterInscene.transform.childCount);
        Assert.Equal(-1, BattleScene.Get<int>(g.M, "indexbleu"));
    }

    [Fact]
    public void Undo_releases_the_fighter_under_direct_control_before_destroying_it()
    {
        using var g = new BattleScene();
        g.Tick();
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.Ticks(3);
        var target = g.M.LstBleu[0].gameObject;
        g.Tap(g.FreeScreen(Chest(target)));
        // Control is confirmed first, since the release is what is tested. Were the fighter
        // destroyed without it, the scene would stay in third person with the leave button
        // showing.
        Assert.True(g.M.thirdperson);
        g.M.deletelastfighter();
        Assert.False(g.M.thirdperson);
        Assert.False(g.M.LeaveBut!.activeSelf);
        Assert.Empty(g.Fighters());
    }

    [Fact]
    public void Undo_during_a_replay_drops_the_entry_that_was_not_back_yet()
    {
        using var g = new BattleScene();
        g.Tick();
        g.M.PlaceFighter(Red, true, "Club Man");
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.PlaceFighter(Bleu + new Vector3(0, 0, 6f), false, "Sword Man");
        g.M.Next("replay");
        // The replay has brought the first entry back at once; the last is not back yet.
        Assert.Single(g.Fighters());
        // Undo takes the last roster entry, the "Sword Man", which has no fighter on the field
        // yet. It must drop the entry and leave the returned red fighter standing.
        g.M.deletelastfighter();
        Assert.Equal(2, g.M.Roster.Count);
        // Long enough for the whole replay. The second entry still arrives and the dropped one
        // does not, so the bleu index ends at 0 and not 1.
        g.Ticks(12);
        Assert.Equal(2, g.Fighters().Length);
        Assert.Equal(new[] { "red0" }, BattleScene.Names(g.M.LstRed));
        Assert.Equal(new[] { "bleu0" }, BattleScene.Names(g.M.LstBleu));
        Assert.Equal(0, BattleScene.Get<int>(g.M, "indexbleu"));
        // Every roster entry can still be undone, one fighter each.
        g.M.deletelastfighter();
        g.M.deletelastfighter();
        Assert.Empty(g.Fighters());
        Assert.Empty(g.M.Roster);
    }

    [Fact]
    public void A_fighter_placed_during_a_replay_is_not_placed_twice()
    {
        using var g = new BattleScene();
        g.Tick();
        g.M.PlaceFighter(Red, true, "Club Man");
        g.M.PlaceFighter(Bleu, false, "Club Man");
        g.M.Next("replay");
        // Placed while the second entry is still waiting, this fighter is added behind it in the
        // roster that the replay is working through. Three fighters at the end show that the
        // replay did not bring back the one already standing; otherwise there would be four.
        g.M.PlaceFighter(Bleu + new Vector3(0, 0, 6f), false, "Sword Man");
        g.Ticks(12);
        Assert.Equal(3, g.Fighters().Length);
        Assert.Equal(3, g.M.Roster.Count);
    }
}
