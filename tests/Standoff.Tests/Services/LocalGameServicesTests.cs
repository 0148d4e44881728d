/*
 * Tests the local game services client, first alone and then inside a headless game with its
 * menus, name popup and leaderboard list. The client queues its answers, and they arrive only when
 * DeliverAnswers runs, so direct tests call it through Answer while game tests step frames. Scores
 * pass from a run through the client to a LocalBoard, and a new board over the same folder shows
 * what reached the disk. Preferences carry the profile name from one launch to the next. The game
 * is reached through static instances, so these classes share one test collection.
 */
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Services;
using Standoff.Tests.Run;

namespace Standoff.Tests.Services;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel. That is needed because the game's
/// managers are static and a second game would replace them under a running test.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class LocalGameServicesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "standoff-local-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Asks, checks that nothing came back during the call, delivers once and returns the value. It
    /// fails if the answer needs more than one delivery, as sign-in with an open name prompt would.
    /// </summary>
    private static T Answer<T>(LocalGameServicesClient client, Action<Action<T>> ask)
    {
        bool answered = false;
        T value = default!;
        ask(v => { answered = true; value = v; });
        Assert.False(answered);   // never from inside the call
        client.DeliverAnswers();
        Assert.True(answered);
        return value;
    }

    [Fact]
    public void This_machine_hands_out_the_replay_of_the_players_own_best_when_it_made_the_rows_score_and_no_one_elses()
    {
        var prefs = new MemoryPreferenceStore();
        var replays = Path.Combine(dir, Standoff.Replays.ReplayStore.folderName);
        Directory.CreateDirectory(replays);
        byte[] best = [1, 2, 3, 4];
        // The score is part of the file name, so a replay can be matched to a row's score: 420
        // fits this file and 430 doesn't.
        File.WriteAllBytes(Path.Combine(replays, "best-420.skr"), best);
        var client = new LocalGameServicesClient(new LocalBoard(dir), prefs, "ann", replays);
        // Sign-in comes first because the own row is recognised by localUserId, which the next
        // line needs to be set.
        Assert.Equal(SignInStatus.SUCCESS, Answer<SignInStatus>(client, cb => client.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, cb)));
        string me = client.localUserId!;
        // (whose row, its score) -> what the client hands out
        var cases = new (string user, long score, byte[]? expected)[]
        {
            (me, 420, best),
            (me, 430, null),                         // the best on disk made another score
            (LocalGameServicesClient.IdOf("bob"), 420, null),
        };
        // The answer must be null, not an error, when the row is another user's or its score isn't
        // the one in the file name, even though Bob's 420 matches the file.
        foreach (var (user, score, expected) in cases)
            Assert.Equal(expected, Answer<byte[]?>(client, cb => client.LoadReplay("b", new LeaderboardEntry(user, 1, score, score.ToString()), cb)));
        // Without a data folder there is nothing to hand out.
        var memory = new LocalGameServicesClient(new LocalBoard(null), prefs, "ann");
        // The user and score are those that succeeded above, so only the missing replay folder can
        // explain the null.
        Assert.Null(Answer<byte[]?>(memory, cb => memory.LoadReplay("b", new LeaderboardEntry(me, 1, 420, "420"), cb)));
    }

    [Fact]
    public void Sign_in_answers_with_the_system_user_name_kept_as_the_profile_and_a_renamed_profile_plays_apart()
    {
        var prefs = new MemoryPreferenceStore();
        // A deliberately messy system name: outer spaces are trimmed, the tab becomes a space and
        // the control character goes, leaving \"jo smith\".
        var client = new LocalGameServicesClient(new LocalBoard(dir), prefs, "  jo\tsmith \u0007");
        Assert.False(client.IsAuthenticated());
        Assert.Equal(SignInStatus.SUCCESS, Answer<SignInStatus>(client, cb => client.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, cb)));
        Assert.Equal("jo smith", prefs.GetString(LocalGameServicesClient.profileNameKey));
        // The id is \"local:\" and the cleaned name in lower case, as Kim's \"local:kim\" shows
        // further down. A new name therefore means a new row.
        Assert.Equal("local:jo smith", client.localUserId);
        Assert.True(Answer<bool>(client, cb => client.ReportScore(40, "b", cb)));

        Assert.True(client.SetProfileName("Kim"));
        // 25 is below the 40 posted before the rename. It still gets a row of its own, because the
        // best score is kept per id.
        Assert.True(Answer<bool>(client, cb => client.ReportScore(25, "b", cb)));
        Assert.False(client.SetProfileName(" \u0001 "));   // nothing usable: the name stays
        Assert.Equal("Kim", client.profileName);

        var data = Answer<LeaderboardScoreData>(client, cb => client.LoadScores("b", LeaderboardStart.PLAYER_CENTERED, 30,
            LeaderboardCollection.PUBLIC, LeaderboardTimeSpan.ALL_TIME, cb));
        Assert.True(data.valid);
        Assert.Equal(["local:jo smith", "local:kim"], data.scores.Select(s => s.userId));
        Assert.Equal(new LeaderboardEntry("local:kim", 2, 25, "25"), data.playerScore);
        var names = Answer<IReadOnlyList<UserProfile>>(client, cb => client.LoadUsers(["local:kim", "local:jo smith", "nobody"], cb));
        // Names come back in the order asked for, and an unknown id gives an empty name instead of
        // being left out, so positions still match the request.
        Assert.Equal(["Kim", "jo smith", ""], names.Select(n => n.userName));
    }

    [Theory]
    [InlineData("Rae", SignInStatus.SUCCESS)]
    [InlineData(null, SignInStatus.CANCELED)]
    [InlineData("   ", SignInStatus.CANCELED)]
    public void Without_a_name_to_go_on_prompt_once_fails_and_prompt_always_asks_with_the_popup(string? typed, SignInStatus expected)
    {
        var prefs = new MemoryPreferenceStore();
        // With neither a system name nor a stored one, the client can't sign in without asking.
        var client = new LocalGameServicesClient(new LocalBoard(null), prefs, "");
        string? suggested = null;
        Action<string?>? reply = null;
        // Keeps the reply callback instead of calling it, so the test decides when the player
        // answers, as with a real popup.
        client.namePrompt = (s, r) => { suggested = s; reply = r; };

        Assert.Equal(SignInStatus.FAILED, Answer<SignInStatus>(client, cb => client.Authenticate(SignInInteractivity.CAN_PROMPT_ONCE, cb)));
        // CAN_PROMPT_ONCE must fail without opening the prompt; had it asked, reply would be set.
        Assert.Null(reply);

        SignInStatus? status = null;
        // Called directly, not through Answer, because no answer can be due until the prompt has
        // been replied to.
        client.Authenticate(SignInInteractivity.CAN_PROMPT_ALWAYS, s => status = s);
        Assert.Equal("", suggested);
        reply!(typed);
        Assert.Null(status);      // the answer still waits for the frame
        client.DeliverAnswers();
        Assert.Equal(expected, status);
        Assert.Equal(expected == SignInStatus.SUCCESS, client.IsAuthenticated());
        // A cancelled or blank entry must leave no stored name behind, or the next launch would
        // sign in with it.
        Assert.Equal(expected == SignInStatus.SUCCESS ? "Rae" : "", prefs.GetString(LocalGameServicesClient.profileNameKey));
        // Also shows that posting without a signed-in profile answers false instead of throwing.
        Assert.Equal(expected == SignInStatus.SUCCESS, Answer<bool>(client, cb => client.ReportScore(5, "b", cb)));
    }

    [Fact]
    public void The_headless_game_signs_in_to_the_local_board_posts_at_a_run_end_and_lists_it()
    {
        var stage = new LeaderboardStage();
        var client = Assert.IsType<LocalGameServicesClient>(LeaderboardStage.Social.client);
        // Nobody has called Authenticate here: building the stage is enough to sign in, using the
        // device's user name.
        Assert.True(client.isActive && client.IsAuthenticated());
        Assert.Equal("Player", client.profileName);

        stage.RunScoring(1234);
        Assert.Equal(1234, LeaderboardStage.Player.postedHighscore);
        stage.Open();
        // The list fills from queued answers, so the game needs a few frames before its rows can
        // be read.
        stage.game.Step(3);
        var row = LeaderboardStage.Board.leaderboardItems[0];
        // The same object must serve as list row and as the player's row; a copy would leave one
        // of them out of date.
        Assert.Same(row, LeaderboardStage.Board.playerItem);
        Assert.Equal(("Player", "1,234", 1), (row.nameText!.value, row.scoreText!.value, row.rank));
        Assert.True(row.cup1!.activeSelfValue);
    }

    [Fact]
    public void Three_profiles_of_one_data_folder_are_ranked_on_its_board_across_launches()
    {
        var prefs = new MemoryPreferenceStore();
        string[] names = ["Ada", "Bea", "Cal"];
        // One data folder holds one high score: each profile reaches the board with a run above the last.
        int[] scores = [300, 600, 900];
        for (int i = 0; i < 3; i++)
        {
            // The stored profile name wins over the system name \"root\", which is how one machine
            // plays as three people.
            prefs.SetString(LocalGameServicesClient.profileNameKey, names[i]);
            // A new client and board each round must read the earlier rounds' rows from disk, as a
            // new launch would.
            var client = new LocalGameServicesClient(new LocalBoard(dir), prefs, "root");
            var stage = new LeaderboardStage(other: client, prefs: prefs);
            stage.RunScoring(scores[i]);
            Assert.Equal(scores[i], LeaderboardStage.Player.postedHighscore);
        }
        var board = new LocalBoard(dir);
        // Runs post to the default leaderboard, so the check has to load that id.
        var (page, _) = board.Load(Standoff.Services.SocialManager.defaultLeaderboardId, null, LeaderboardStart.TOP_SCORES, 30);
        Assert.Equal(["Cal", "Bea", "Ada"], page.Select(e => board.NameOf(e.userId)));
        Assert.Equal([1, 2, 3], page.Select(e => e.rank));
    }
}

