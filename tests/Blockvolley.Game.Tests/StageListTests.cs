/*
 * Checks how the stage scene is entered and how its list of a hundred stages is laid out, painted,
 * scrolled and clicked. Each test opens its own session, usually sets progress on the profile and
 * calls Reload, then reads the buttons or the content's position. The list starts at the bottom
 * with stage 1, so scrolling towards higher stages makes the content's Y negative, down to content
 * height less view height. Movement is spread over frames, which is why the scrolling tests step
 * before they read a resting place.
 */
using System.Numerics;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

/// <summary>Entering the stage scene and the stage list: where a launch lands, the snake, the paint, the scrolling.</summary>
public sealed class StageListTests
{
    [Fact]
    public void A_fresh_install_gets_the_gift_and_stage_one_with_its_tutorial_once()
    {
        using var f = new StageFixture(firstLaunch: true);
        var p = f.GM.playerInfo;
        Assert.Equal(300, p.m_Diamond);
        Assert.All(Enum.GetValues<BOOST_TYPE>(), t => Assert.Equal(2, p.GetBoostAmount(t)));
        Assert.Equal(1, f.GM.currentMap);
        Assert.True(f.GM.tutorial!.shown);
        Assert.False(f.IsOpen(PopupName.PopupMainMenu));
        Assert.Equal(1, f.Context.Prefs.GetInt(KeyString.KEY_FIRST_OPEN));

        // A second gift would show here: 300 diamonds must not become 600, and the list must not
        // open over the tutorial.
        f.Play.GameAppear(); // the entry ends once per visit, whoever calls it again
        Assert.Equal(300, p.m_Diamond);
        Assert.False(f.IsOpen(PopupName.PopupMainMenu));
    }

    [Fact]
    public void A_later_launch_lands_on_the_built_list_and_a_stage_asked_for_starts_at_once()
    {
        using (var f = new StageFixture())
        {
            Assert.True(f.IsOpen(PopupName.PopupMainMenu));
            Assert.Equal(PopupName.PopupMainMenu, f.Play.TopPopup);
            Assert.True(f.List.IsBuilt);
            // Both sides are sorted because the order of the buttons does not matter, and
            // comparing whole sequences also catches a missing or doubled number.
            Assert.Equal(Enumerable.Range(1, 100).Order(), f.List.buttons.Select(b => b.id).Order());
            Assert.True(f.GM.AimBlocked); // the list covers the field
            Assert.Equal(0, f.Played(SoundName.StartLevel));
        }
        // A stage named in the options bypasses the list, so the field can be aimed at straight
        // away.
        using (var asked = new StageSession(new SessionOptions { Stage = 3 }))
        {
            Assert.Equal(3, asked.GM.currentMap);
            Assert.False(asked.IsOpen(PopupName.PopupMainMenu));
            Assert.False(asked.GM.AimBlocked);
        }
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(5, 0, 4)]
    [InlineData(6, 1, 4)]
    [InlineData(7, 1, 3)]
    [InlineData(10, 1, 0)]
    [InlineData(11, 2, 0)]
    [InlineData(96, 19, 4)]
    [InlineData(100, 19, 0)]
    public void Stages_run_in_a_snake_from_the_bottom_left(int stage, int row, int column)
    {
        // Five stages to a row, with every second row running backwards. Counting from 0, an even
        // row holds 5 * row + column + 1 and an odd one 5 * row + 5 - column: row 1, column 4 is
        // stage 6, and row 19, column 0 is stage 100.
        Assert.Equal(stage, PanelMainMenu.StageAt(row, column));
        using var f = new StageFixture();
        var at = Engine.UI.RectTransform.Of(f.StageButton(stage).GameObject).AnchoredPosition;
        Assert.Equal(f.List.anchor!.AnchoredPosition + new Vector2(210 * column, 220 * row), at);
        // Twenty rows of 220 units each.
        Assert.Equal(4400f, f.List.content!.SizeDelta.Y);
    }

