/*
 * Runs the whole game headless against a scripted game-services client and checks what is posted,
 * loaded and drawn on the leaderboards menu. LeaderboardStage builds the game, lets start-up and
 * the sign-in finish, and offers the moves the tests share: set a record, play a run, open the
 * menu. The client's answers arrive only as the game is stepped, so a check made before a Step
 * sees the waiting state and one made after it sees the result. Tests that need a second launch
 * build another stage on the same preference store.
 */
using System.Numerics;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Services;
using Standoff.Tests.Run;

namespace Standoff.Tests.Services;

/// <summary>The whole game with a game-services client the test scripts, or with the local one.</summary>
internal sealed class LeaderboardStage
{
    public readonly HeadlessGame game;
    /// <summary>
    /// Null when the stage was built without a scripted client.
    /// </summary>
    public readonly ScriptedGameServicesClient? scripted;

    /// <summary>
    /// A scripted client wins over other; passing the same prefs to a second stage plays a new
    /// launch on the first one's save.
    /// </summary>
    public LeaderboardStage(ScriptedGameServicesClient? client = null, MemoryPreferenceStore? prefs = null, IGameServicesClient? other = null)
    {
        scripted = client;
        game = new HeadlessGame(seed: 3, prefs: prefs, gameServices: (IGameServicesClient?)client ?? other);
        game.Step(3);   // start-up, the sign-in and its answer
    }

    /// <summary>
    /// These look the instance up at each use, so after a second stage or a scene reload they give
    /// the new game's objects and not the old ones.
    /// </summary>
    public static SocialManager Social => SocialManager.instance!;
    public static LeaderboardManager Board => LeaderboardManager.instance!;
    public static PlayerData Player => SaveLoadManager.instance!.playerData;

    /// <summary>
    /// Writes the two numbers past the normal run and saves them, so a later stage on the same
    /// store reads them. A post is due while posted is below highscore.
    /// </summary>
    public void SetRecord(int highscore, int posted)
    {
        Player.highscore = highscore;
        Player.postedHighscore = posted;
        SaveLoadManager.instance!.SavePlayerData();
    }

    /// <summary>A run from the start control that ends with <paramref name="score"/>.</summary>
    public void RunScoring(int score)
    {
        // A run can start from the main menu or from the game-over menu; the canvas on show
        // decides which control is used, so the leaderboards menu must not be open here.
        var menu = MenuManager.instance!;
        if (menu.main.canvas!.activeSelfValue) menu.StartPressed();
        else menu.StartGameFromGameOver();
        Assert.True(game.AdvanceUntil(() => GameManager.instance!.gameStarted, 3), "the run did not start");
        GameManager.instance!.GainScore(score, flat: true);
        GameManager.instance!.EndGame();
        // Gives a post made at the run's end time to be answered, so callers can check its outcome
        // at once.
        game.Step(2);
    }

    /// <summary>Opens the menu from the main menu (closing it first when it is open).</summary>
    public void Open()
    {
        // After a run the game-over menu is on show and has to be closed first. Nothing is stepped
        // here, so the caller can still see the menu before its load is answered.
        var menu = MenuManager.instance!;
        if (menu.leaderboards.canvas!.activeSelfValue) menu.CloseLeaderboardsMenu();
        else if (!menu.main.canvas!.activeSelfValue) menu.CloseGameOver();
        menu.OpenLeaderboardsMenu();
    }

    /// <summary>
    /// The list also holds hidden rows, so its length says nothing about what is drawn; only active
    /// rows count.
    /// </summary>
    public int ShownRows => Board.leaderboardItems.Count(i => i.element.activeSelfValue);
}