[Collection(RunCollection.Name)]
public sealed class NamePopupTests
{
    [Fact]
    public void The_settings_name_row_renames_the_profile_through_the_popup_and_typing_an_N_is_a_letter_not_the_shortcut()
    {
        var stage = new LeaderboardStage();
        var game = stage.game;
        var client = (LocalGameServicesClient)LeaderboardStage.Social.client!;
        Standoff.Menus.MenuManager.instance!.OpenSettingsMenu();
        game.Step();
        Assert.Equal("Player", game.Find("profileNameText")!.text!.value);

        Assert.True(game.Tap("profileNameButton"));
        Assert.NotNull(game.Find("namePopup"));
        int level = LeaderboardStage.Player.level;
        // The field opens with the current name in it, so each of its letters is erased before the
        // new one is typed.
        for (int i = 0; i < "Player".Length; i++) game.scene.input.PushChar(Standoff.Platform.InputState.backspace);
        game.scene.input.PushText("Nia");
        // The key press is sent apart from the typed text, as a keyboard would produce both. With
        // the popup open it must not reach the game's shortcut, which the unchanged level
        // confirms.
        game.scene.input.PushKeyN();
        game.Step();
        // Only the start is compared, which leaves room for anything the field shows after the
        // typed text.
        Assert.StartsWith("Nia", game.Find("nameField")!.text!.value);
        Assert.Equal(level, LeaderboardStage.Player.level);

        game.scene.input.PushChar(Standoff.Platform.InputState.enter);
        game.Step();
        Assert.Null(game.Find("namePopup"));
        Assert.Equal("Nia", client.profileName);
        Assert.Equal("Nia", game.Find("profileNameText")!.text!.value);

        // A cancelled popup keeps the name.
        Assert.True(game.Tap("profileNameButton"));
        Assert.True(game.Tap("nameCancelButton"));
        // The last check covers the client itself, so a cancel that only closed the popup but
        // still renamed would fail.
        Assert.Equal("Nia", client.profileName);
    }