    /// <summary>
    /// The expected positions fit -220 * (current / 5 - 2) in whole-number division, never above 0:
    /// 14 gives 2 and stays at 0, 15 gives 3 and -220, 60 gives 12 and -2200.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(14, 0f)]
    [InlineData(15, -220f)]
    [InlineData(23, -440f)]
    [InlineData(60, -2200f)]
    public void The_list_opens_scrolled_to_the_current_stage(int current, float contentY)
    {
        using var f = new StageFixture();
        f.GM.playerInfo.m_CurrentLevel = current;
        f.List.Reload();
        f.Step();
        Assert.Equal(contentY, f.List.content!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void With_every_stage_finished_the_list_stops_at_its_top()
    {
        using var f = new StageFixture();
        // One past the last stage, which marks all hundred as finished.
        f.GM.playerInfo.m_CurrentLevel = 101;
        f.List.Reload();
        f.Step();
        var view = Engine.UI.RectTransform.Of(f.List.scroll!.GameObject).Size.Y;
        // The furthest the list can go: the content's height less the part in view, negative
        // because higher stages lie above.
        Assert.Equal(-(PanelMainMenu.ContentHeight - view), f.List.content!.AnchoredPosition.Y, 1);
        // Stages without a text are left out, since they are painted as locked whatever the
        // progress.
        Assert.All(f.List.buttons.Where(b => PanelMainMenu.IsAvailable(b.id)), b => Assert.Same(StageListArt.Shared.Finished, b.imageBG!.Sprite));
    }

    [Fact]
    public void Buttons_show_finished_next_and_locked_stages_with_their_best_stars_and_only_playable_ones_start()
    {
        using var f = new StageFixture();
        var p = f.GM.playerInfo;
        p.m_CurrentLevel = 4;
        // Stars are stored by stage from index 0, so stage 1 has 3, stage 2 has 1 and stage 3 has
        // 2.
        p.m_LevelStars.AddRange([3, 1, 2]);
        f.List.Reload();
        var art = StageListArt.Shared;
        (int stage, Sprite face, int stars, bool playable)[] expected =
            [(1, art.Finished, 3, true), (2, art.Finished, 1, true), (3, art.Finished, 2, true), (4, art.Current, 0, true), (5, art.Locked, 0, false)];
        foreach (var (stage, face, stars, playable) in expected)
        {
            var b = f.StageButton(stage);
            Assert.Same(face, b.imageBG!.Sprite);
            Assert.Equal(stars, b.stars.Count(s => s.ActiveSelf));
            Assert.Equal(playable, b.Playable);
            Assert.Equal(!playable, b.lockMark!.ActiveSelf);
        }

        f.PickOnList(5); // locked: the click sounds, the list says why, and nothing starts
        Assert.True(f.IsOpen(PopupName.PopupMainMenu));
        Assert.Equal("Locked: finish stage 4 first", f.List.refusal!.LastMessage);
        Assert.Equal(0, f.Played(SoundName.StartLevel));
        Assert.Equal(1, f.Played(SoundName.ButtonClick));
        f.PickOnList(4);
        Assert.False(f.IsOpen(PopupName.PopupMainMenu));
        Assert.Equal(4, f.GM.currentMap);
        // The aim gate is read one frame after the pick, not in the frame that started the stage.
        f.Step();
        Assert.False(f.GM.AimGateClosed);
    }

    [Fact]
    public void The_ten_chapters_are_named_on_the_path_between_their_rows_over_the_buttons_and_never_catch_a_click()
    {
        using var f = new StageFixture();
        var layer = f.List.chapterBanners!;
        Assert.Same(f.List.content!.Transform.Children[^1], layer.Transform); // laid over the buttons once they exist
        Assert.Equal(StageChapters.Count, layer.Transform.ChildCount);
        for (var chapter = 1; chapter <= StageChapters.Count; chapter++)
        {
            // Chapters count from 1 and children from 0.
            var banner = layer.Transform.GetChild(chapter - 1).GameObject;
            Assert.Equal(StageChapters.Title(chapter), banner.GetComponentInChildren<Text>()!.Value);
            Assert.All(banner.GetComponentsInChildren<Graphic>(), g => Assert.False(g.RaycastTarget));
            // Under the chapter's first stage, above the last stage of the chapter before it.
            var y = RectTransform.Of(banner).AnchoredPosition.Y;
            var first = f.StageButton(StageChapters.FirstStageOf(chapter));
            Assert.True(y < RectTransform.Of(first.GameObject).AnchoredPosition.Y, $"chapter {chapter}");
            // The first chapter has no stage before it to compare with.
            if (chapter > 1) Assert.True(y > RectTransform.Of(f.StageButton(StageChapters.FirstStageOf(chapter) - 1).GameObject).AnchoredPosition.Y, $"chapter {chapter}");
        }
        Assert.Equal("2 · FUSES", StageChapters.Title(2));
    }

    [Fact]
    public void A_stage_without_a_text_reads_as_locked_even_when_unlocked()
    {
        using var f = new StageFixture();
        // FirstOrDefault gives 0 when no stage is missing, which cannot be mistaken for a stage
        // because they start at 1.
        var missing = Enumerable.Range(1, 100).FirstOrDefault(n => !PanelMainMenu.IsAvailable(n));
        if (missing == 0) return; // every stage ships: nothing to read as unavailable
        var p = f.GM.playerInfo;
        p.m_CurrentLevel = missing;
        // One star for each earlier stage makes the profile agree with its current level, so only
        // the missing text can lock the button.
        p.m_LevelStars.AddRange(Enumerable.Repeat(1, missing - 1));
        f.List.Reload();
        var b = f.StageButton(missing);
        Assert.False(b.Playable);
        Assert.Same(StageListArt.Shared.Locked, b.imageBG!.Sprite);
        // The handler is called directly; the list must stay open and no load may even be tried,
        // hence the null error.
        b.OnClick();
        Assert.True(f.IsOpen(PopupName.PopupMainMenu));
        Assert.Null(f.Board.lastLoadError);
    }

    [Fact]
    public void The_wheel_glides_the_list_and_stops_at_its_ends()
    {
        using var f = new StageFixture();
        var content = f.List.content!;
        var centre = GameSession.ScreenCentre(f.List.scroll!.GameObject);
        f.Wheel(centre, 1f); // away from the player: the higher stages above come down into view
        // Partway only: one notch is worth 165 units, and the content is still on its way there
        // right after the turn of the wheel.
        Assert.InRange(content.AnchoredPosition.Y, -164f, -1f);
        f.Step(30);
        Assert.Equal(-165f, content.AnchoredPosition.Y, 1);
        // Three notches back would overshoot by two, so ending at 0 shows the stop at stage 1.
        for (var i = 0; i < 3; i++) f.Wheel(centre, -1f);
        f.Step(30);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_drag_scrolls_with_inertia_and_never_starts_the_stage_it_began_on()
    {
        using var f = new StageFixture();
        var content = f.List.content!;
        var from = GameSession.ScreenCentre(f.StageButton(11).GameObject);
        f.Drag(from, from - new Vector2(0, 300), frames: 6); // down the screen: the higher stages come into view
        var atRelease = content.AnchoredPosition.Y;
        // 300 screen pixels move the content by more than 400 of its own units, as the two scales
        // differ.
        Assert.True(atRelease < -400f, $"dragged to {atRelease}");
        f.Step(10);
        Assert.True(content.AnchoredPosition.Y < atRelease - 20f, "no glide after the release");
        Assert.True(f.IsOpen(PopupName.PopupMainMenu));
        Assert.Equal(0, f.Played(SoundName.StartLevel));
    }

    [Fact]
    public void Page_keys_and_home_and_end_move_the_list_a_page_or_to_an_end()
    {
        using var f = new StageFixture();
        var content = f.List.content!;
        var view = Engine.UI.RectTransform.Of(f.List.scroll!.GameObject).Size.Y;
        var top = -(PanelMainMenu.ContentHeight - view);
        // Presses a key, gives the glide 40 frames to finish and returns where the content rests.
        // Each call starts from where the one before it stopped, so the order of the checks below
        // matters.
        float After(Key key)
        {
            f.Host.PressKey(key);
            f.Step(40);
            return content.AnchoredPosition.Y;
        }
        Assert.Equal(0f, After(Key.PageDown), 1); // already at stage 1
        // A page is 0.8 of the view, so some of the rows seen before stay in sight.
        Assert.Equal(-0.8f * view, After(Key.PageUp), 1);
        Assert.Equal(top, After(Key.End), 1);
        Assert.Equal(top + 0.8f * view, After(Key.PageDown), 1);
        Assert.Equal(0f, After(Key.Home), 1);
    }

    [Fact]
    public void An_imported_profile_repaints_the_list_at_once()
    {
        using var f = new StageFixture();
        // No Reload and no step follows, so the import itself has to repaint. The second entry of
        // the stars belongs to stage 2, and the total of 7 is read from m_Star.
        f.GM.playerInfo.SyncData("""{"m_CurrentLevel":4,"m_Star":7,"m_LevelStars":[3,2,2]}""");
        Assert.Same(StageListArt.Shared.Current, f.StageButton(4).imageBG!.Sprite);
        Assert.Equal(2, f.StageButton(2).stars.Count(s => s.ActiveSelf));
        Assert.Equal("7", f.List.textStars!.Value);
    }
}