/// <summary>
/// The managers are static instances shared by the process; xUnit does not run tests of one
/// collection in parallel, which keeps two games from replacing each other's.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class LeaderboardTests
{
    private static SocialManager Social => LeaderboardStage.Social;
    private static LeaderboardManager Board => LeaderboardStage.Board;
    private static PlayerData Player => LeaderboardStage.Player;

    [Fact]
    public void The_switch_lists_todays_run_board_with_the_time_left_to_the_next_utc_day_and_goes_back_to_the_games_own()
    {
        var client = new ScriptedGameServicesClient();
        var stage = new LeaderboardStage(client);
        // 20:59:30 UTC, on a device two hours east: three hours and thirty seconds left of the UTC day.
        stage.game.device.LocalNow = new DateTimeOffset(2027, 1, 3, 22, 59, 30, TimeSpan.FromHours(2));
        stage.SetRecord(500, 500);
        client.scores.Add(new LeaderboardEntry("p0", 1, 900, "900"));
        stage.Open();
        stage.game.Step(3);
        var countdown = Board.countdownText!;
        Assert.Equal(Social.leaderboardId, client.loadedBoards[^1]);
        Assert.False(countdown.element.activeInHierarchy);
        // A baseline and not zero: the game's own board lacks the player's row, so opening the
        // menu may itself have posted the 500. Only posts after the switch matter below.
        int posts = client.posts.Count;

        // Marks where the requests for the daily board begin, so those for the game's own board
        // are skipped below.
        int asked = client.replayBoardsAsked.Count;
        Assert.True(stage.game.Tap("leaderboardSwitchButton"));
        stage.game.Step(3);
        Assert.Equal("daily-2027-01-03", client.loadedBoards[^1]);
        // The rows' replays are asked of the board on show, not of the game's own.
        Assert.NotEmpty(client.replayBoardsAsked.Skip(asked));
        Assert.All(client.replayBoardsAsked.Skip(asked), b => Assert.Equal("daily-2027-01-03", b));
        Assert.True(countdown.element.activeInHierarchy);
        // 24:00:00 less 20:59:30 UTC is 03:00:30. Counting to the device's own midnight would give
        // only about an hour.
        Assert.Equal("Next run in 03:00:30", countdown.value);
        // The caption names the board the switch leads to, not the one on show.
        Assert.Equal("leaderboards_allTime", Board.switchCaption!.key);
        // 61 seconds on, a single step redraws the countdown, with no new load: 03:00:30 becomes
        // 02:59:29.
        stage.game.device.LocalNow += TimeSpan.FromSeconds(61);
        stage.game.Step();
        Assert.Equal("Next run in 02:59:29", countdown.value);
        // Today's board lacks the player's best, as it should: nothing is posted to it again.
        Assert.Equal(posts, client.posts.Count);

        Assert.True(stage.game.Tap("leaderboardSwitchButton"));
        stage.game.Step(3);
        Assert.Equal(Social.leaderboardId, client.loadedBoards[^1]);
        Assert.False(countdown.element.activeInHierarchy);
        Assert.Equal("leaderboards_today", Board.switchCaption!.key);
    }

    [Fact]
    public void A_high_score_already_posted_is_not_posted_and_a_higher_run_posts_once_and_is_confirmed()
    {
        var client = new ScriptedGameServicesClient();
        var stage = new LeaderboardStage(client);
        // Start-up activates the client once and asks for a sign-in once, in the mode that may
        // prompt a single time.
        Assert.Equal(1, client.activations);
        Assert.Equal([SignInInteractivity.CAN_PROMPT_ONCE], client.signIns);

        // Record and posted score are equal, so nothing is due and the call must send nothing.
        stage.SetRecord(500, 500);
        Social.TryPostHighScore();
        stage.game.Step(2);
        Assert.Empty(client.posts);

        stage.RunScoring(520);
        Assert.Equal(520, Player.highscore);
        Assert.Equal([520L], client.posts);
        Assert.Equal(520, Player.postedHighscore);
        // Confirmed and saved: a new launch on the same store has it.
        Assert.Contains("\"postedHighscore\":520", stage.game.prefs.GetString(SaveLoadManager.playerDataKey));

        // A lower run posts nothing more.
        stage.RunScoring(100);
        Assert.Equal([520L], client.posts);
    }

    [Fact]
    public void A_failed_post_leaves_the_posted_score_and_is_tried_at_the_next_chance()
    {
        var client = new ScriptedGameServicesClient();
        var stage = new LeaderboardStage(client);
        stage.SetRecord(500, 500);
        // Queued outcomes are used up one per post; with the queue empty a post succeeds, as the
        // second one here does.
        client.postOutcomes.Enqueue(false);
        stage.RunScoring(520);
        Assert.Equal([520L], client.posts);
        // The posted score moves only on a confirmed answer. It stays at 500, below the 520, and
        // that gap is what makes the post due again.
        Assert.Equal(500, Player.postedHighscore);

        // The next chance is the opening of the menu: posted again, and this time kept.
        stage.Open();
        stage.game.Step(2);
        Assert.Equal([520L, 520L], client.posts);
        Assert.Equal(520, Player.postedHighscore);
    }

    [Fact]
    public void A_post_due_at_launch_goes_after_the_sign_in_and_a_failure_there_waits_for_the_run_end()
    {
        // Both launches share this store, so the second one finds the record of 700 with only 300
        // posted.
        var prefs = new MemoryPreferenceStore();
        var first = new LeaderboardStage(new ScriptedGameServicesClient(), prefs);
        first.SetRecord(700, 300);   // stored while no post could be made

        var client = new ScriptedGameServicesClient();
        client.postOutcomes.Enqueue(false);
        var stage = new LeaderboardStage(client, prefs);
        // The stage's own start-up steps already cover the sign-in and the post that follows it.
        // The refused post is not repeated by itself: one entry, and the posted score is still
        // 300.
        Assert.Equal([700L], client.posts);
        Assert.Equal(300, Player.postedHighscore);

        stage.RunScoring(10);   // no new high score, but the post is still due
        Assert.Equal([700L, 700L], client.posts);
        Assert.Equal(700, Player.postedHighscore);
    }

    [Fact]
    public void A_higher_score_set_while_a_post_is_on_its_way_is_posted_too()
    {
        var client = new ScriptedGameServicesClient();
        var stage = new LeaderboardStage(client);
        stage.SetRecord(520, 500);
        // No step comes between the two calls, so the first answer is still outstanding when the
        // second is made.
        Social.TryPostHighScore();          // 520 on its way
        Player.highscore = 600;             // a run ends before the answer
        Social.TryPostHighScore();          // waits for the answer rather than posting twice at once
        Assert.Equal([520L], client.posts);
        // The answer confirms 520, which is below the new 600, so a second post goes out and is
        // answered within these steps.
        stage.game.Step(3);
        Assert.Equal([520L, 600L], client.posts);
        Assert.Equal(600, Player.postedHighscore);
    }

    [Fact]
    public void Rows_show_cups_for_the_first_three_and_the_rank_from_four_on()
    {
        var client = new ScriptedGameServicesClient();
        client.FillBoard(5);
        var stage = new LeaderboardStage(client);
        stage.Open();
        stage.game.Step(3);

        Assert.True(Board.isLoaded);
        Assert.Equal(5, stage.ShownRows);
        // Without a player on the board, index i holds rank i + 1: indices 0 to 2 light one cup
        // each and hide the number, while index 3 shows \"4\".
        for (int i = 0; i < 5; i++)
        {
            var row = Board.leaderboardItems[i];
            int rank = i + 1;
            Assert.Equal(rank == 1, row.cup1!.activeSelfValue);
            Assert.Equal(rank == 2, row.cup2!.activeSelfValue);
            Assert.Equal(rank == 3, row.cup3!.activeSelfValue);
            Assert.Equal(rank > 3, row.rankingText!.element.activeSelfValue);
            Assert.Equal("Name " + i, row.nameText!.value);
            Assert.Equal(client.scores[i].formattedValue, row.scoreText!.value);
        }
        Assert.Equal("4", Board.leaderboardItems[3].rankingText!.value);
        Assert.Null(Board.playerItem);
        Assert.False(Board.playerOverlayItem!.element.activeSelfValue);
        Assert.False(Board.statusText!.element.activeSelfValue);
    }

    [Fact]
    public void The_players_row_twelfth_of_thirty_is_copied_to_the_overlay_which_takes_the_name_when_it_arrives()
    {
        // Holding the names back splits the load in two: rows with rank and score come first, with
        // empty names, and the names follow on release.
        var client = new ScriptedGameServicesClient { holdNames = true };
        // The index counts from zero, so 11 is the row of rank 12.
        client.FillBoard(30, playerIndex: 11);
        var stage = new LeaderboardStage(client);
        stage.Open();
        stage.game.Step(3);

        var row = Board.leaderboardItems[11];
        var overlay = Board.playerOverlayItem!;
        Assert.Same(row, Board.playerItem);
        Assert.True(row.isPlayer && row.playerHighlight!.activeSelfValue);
        Assert.Equal(1, Board.leaderboardItems.Count(i => i.isPlayer));
        Assert.True(overlay.element.activeSelfValue);
        // The overlay keeps its own copy of the row's values, so it must be updated as well when
        // the name comes in.
        Assert.Equal((12, "", client.scores[11].formattedValue), (overlay.rank, overlay.name, overlay.score));
        Assert.Equal("12", overlay.rankingText!.value);
        Assert.Equal("", row.nameText!.value);

        client.ReleaseNames();
        stage.game.Step();
        Assert.Equal("Me Myself", row.nameText.value);
        Assert.Equal("Me Myself", overlay.nameText!.value);
        Assert.Equal("Name 0", Board.leaderboardItems[0].nameText!.value);
    }

    [Fact]
    public void The_overlay_sits_on_the_players_row_in_view_and_sticks_to_the_edges_as_the_list_scrolls()
    {
        // Rank 15 lies below the window at first but can be scrolled both into view and past the
        // top, so one list shows all three places of the overlay.
        var client = new ScriptedGameServicesClient();
        client.FillBoard(30, playerIndex: 14);
        var stage = new LeaderboardStage(client);
        stage.Open();
        stage.game.Step(3);
        var overlay = Board.playerOverlayItem!.element;
        var row = Board.playerItem!.element;
        // These positions grow upwards, so \"below the window\" means a smaller Y. Pointer
        // coordinates further down count from the top left, so there an upward drag subtracts from
        // Y.
        float bottom = Board.bottomLimit!.position.Y, top = Board.topLimit!.position.Y;

        // At the top of the list the 15th row is below the window: the copy holds the bottom edge.
        Assert.True(row.position.Y < bottom);
        Assert.Equal(bottom, overlay.position.Y, 2);

        // Four notches of the wheel over the list bring it into view: the copy sits on it.
        var list = stage.game.Find("leaderboardsList")!;
        var centre = stage.game.scene.CanvasCentreTopLeft(list);
        stage.game.Scroll(centre.X, centre.Y, -4);
        stage.game.Step();
        Assert.InRange(row.position.Y, bottom, top);
        Assert.Equal(row.position.Y, overlay.position.Y, 2);
        Assert.Equal(row.position.X, overlay.position.X, 2);

        // A long drag upwards scrolls the row above the window: the copy holds the top edge.
        var input = stage.game.scene.input;
        // Stepping after the press and again after the move lets the list see the drag begin and
        // travel before the release ends it.
        input.PushPress(centre);
        stage.game.Step();
        input.PushPointerPosition(centre - new Vector2(0, 500));
        stage.game.Step();
        input.PushRelease(centre - new Vector2(0, 1300));
        stage.game.Step(2);
        Assert.True(row.position.Y > top);
        Assert.Equal(top, overlay.position.Y, 2);

        // The list stops at its end: the last row's bottom meets the window's bottom.
        Assert.True(stage.game.Scroll("leaderboardsList", -100));
        stage.game.Step();
        Assert.Equal(Board.scroll!.maxOffset, Board.scroll.offset, 2);
    }

    [Fact]
    public void A_second_opening_starts_a_new_load_with_every_row_hidden_and_the_old_answer_dropped()
    {
        var client = new ScriptedGameServicesClient();
        client.FillBoard(8, playerIndex: 2);
        var stage = new LeaderboardStage(client);
        stage.Open();
        stage.game.Step(3);
        Assert.Equal(8, stage.ShownRows);

        // Replaces the eight rows with three and no player, so a leftover row, player mark or
        // overlay from the first load would show up in the checks.
        client.FillBoard(3);   // the player fell off the board meanwhile
        stage.Open();
        // Not stepped yet: the old rows must be hidden by the opening itself and not by the new
        // answer.
        Assert.Equal(0, stage.ShownRows);
        Assert.False(Board.isLoaded);
        Assert.False(Board.playerOverlayItem!.element.activeSelfValue);
        Assert.Equal(LeaderboardStatus.LOADING, Board.status);
        Assert.True(Board.statusText!.element.activeSelfValue);
        // Opened again before the answer: only the latest load fills the list.
        stage.Open();
        stage.game.Step(3);
        // One load per opening, three in all; the second was still unanswered when the third
        // began.
        Assert.Equal(3, client.loads);
        Assert.Equal(3, stage.ShownRows);
        Assert.Null(Board.playerItem);
        Assert.False(Board.playerOverlayItem.element.activeSelfValue);
    }

    /// <summary>
    /// A cancelled and a failed sign-in share one status; the other three keep their own, so the
    /// menu can tell the player what went wrong.
    /// </summary>
    [Theory]
    [InlineData(SignInStatus.CANCELED, LeaderboardStatus.SIGNED_OUT)]
    [InlineData(SignInStatus.FAILED, LeaderboardStatus.SIGNED_OUT)]
    [InlineData(SignInStatus.UNREACHABLE, LeaderboardStatus.UNREACHABLE)]
    [InlineData(SignInStatus.TOO_MANY, LeaderboardStatus.TOO_MANY)]
    [InlineData(SignInStatus.REFUSED, LeaderboardStatus.REFUSED)]
    public void Signed_out_the_menu_asks_to_sign_in_and_a_refusal_leaves_the_list_empty_and_posts_nothing(SignInStatus answer, LeaderboardStatus shown)
    {
        var client = new ScriptedGameServicesClient { signedIn = false, signInAnswer = answer };
        client.FillBoard(5);
        var stage = new LeaderboardStage(client);
        // A post of 900 is due, so both the run's end and the opening would send it if they did
        // not need a sign-in.
        stage.SetRecord(900, 0);
        stage.RunScoring(10);
        stage.Open();
        stage.game.Step(3);

        // The first entry is from the launch, the second from opening the menu, which may prompt
        // each time. The run's end asks for no sign-in.
        Assert.Equal([SignInInteractivity.CAN_PROMPT_ONCE, SignInInteractivity.CAN_PROMPT_ALWAYS], client.signIns);
        Assert.Empty(client.posts);
        Assert.Equal(0, client.loads);
        Assert.Equal(0, stage.ShownRows);
        Assert.False(Board.isLoaded);
        Assert.Equal(shown, Board.status);
        Assert.True(Board.statusText!.element.activeSelfValue);
        Assert.Equal(0, Player.postedHighscore);
        // It says why, and offers to try again.
        Assert.Equal(LanguageManagerText(LeaderboardManager.StatusKey(shown)), Board.statusText.element.text!.value);
        Assert.NotNull(stage.game.Find("leaderboardRetryButton"));
    }

    [Fact]
    public void Retry_on_a_refused_sign_in_signs_in_posts_the_score_that_waited_and_fills_the_list()
    {
        var client = new ScriptedGameServicesClient { signedIn = false, signInAnswer = SignInStatus.TOO_MANY };
        var stage = new LeaderboardStage(client);
        stage.SetRecord(900, 0);
        stage.Open();
        stage.game.Step(3);
        // Compared with the literal English words and not through the key, so a wrong or missing
        // text is noticed too.
        Assert.Equal("Too many new players from this address. Try again later.", Board.statusText!.element.text!.value);
        Assert.Empty(client.posts);

        client.signInAnswer = SignInStatus.SUCCESS;
        client.FillBoard(4, playerIndex: 1);
        Assert.True(stage.game.Tap("leaderboardRetryButton"));
        stage.game.Step(4);
        // The score goes out once the sign-in succeeds, with no run needed in between.
        Assert.Equal([900L], client.posts);
        Assert.Equal(LeaderboardStatus.LOADED, Board.status);
        Assert.Equal(4, stage.ShownRows);
        // Find gives null for the button and the text once the list is loaded, which shows that
        // both are hidden again.
        Assert.Null(stage.game.Find("leaderboardRetryButton"));
        Assert.Null(stage.game.Find("leaderboardStatusText"));
    }

    [Fact]
    public void Only_rows_that_fit_the_boards_rules_are_drawn_and_an_overlong_score_text_is_drawn_from_the_score()
    {
        var client = new ScriptedGameServicesClient();
        string longText = new('9', 4000);
        // Three of the seven break the rules and are dropped: p1 and p2 for a rank below 1, p3 for
        // a negative score. Ranks 1 to 4 remain, and p4 keeps rank 2, which p3 also claimed.
        client.scores =
        [
            new LeaderboardEntry("p0", 1, 900, "900"),
            new LeaderboardEntry("p1", 0, 800, "800"),           // rank 0
            new LeaderboardEntry("p2", -3, 700, "700"),          // a negative rank
            new LeaderboardEntry("p3", 2, -100, "-100"),         // a negative score: no gold cup for it
            new LeaderboardEntry("p4", 2, 600, longText),        // a column of garbage
            new LeaderboardEntry("p5", 3, 500, "5\u0007\n00"),
            new LeaderboardEntry("p6", 4, 400, "400 pts"),       // the service's own short form stays
        ];
        var stage = new LeaderboardStage(client);
        stage.Open();
        stage.game.Step(3);
        var shown = Board.leaderboardItems.Where(i => i.element.activeSelfValue).ToList();
        Assert.Equal([1, 2, 3, 4], shown.Select(i => i.rank));
        // The 4000 nines give way to the plain score, 600, and the control characters are gone
        // from 500. \"400 pts\" is short and printable, so it is kept as sent.
        Assert.Equal(["900", "600", "500", "400 pts"], shown.Select(i => i.scoreText!.value));
        Assert.True(shown.All(i => i.scoreText!.value.Length <= SocialManager.maxScoreTextLength));
        Assert.Equal([true, false, false, false], shown.Select(i => i.cup1!.activeSelfValue));
    }

    [Fact]
    public void A_player_score_that_breaks_the_rules_is_no_player_row()
    {
        var client = new ScriptedGameServicesClient();
        client.FillBoard(3, playerIndex: 1);
        // Only the rank of the player's own entry is spoilt. It must be refused both as a list
        // row, leaving two, and as the source of the overlay.
        client.scores[1] = client.scores[1] with { rank = 0 };
        var stage = new LeaderboardStage(client);
        stage.Open();
        stage.game.Step(3);
        Assert.Equal(2, stage.ShownRows);
        Assert.Null(Board.playerItem);
        Assert.False(Board.playerOverlayItem!.element.activeSelfValue);
    }

    [Fact]
    public void Signing_in_from_the_menu_posts_the_score_that_waited_then_loads()
    {
        var client = new ScriptedGameServicesClient { signedIn = false, signInAnswer = SignInStatus.CANCELED };
        var stage = new LeaderboardStage(client);
        stage.SetRecord(900, 0);
        // Changed only after the stage is built: the launch has already been cancelled, so the
        // opening is the first sign-in to succeed.
        client.signInAnswer = SignInStatus.SUCCESS;
        client.FillBoard(4, playerIndex: 0);
        stage.Open();
        stage.game.Step(4);
        Assert.Equal([900L], client.posts);
        Assert.Equal(900, Player.postedHighscore);
        Assert.Equal(4, stage.ShownRows);
        Assert.Same(Board.leaderboardItems[0], Board.playerItem);
    }

    /// <summary>
    /// In the second case the load succeeds on a board without entries. It has a status of its own,
    /// but isLoaded stays false as for a failure.
    /// </summary>
    [Theory]
    [InlineData(true, LeaderboardStatus.UNREACHABLE)]
    [InlineData(false, LeaderboardStatus.EMPTY)]
    public void A_failed_or_empty_load_fills_nothing_and_says_why(bool fails, LeaderboardStatus shown)
    {
        var client = new ScriptedGameServicesClient { loadFails = fails };
        var stage = new LeaderboardStage(client);
        stage.Open();
        stage.game.Step(3);
        Assert.Equal(0, stage.ShownRows);
        Assert.False(Board.isLoaded);
        Assert.Equal(shown, Board.status);
        Assert.Equal(LanguageManagerText(LeaderboardManager.StatusKey(shown)), Board.statusText!.element.text!.value);
    }

    [Fact]
    public void Answers_to_a_scene_that_went_never_reach_the_new_one()
    {
        var client = new ScriptedGameServicesClient();
        var stage = new LeaderboardStage(client);
        stage.SetRecord(800, 100);
        // The pending answer is a success, so if it were delivered it would confirm 800 as posted.
        client.postOutcomes.Enqueue(true);
        Social.TryPostHighScore();              // answered next frame ...
        MenuManager.instance!.ResetPPrefs();    // ... but the reset reloads the scene first
        stage.game.Step(3);
        Assert.Equal(0, Player.highscore);
        Assert.Equal(0, Player.postedHighscore);
        // The store is checked as well as the player in memory, since a late confirmation could
        // also write 800 into the save that was just reset.
        Assert.DoesNotContain("\"postedHighscore\":800", stage.game.prefs.GetString(SaveLoadManager.playerDataKey));
    }

    [Theory]
    // The store's postedHighscore came from this machine's board: a server's board has nothing of it.
    [InlineData("local", 3531, 0)]
    [InlineData("http://board.test/", 3531, 1)]
    // A store that never posted anywhere posts at once on either.
    [InlineData("local", 0, 1)]
    [InlineData("http://board.test/", 0, 1)]
    public void A_store_from_before_posts_were_kept_per_board_posts_its_best_to_a_board_that_never_had_it(string home, int posted, int posts)
    {
        // The first launch cannot sign in, so it posts nothing and writes no per-board record.
        // That leaves a store with only the single posted number, which the check on the key
        // confirms.
        var prefs = new MemoryPreferenceStore();
        var first = new LeaderboardStage(new ScriptedGameServicesClient { signedIn = false, signInAnswer = SignInStatus.FAILED }, prefs);
        first.SetRecord(3531, posted);
        Assert.False(prefs.HasKey(SocialManager.postedScoresKey));

        var client = new ScriptedGameServicesClient { home = home };
        new LeaderboardStage(client, prefs);
        // With 3531 already counted as posted, \"local\" owes nothing and a server owes one post;
        // with 0 both owe one.
        Assert.Equal(Enumerable.Repeat(3531L, posts), client.posts);
        Assert.Equal(3531, Player.postedHighscore);
        // Posted or carried over from the single number, the score must end up recorded under the
        // current board's key.
        Assert.Equal(3531, Social.PostedFor(Social.PostKey()!));
    }

    [Fact]
    public void What_was_posted_is_kept_per_board_per_player_and_per_server()
    {
        var prefs = new MemoryPreferenceStore();
        ScriptedGameServicesClient Launch(string home, string user, string? board = null)
        {
            // The board id stays in the store between launches, so it is removed when none is
            // given; otherwise \"weekly\" would carry over to a later launch.
            if (board != null) prefs.SetString(SocialManager.leaderboardIdKey, board); else prefs.DeleteKey(SocialManager.leaderboardIdKey);
            var client = new ScriptedGameServicesClient { home = home, userId = user };
            new LeaderboardStage(client, prefs);
            // Each launch gets a new client, so its posts are only those made by that start-up.
            return client;
        }

        var local = Launch("local", "local:ann");
        // The same client serves a second launch here. Neither start-up had a score to post, so
        // the one post comes from the run.
        new LeaderboardStage(local, prefs).RunScoring(3531);
        Assert.Equal([3531L], local.posts);

        // Joining a shared board posts the best there; coming back to one that has it posts nothing.
        Assert.Equal([3531L], Launch("http://one.test/", "a1").posts);
        Assert.Empty(Launch("http://one.test/", "a1").posts);
        Assert.Empty(Launch("local", "local:ann").posts);
        // Another server, another player on the same server, another board id: each lacks it.
        Assert.Equal([3531L], Launch("http://two.test/", "a1").posts);
        Assert.Equal([3531L], Launch("http://one.test/", "a2").posts);
        Assert.Equal([3531L], Launch("http://one.test/", "a2", "weekly").posts);
        Assert.Empty(Launch("http://one.test/", "a2", "weekly").posts);
        // Kept in the store as one number per row.
        Assert.Contains("\"http://two.test/|a1|" + SocialManager.defaultLeaderboardId + "\":3531", prefs.GetString(SocialManager.postedScoresKey));
    }

    [Fact]
    public void A_board_that_lacks_the_best_counted_as_posted_gets_it_again_once_and_the_list_shows_it()
    {
        var client = new ScriptedGameServicesClient();
        var stage = new LeaderboardStage(client);
        stage.RunScoring(1500);
        Assert.Equal([1500L], client.posts);

        // The board lost the row (its file mended, a server's storage replaced): the opening posts it again.
        client.FillBoard(5);
        stage.Open();
        stage.game.Step(4);
        Assert.Equal([1500L, 1500L], client.posts);
        // The first load shows that the player's row is missing; after the post a second load
        // brings the list up to date.
        Assert.Equal(2, client.loads);
        // A board that holds less than the best is short of it too; one that keeps refusing is asked once per opening.
        client.scores.Add(new LeaderboardEntry("me", 6, 900, "900"));
        client.postOutcomes.Enqueue(false);
        stage.Open();
        stage.game.Step(4);
        Assert.Equal([1500L, 1500L, 1500L], client.posts);
        // The count drops from 1500 to the 900 the board really holds, which keeps the post due
        // for the next opening.
        Assert.Equal(900, Player.postedHighscore);
        Assert.Same(Board.leaderboardItems[5], Board.playerItem);
        stage.Open();
        stage.game.Step(4);
        // The queue is empty now, so this fourth post succeeds and the count returns to 1500.
        Assert.Equal(4, client.posts.Count);
        Assert.Equal(1500, Player.postedHighscore);
    }

    /// <summary>
    /// Looks the expected text up by key in the language in use, so these checks hold the menu to
    /// the right key and not to fixed wording.
    /// </summary>
    private static string LanguageManagerText(string key) => Standoff.Presentation.LanguageManager.Text(key);
}