    [Fact]
    public void With_no_system_name_the_leaderboards_ask_for_one_and_a_name_given_posts_and_loads()
    {
        // An empty user name keeps the automatic sign-in from succeeding, so the game starts
        // without a profile.
        var device = new FakeDeviceInfo { UserName = "" };
        var game = new HeadlessGame(seed: 3, device: device);
        game.Step(3);
        var social = SocialManager.instance!;
        Assert.False(social.client!.IsAuthenticated());
        var save = Standoff.Progress.SaveLoadManager.instance!;
        // The high score is stored before there is a profile to post it for. It has to wait in the
        // save until sign-in succeeds.
        save.playerData.highscore = 77;
        save.SavePlayerData();

        Standoff.Menus.MenuManager.instance!.OpenLeaderboardsMenu();
        game.Step();
        Assert.NotNull(game.Find("namePopup"));
        // The list waits in this state while the popup is open, because sign-in hasn't been
        // answered yet.
        Assert.Equal(LeaderboardStatus.SIGNING_IN, LeaderboardManager.instance!.status);
        // An empty name is not taken: the popup stays.
        Assert.True(game.Tap("nameOkButton"));
        Assert.NotNull(game.Find("namePopup"));
        game.scene.input.PushText("Ola");
        game.Step();
        Assert.True(game.Tap("nameOkButton"));
        // Accepting the name sets off sign-in, then posting, then loading. Each waits for
        // delivered answers, hence several frames.
        game.Step(3);
        Assert.Null(game.Find("namePopup"));
        Assert.Equal(77, save.playerData.postedHighscore);
        var row = LeaderboardManager.instance!.leaderboardItems[0];
        Assert.Equal(("Ola", "77"), (row.nameText!.value, row.scoreText!.value));
    }
}

/// <summary>This machine's board across launches: mended files, the progress reset.</summary>
[Collection(RunCollection.Name)]
public sealed class LocalBoardInGameTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "standoff-localgame-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Each launch reads the board from disk anew, while the preferences object is passed in so
    /// that the profile and progress carry over.
    /// </summary>
    private LeaderboardStage Launch(MemoryPreferenceStore prefs) =>
        new(other: new LocalGameServicesClient(new LocalBoard(dir), prefs, "root"), prefs: prefs);

    /// <summary>
    /// Reads through a new board, so it shows only what is on disk, never scores that a running
    /// stage holds in memory. The own entry is null when root has no row there.
    /// </summary>
    private (List<LeaderboardEntry> page, LeaderboardEntry? own) Rows() =>
        new LocalBoard(dir).Load(SocialManager.defaultLeaderboardId, LocalGameServicesClient.IdOf("root"), LeaderboardStart.TOP_SCORES, 30);

    [Fact]
    public void Reset_progress_empties_this_machines_board_so_the_name_does_not_come_back_at_its_old_best()
    {
        var prefs = new MemoryPreferenceStore();
        var stage = Launch(prefs);
        stage.RunScoring(3778);
        Assert.Equal(3778, Rows().own!.value);

        // Kept in a variable so that the board this launch holds in memory can be checked after
        // the reset, not just the file.
        var reset = new LocalGameServicesClient(new LocalBoard(dir), prefs, "root");
        stage = new LeaderboardStage(other: reset, prefs: prefs);
        Standoff.Menus.MenuManager.instance!.ResetPPrefs();
        Assert.Empty(Rows().page);
        Assert.Empty(reset.board.Load(SocialManager.defaultLeaderboardId, null, LeaderboardStart.TOP_SCORES, 30).page);

        stage = Launch(prefs);
        // 40 is far below 3778. Had the old row survived, the board would have kept the higher
        // score and the list would show that.
        stage.RunScoring(40);
        stage.Open();
        stage.game.Step(3);
        Assert.Equal(1, stage.ShownRows);
        Assert.Equal(("root", "40"), (LeaderboardStage.Board.leaderboardItems[0].nameText!.value, LeaderboardStage.Board.leaderboardItems[0].scoreText!.value));
    }

    [Fact]
    public void On_a_disk_that_refuses_the_list_shows_the_best_from_memory_and_it_counts_as_posted_once_the_disk_takes_it()
    {
        var prefs = new MemoryPreferenceStore();
        var board = new LocalBoard(dir);
        // Set before the stage exists, so no write of this launch can get through.
        board.beforeRename = _ => throw new IOException("read-only");
        var stage = new LeaderboardStage(other: new LocalGameServicesClient(board, prefs, "root"), prefs: prefs);
        stage.RunScoring(999);
        stage.Open();
        stage.game.Step(4);
        Assert.Equal(1, stage.ShownRows);
        Assert.Equal(("root", "999"), (LeaderboardStage.Board.leaderboardItems[0].nameText!.value, LeaderboardStage.Board.leaderboardItems[0].scoreText!.value));
        var key = LeaderboardStage.Social.PostKey()!;
        // Posted means kept on disk: the list already shows 999, yet the posted value stays 0 so
        // that a later opening tries again.
        Assert.Equal(0, LeaderboardStage.Social.PostedFor(key));
        Assert.Null(Rows().own);

        // The disk takes writes again: the next opening posts again and the score is kept.
        board.beforeRename = null;
        stage.Open();
        stage.game.Step(4);
        Assert.Equal(999, LeaderboardStage.Social.PostedFor(key));
        Assert.Equal(999, Rows().own!.value);
    }

    [Fact]
    public void A_board_file_with_a_broken_row_keeps_the_others_and_the_players_best_comes_back_on_the_next_opening()
    {
        var prefs = new MemoryPreferenceStore();
        var stage = Launch(prefs);
        stage.RunScoring(2500);
        var path = Path.Combine(dir, LocalBoard.FileName);
        var board = new LocalBoard(dir);
        Assert.True(board.Report(SocialManager.defaultLeaderboardId, "local:kim", "Kim", 900));
        Assert.True(board.Report(SocialManager.defaultLeaderboardId, "local:lee", "Lee", 700));
        // The player's row broken by hand: its score a text.
        var text = File.ReadAllText(path);
        // Relies on the file being written with a space after the colon. If that layout changed,
        // nothing would be replaced and the checks below would fail.
        File.WriteAllText(path, text.Replace("\"score\": 2500", "\"score\": \"2500\""));

        stage = Launch(prefs);
        // Launching alone mends the file: root's row is gone and the other two remain, before the
        // list has been opened.
        Assert.Equal(["local:kim", "local:lee"], Rows().page.Select(e => e.userId));
        // Exactly one copy: the launch set the damaged file aside, and the board Rows opened
        // afterwards read a mended one.
        Assert.Single(Directory.GetFiles(dir, LocalBoard.FileName + ".unreadable-*"));
        stage.Open();
        stage.game.Step(4);
        // The best score also lives in the player's saved progress, so opening the list posts 2500
        // again and root returns to the top.
        Assert.Equal(["local:root", "local:kim", "local:lee"], Rows().page.Select(e => e.userId));
        var row = LeaderboardStage.Board.leaderboardItems[0];
        Assert.Same(row, LeaderboardStage.Board.playerItem);
        Assert.Equal(("root", "2,500", 3), (row.nameText!.value, row.scoreText!.value, stage.ShownRows));
    }
}
